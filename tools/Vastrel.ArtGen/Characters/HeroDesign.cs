namespace Vastrel.ArtGen.Characters;

public enum WeaponKind { LongSword, Spear, SwordAndShield, Hammer }

/// <summary>
/// One hero type's look and build: bone lengths and joint places at 1× (pixels, y down, the
/// figure facing right), limb thickness, colours and weapon. Type index 0..3 is hero type 1..4;
/// 0 hits hardest and has the least health, 3 is the toughest.
/// </summary>
public sealed class HeroDesign
{
    public required int Type { get; init; }
    public required string Title { get; init; }
    public required bool Female { get; init; }
    public required WeaponKind Weapon { get; init; }

    /// <summary>The battle cry sound event of the big attacks.</summary>
    public string Yap => Female ? "Sound_female_yap" : "Sound_male_yap";

    // Skeleton (1×). Limbs hang along +y from their joint.
    public required float Ankle { get; init; }      // ankle above the sole
    public required float Shin { get; init; }
    public required float Thigh { get; init; }
    public required float TorsoLen { get; init; }   // waist to neck
    public required float UpperArm { get; init; }
    public required float Forearm { get; init; }
    public Vector2 Waist { get; init; } = new(0, -8);           // torso joint, from the hip point
    public required Vector2 HipF { get; init; }                 // leg joints, from the hip point
    public required Vector2 HipB { get; init; }
    public required Vector2 ShoulderF { get; init; }            // from the waist, in the torso's frame
    public required Vector2 ShoulderB { get; init; }
    public required Vector2 Neck { get; init; }                 // head joint, from the waist
    public required Vector2 HeadCentre { get; init; }           // from the head joint
    public required Vector2 ChainAt { get; init; }              // where the cape, tails or hair hang from
    public required ChainHost ChainHost { get; init; }
    public required float Chain1 { get; init; }                 // lengths of the two hanging segments
    public required float Chain2 { get; init; }
    public required float ChainRest { get; init; }              // their angle at rest (degrees, + = trailing back)

    // Thickness (radii at 1×).
    public required float ThighR1 { get; init; }
    public required float ThighR2 { get; init; }
    public required float ShinR1 { get; init; }
    public required float ShinR2 { get; init; }
    public required float ArmR1 { get; init; }
    public required float ArmR2 { get; init; }
    public required float ForeR1 { get; init; }
    public required float ForeR2 { get; init; }
    public required float HandR { get; init; }
    public required float HeadR { get; init; }
    public required float ChestW { get; init; }
    public required float WaistW { get; init; }
    public required float PelvisW { get; init; }
    public required float FootLen { get; init; }

    // Colours.
    public required Rgba Skin { get; init; }
    public required Rgba Hair { get; init; }
    public required Rgba Cloth { get; init; }
    public required Rgba Cloth2 { get; init; }
    public required Rgba Trim { get; init; }
    public required Rgba Leather { get; init; }
    public required Rgba Steel { get; init; }
    public required Rgba Accent { get; init; }
    public required Rgba Boot { get; init; }

    // Weapon geometry (1×), along the weapon's axis from the fist that holds it.
    public required float WeaponFore { get; init; }   // reach beyond the fist (blade side)
    public required float WeaponBack { get; init; }   // reach behind the fist (pommel or butt)
    public float GripBack { get; init; }              // where the second hand holds a two-handed weapon (along the axis)

    /// <summary>Straight-leg hip height: foot, shin and thigh.</summary>
    public float LegLength => Ankle + Shin + Thigh;

    public bool TwoHanded => Weapon != WeaponKind.SwordAndShield;

    public static readonly HeroDesign[] All = [Swordsman(), Lancer(), Knight(), Giant()];

    static HeroDesign Swordsman() => new()
    {
        Type = 0, Title = "swordsman", Female = false, Weapon = WeaponKind.LongSword,
        Ankle = 13, Shin = 60, Thigh = 62, TorsoLen = 72, UpperArm = 50, Forearm = 46,
        HipF = new(3, 2), HipB = new(-4, 0), ShoulderF = new(5, -61), ShoulderB = new(-9, -59),
        Neck = new(3, -70), HeadCentre = new(4, -24), ChainAt = new(-15, -30), ChainHost = ChainHost.Head,
        Chain1 = 30, Chain2 = 30, ChainRest = 55,
        ThighR1 = 16, ThighR2 = 11.5f, ShinR1 = 11, ShinR2 = 8, ArmR1 = 10, ArmR2 = 8, ForeR1 = 8.5f, ForeR2 = 7,
        HandR = 9, HeadR = 21, ChestW = 44, WaistW = 34, PelvisW = 40, FootLen = 30,
        Skin = Rgba.Hex("#E8B48A"), Hair = Rgba.Hex("#2B1F1C"), Cloth = Rgba.Hex("#33407A"), Cloth2 = Rgba.Hex("#56618A"),
        Trim = Rgba.Hex("#E9E2D0"), Leather = Rgba.Hex("#7A4A2C"), Steel = Rgba.Hex("#CFD8E2"), Accent = Rgba.Hex("#D1242C"),
        Boot = Rgba.Hex("#3A2A26"),
        WeaponFore = 150, WeaponBack = 30, GripBack = -17,
    };

    static HeroDesign Lancer() => new()
    {
        Type = 1, Title = "lancer", Female = true, Weapon = WeaponKind.Spear,
        Ankle = 12, Shin = 58, Thigh = 60, TorsoLen = 66, UpperArm = 47, Forearm = 43,
        HipF = new(3, 2), HipB = new(-4, 0), ShoulderF = new(4, -56), ShoulderB = new(-8, -54),
        Neck = new(3, -64), HeadCentre = new(4, -22), ChainAt = new(-13, -34), ChainHost = ChainHost.Head,
        Chain1 = 34, Chain2 = 36, ChainRest = 28,
        ThighR1 = 15, ThighR2 = 10, ShinR1 = 10, ShinR2 = 7, ArmR1 = 8.5f, ArmR2 = 7, ForeR1 = 7.5f, ForeR2 = 6,
        HandR = 8, HeadR = 20, ChestW = 40, WaistW = 28, PelvisW = 40, FootLen = 27,
        Skin = Rgba.Hex("#F3C9A4"), Hair = Rgba.Hex("#B8532A"), Cloth = Rgba.Hex("#17897D"), Cloth2 = Rgba.Hex("#2C3442"),
        Trim = Rgba.Hex("#EDBA3C"), Leather = Rgba.Hex("#8A5430"), Steel = Rgba.Hex("#D3DCE6"), Accent = Rgba.Hex("#D8333A"),
        Boot = Rgba.Hex("#6B3F24"),
        WeaponFore = 160, WeaponBack = 95, GripBack = -62,
    };

    static HeroDesign Knight() => new()
    {
        Type = 2, Title = "knight", Female = true, Weapon = WeaponKind.SwordAndShield,
        Ankle = 14, Shin = 60, Thigh = 62, TorsoLen = 74, UpperArm = 50, Forearm = 46,
        HipF = new(3, 2), HipB = new(-4, 0), ShoulderF = new(5, -62), ShoulderB = new(-9, -60),
        Neck = new(3, -72), HeadCentre = new(4, -24), ChainAt = new(-14, -64), ChainHost = ChainHost.Torso,
        Chain1 = 62, Chain2 = 60, ChainRest = 10,
        ThighR1 = 17, ThighR2 = 12.5f, ShinR1 = 12.5f, ShinR2 = 9.5f, ArmR1 = 11, ArmR2 = 9, ForeR1 = 10, ForeR2 = 8.5f,
        HandR = 10, HeadR = 22, ChestW = 54, WaistW = 40, PelvisW = 46, FootLen = 31,
        Skin = Rgba.Hex("#F1C6A2"), Hair = Rgba.Hex("#E9C15E"), Cloth = Rgba.Hex("#2A4DB0"), Cloth2 = Rgba.Hex("#3B3350"),
        Trim = Rgba.Hex("#F0C23C"), Leather = Rgba.Hex("#6E4329"), Steel = Rgba.Hex("#B9C4D0"), Accent = Rgba.Hex("#D3262E"),
        Boot = Rgba.Hex("#8893A0"),
        WeaponFore = 118, WeaponBack = 26,
    };

    static HeroDesign Giant() => new()
    {
        Type = 3, Title = "giant", Female = false, Weapon = WeaponKind.Hammer,
        Ankle = 15, Shin = 60, Thigh = 64, TorsoLen = 86, UpperArm = 58, Forearm = 54,
        HipF = new(5, 2), HipB = new(-6, 0), ShoulderF = new(10, -72), ShoulderB = new(-18, -70),
        Neck = new(8, -84), HeadCentre = new(6, -22), ChainAt = new(14, 8), ChainHost = ChainHost.Hip,
        Chain1 = 30, Chain2 = 26, ChainRest = -6,
        ThighR1 = 21, ThighR2 = 15, ShinR1 = 15.5f, ShinR2 = 11, ArmR1 = 17, ArmR2 = 13.5f, ForeR1 = 14.5f, ForeR2 = 11.5f,
        HandR = 13, HeadR = 24, ChestW = 92, WaistW = 84, PelvisW = 74, FootLen = 36,
        Skin = Rgba.Hex("#D9956A"), Hair = Rgba.Hex("#C24A1E"), Cloth = Rgba.Hex("#48602E"), Cloth2 = Rgba.Hex("#6A4A32"),
        Trim = Rgba.Hex("#C9A15A"), Leather = Rgba.Hex("#5E3A22"), Steel = Rgba.Hex("#8F98A4"), Accent = Rgba.Hex("#FF8A1E"),
        Boot = Rgba.Hex("#7B5A3E"),
        WeaponFore = 150, WeaponBack = 40, GripBack = -22,
    };
}

/// <summary>Which part the hanging extra (tails, ponytail, cape, belt flap) is fixed to.</summary>
public enum ChainHost { Head, Torso, Hip }

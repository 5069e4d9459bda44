/*
 * Produces the world art in two stages. WorldSet draws the backgrounds, fills three atlases and
 * builds the animated figures, then keeps the result in a static field. WorldArt either writes
 * that set under the resources root or hands it to the contact sheet, so using both in one run
 * draws the art once. Entry names given to the atlases, and the names of rigs and controllers,
 * become the names the output is found by, so renaming one affects whatever looks it up.
 */
using Vastrel.ArtGen.Raster;

namespace Vastrel.ArtGen.World;

/// <summary>
/// The world and battle presentation art: the backdrops (Backgrounds/…), the village, battle and
/// smith atlases, and the crafts' animated figures (Layouts/… rigs with Anim/… controllers).
/// </summary>
public static class WorldArt
{
    public static void WriteAll(string resourcesRoot)
    {
        var set = WorldSet.Get();
        foreach (var (name, pic) in set.Backgrounds)
            PngFile.Save(pic, System.IO.Path.Combine(resourcesRoot, "Backgrounds", name + ".png"));
        foreach (var atlas in set.Atlases) atlas.Write(resourcesRoot);
        // A figure gives two files, named after the rig and the controller separately. Two rigs or
        // two controllers sharing a name would overwrite each other's file.
        foreach (var (rig, ctrl) in set.Anims)
        {
            Write(resourcesRoot, "Layouts", rig.Name + ".json", rig.LayoutJson());
            Write(resourcesRoot, "Anim", ctrl.Name + ".json", ctrl.Json());
        }
    }

    /// <summary>Renders contact sheets of everything above into <paramref name="outDir"/> (one PNG per group).</summary>
    public static void ContactSheet(string resourcesRoot, string outDir) => Sheet.Render(WorldSet.Get(), resourcesRoot, outDir);

    static void Write(string root, string folder, string file, string text)
    {
        var dir = System.IO.Path.Combine(root, folder);
        // Does nothing when the folder is already there, so it can run for every file.
        // WriteAllText then replaces an existing file of the same name.
        Directory.CreateDirectory(dir);
        File.WriteAllText(System.IO.Path.Combine(dir, file), text);
    }
}

/// <summary>Everything drawn once per run and shared by the writer and the contact sheet.</summary>
sealed class WorldSet
{
    /// <summary>
    /// Filled by the first call to Get and kept until the process ends, so later changes to the
    /// drawing inputs have no effect on it.
    /// </summary>
    static WorldSet? built;

    public required List<(string Name, Canvas Pic)> Backgrounds { get; init; }
    public required AtlasBuilder Village { get; init; }
    public required AtlasBuilder Battle { get; init; }
    public required AtlasBuilder Smith { get; init; }
    public required List<(Rig Rig, Controller Ctrl)> Anims { get; init; }
    public IEnumerable<AtlasBuilder> Atlases => [Village, Battle, Smith];

    /// <summary>
    /// Later calls return the same instance, so a caller that alters an atlas or list alters it for
    /// the others too. If Make throws, the field stays null and the next call tries again.
    /// </summary>
    public static WorldSet Get() => built ??= Make();

    static WorldSet Make()
    {
        // ToList runs the lazy iterator here, once. Keeping the bare sequence would redraw the
        // pictures each time it was walked.
        var backgrounds = Backgrounds_().ToList();
        var village = VillageAtlas();
        var battle = BattleAtlas();
        var smith = SmithAtlas();
        // The figures are built from the atlases, so these must be complete first: the old man
        // takes the village atlas and the other three the smith atlas.
        var anims = new List<(Rig, Controller)>
        {
            CraftAnims.Anvil(smith), CraftAnims.Hammer(smith), CraftAnims.Combine(smith), CraftAnims.OldMan(village),
        };
        return new WorldSet { Backgrounds = backgrounds, Village = village, Battle = battle, Smith = smith, Anims = anims };
    }

    static IEnumerable<(string, Canvas)> Backgrounds_()
    {
        // The World prefix is needed because the plain name Backgrounds means this class's
        // property, not the type that holds the drawing list.
        foreach (var (name, draw) in World.Backgrounds.All) yield return (name, draw());
    }

    /// <summary>
    /// Pivots are fractions of the picture: a pixel position divided by its size, so 322 / 340 puts
    /// the foot line about 0.947 of the way down. If a picture's height changes, its divisor here
    /// must change too. The f suffix matters, since whole-number division would give 0.
    /// </summary>
    internal static AtlasBuilder VillageAtlas(AtlasBuilder? layout = null)
    {
        var a = new AtlasBuilder("village", layout);
        // Buildings stand on their bottom centre (the pivot), which is where the avatar walks to.
        a.Add("bld_itemshop", Buildings.ItemShop(), 0.5f, 322f / 340);
        a.Add("bld_blacksmith", Buildings.Blacksmith(), 0.5f, 322f / 340);
        a.Add("bld_combine", Buildings.Combine(), 0.5f, 342f / 360);
        a.Add("bld_repair", Buildings.Repair(), 0.5f, 322f / 340);
        a.Add("bld_arena", Buildings.Arena(), 0.5f, 322f / 340);
        a.Add("bld_mine", Buildings.Mine(), 0.5f, 282f / 300);
        a.Add("bld_hall", Buildings.Hall(), 0.5f, 322f / 340);
        // One entry per pose, numbered from 0 in array order. Trimming is off so that the poses
        // keep one common frame; cropped separately, they could shift against each other as the
        // animation plays.
        for (int i = 0; i < Npcs.OldManFrames.Length; i++)
        {
            var (breath, blink, sway) = Npcs.OldManFrames[i];
            a.Add($"oldman_{i}", Npcs.OldMan(breath, blink, sway), 0.5f, 164f / Npcs.OldManH, trim: false);
        }
        a.Add("npc_shopkeeper", Npcs.Shopkeeper(), 0.5f, 1f);
        a.Add("npc_blacksmith", Npcs.Blacksmith(), 0.5f, 1f);
        a.Add("npc_craftsman", Npcs.Craftsman(), 0.5f, 1f);
        a.Add("tree_round", Props.TreeRound(), 0.5f, 228f / 230);
        a.Add("tree_pine", Props.TreePine(), 0.5f, 248f / 250);
        a.Add("bush", Props.Bush(), 0.5f, 76f / 80);
        a.Add("lamp", Props.Lamp(), 0.5f, 198f / 200);
        a.Add("fence", Props.Fence(), 0.5f, 68f / 70);
        a.Add("well", Props.Well(), 0.5f, 186f / 190);
        a.Add("barrel", Props.Barrel(), 0.5f, 86f / 90);
        a.Add("crates", Props.Crates(), 0.5f, 106f / 110);
        a.Add("signpost", Props.Signpost(), 0.5f, 168f / 170);
        a.Add("mine_spot", Props.MineSpot());
        a.Add("mine_rock_blue", Props.MineRock(3, "#5FD3FF"), 0.5f, 86f / 90);
        a.Add("mine_rock_gold", Props.MineRock(8, "#FFD84A"), 0.5f, 86f / 90);
        a.Add("mine_cart", Props.MineCart(), 0.5f, 97f / 100);
        return a;
    }

    internal static AtlasBuilder BattleAtlas(AtlasBuilder? layout = null)
    {
        var a = new AtlasBuilder("battle", layout);
        a.Add("hp_frame", BattleUi.HpFrame(), border: [18, 14, 18, 14]);
        a.Add("hp_fill", BattleUi.HpFill(), trim: false);
        a.Add("hp_trail", BattleUi.HpTrail(), trim: false);
        a.Add("face_socket", BattleUi.FaceSocket());
        a.Add("face_back", BattleUi.FaceBack());
        a.Add("name_plate", BattleUi.NamePlate(), border: [20, 10, 20, 10]);
        // Adds a normal and a critical version of the ten digits, 20 entries from dmg_0 to crit_9.
        // They stay untrimmed, so a narrow digit such as 1 keeps the full frame it was drawn in.
        foreach (char d in "0123456789")
        {
            a.Add($"dmg_{d}", BattleUi.Digit(d, false), trim: false);
            a.Add($"crit_{d}", BattleUi.Digit(d, true), trim: false);
        }
        a.Add("sign_defense", BattleUi.SignDefense());
        a.Add("sign_evasion", BattleUi.SignEvasion());
        a.Add("sign_critical", BattleUi.SignCritical());
        a.Add("balloon", BattleUi.Balloon(), border: BattleUi.BalloonBorder);
        // Untrimmed, so both panels keep one frame and the layout's title sits on either ribbon
        // (trimmed, the loss panel lacked the win's stars above and stretched its ribbon up under the title).
        a.Add("result_win", BattleUi.ResultPanel(true), trim: false);
        a.Add("result_lose", BattleUi.ResultPanel(false), trim: false);
        a.Add("replay_sign", BattleUi.ReplaySign(), border: BattleUi.ReplayBorder);
        a.Add("vs", BattleUi.Vs());
        return a;
    }

    /// <summary>
    /// Parts that turn or are placed by a point get their own pivot, and the rigs built in Make
    /// depend on these names.
    /// </summary>
    internal static AtlasBuilder SmithAtlas(AtlasBuilder? layout = null)
    {
        var a = new AtlasBuilder("smith", layout);
        a.Add("anvil", Crafts.Anvil(), 0.5f, 196f / 200);
        a.Add("blade", Crafts.Blade(), 90f / 170, 30f / 40);
        a.Add("blade_glow", Crafts.BladeGlow());
        a.Add("crack", Crafts.Crack());
        a.Add("shard", Crafts.Shard());
        // The pivot's pixel position comes from Crafts, but the divisors 200 and 80 are written
        // here, so resizing the hammer picture means editing both places. The smith's arm, with
        // 176 and 90, works the same way.
        a.Add("hammer", Crafts.Hammer(), Crafts.HammerPivotX / 200, Crafts.HammerPivotY / 80);
        a.Add("spark", Crafts.Spark(), 0.1f, 0.5f);
        a.Add("star", Crafts.Star());
        a.Add("flash_gold", Crafts.Flash(Rgba.Hex("#FFE27A")));
        a.Add("flash_red", Crafts.Flash(Rgba.Hex("#FF3A2A")));
        a.Add("flash_white", Crafts.Flash(Rgba.Hex("#C8F0FF"), 260));
        a.Add("burst", Crafts.Burst());
        a.Add("smoke", Crafts.Smoke(Rgba.Hex("#8E8E96")));
        a.Add("smith_body", Crafts.SmithBody(), 0.5f, 256f / 260);
        a.Add("smith_arm", Crafts.SmithArm(), Crafts.ArmPivotX / 176, Crafts.ArmPivotY / 90);
        a.Add("repair_piece", Crafts.RepairPiece(), 0.5f, 66f / 70);
        a.Add("fx_glow", Crafts.Flash(Rgba.Hex("#B070FF"), 300));
        a.Add("fx_swirl", Crafts.Swirl(Rgba.Hex("#C070FF"), Rgba.Hex("#6A3AB0")));
        a.Add("fx_swirl2", Crafts.Swirl(Rgba.Hex("#5AD8FF"), Rgba.Hex("#2A6AB0")));
        a.Add("fx_ring", Crafts.Ring(Rgba.Hex("#9AF4FF")));
        a.Add("fx_orb", Crafts.Orb());
        a.Add("jackpot_ribbon", Crafts.JackpotRibbon());
        // The same drawing as the star entry, stored a second time so that the jackpot effect has
        // a name of its own.
        a.Add("jackpot_sparkle", Crafts.Star());
        a.Add("gauge_frame", Crafts.GaugeFrame(), border: Crafts.GaugeBorder);
        a.Add("gauge_fill", Crafts.GaugeFill(), trim: false);
        a.Add("gauge_handle", Crafts.GaugeHandle(), 0.5f, 1f);
        return a;
    }
}

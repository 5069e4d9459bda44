namespace Vastrel.ArtGen.Items;

/// <summary>How an equipment grade shows on its picture: accent colour, trim metal, gem and halo.</summary>
public sealed record GradeLook(int Grade, Rgba Accent, Rgba Trim, Rgba Body, bool HasGem, float GlowAlpha, int Sparkles)
{
    // Same values as the game's grade tint table (normal, elite, rare, unique, heroic, synthesized, sealed).
    static readonly Rgba[] GradeColours =
    [
        new(1f, 1f, 1f), new(0f, 0.8f, 0f), new(0f, 0.8f, 1f), new(1f, 0f, 1f),
        new(1f, 0.8f, 0f), new(0.8f, 0.8f, 0.8f), new(1f, 0f, 0f),
    ];

    public static readonly Rgba Steel = Rgba.Hex("#9AA4B4");
    public static readonly Rgba Iron = Rgba.Hex("#7C7F86");
    public static readonly Rgba Gold = Rgba.Hex("#E8B830");

    public static GradeLook For(int grade)
    {
        var accent = GradeColours[grade - 1];
        return grade switch
        {
            1 => new GradeLook(1, accent, Iron, Steel.Darken(0.08f), false, 0f, 0),
            2 => new GradeLook(2, accent, Steel.Mix(accent, 0.45f), Steel, true, 0f, 0),
            3 => new GradeLook(3, accent, Steel.Mix(accent, 0.5f), Steel.Lighten(0.05f), true, 0.35f, 1),
            4 => new GradeLook(4, accent, Steel.Mix(accent, 0.55f), Steel.Lighten(0.05f), true, 0.5f, 2),
            5 => new GradeLook(5, accent, Gold, Steel.Lighten(0.1f), true, 0.6f, 3),
            6 => new GradeLook(6, accent, Rgba.Hex("#D8DCE4"), Rgba.Hex("#8C8F99"), true, 0.3f, 1),
            _ => new GradeLook(7, accent, Rgba.Hex("#B8202A"), Rgba.Hex("#4A4550"), true, 0.6f, 0),
        };
    }

    /// <summary>The halo colour, or none for plain grades.</summary>
    public Rgba? Glow => GlowAlpha > 0 ? Accent.WithAlpha(GlowAlpha) : null;

    /// <summary>Gem colour: the accent, pulled a little towards white for the white grade.</summary>
    public Rgba GemColour => Grade == 1 ? Rgba.Hex("#D8E4F0") : Accent;
}

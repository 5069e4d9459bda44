using static Vastrel.ArtGen.Ui.Shapes;

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// The program's icon for the desktop: the logo's gold V above a steel sword on a plum tile with a
/// gold rim. Drawn from the outlines at every size, so small sizes stay sharp rather than shrunk.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes desktops ask for, in pixels.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>Renders the icon at <paramref name="size"/>×<paramref name="size"/> pixels (designed on 256 units).</summary>
    public static Canvas Render(int size)
    {
        float s = size / 256f;
        var m = Matrix3x2.CreateScale(s);
        Path P(Path p) => p.Transformed(m);

        var art = new Canvas(size, size);
        // The tile: plum with light from the top, a gold rim and a dark inner line.
        var tile = new Canvas(size, size);
        tile.Fill(P(new Path().RoundRect(14, 14, 228, 228, 46)),
            Pal.VGrad(14 * s, 242 * s, (0, Rgba.Hex("#4A3558")), (0.55f, Pal.Plum), (1, Pal.PlumDark)));
        tile.Fill(P(RoundRing(14, 14, 228, 228, 46, 9)), Pal.GoldRamp(14 * s, 242 * s));
        tile.Fill(P(RoundRing(23, 23, 210, 210, 38, 2.5f)), Rgba.Hex("#1A0C04").WithAlpha(0.8f));
        art.Draw(tile);

        // The sword under the letter, point to the right, as under the title lettering.
        var sword = new Pic(size, size);
        float line = 1.2f * s + 0.4f;
        sword.Part(P(Poly(70, 199, 196, 199, 222, 206, 196, 213, 70, 213)),
            Pal.VGrad(199 * s, 213 * s, (0, Rgba.White), (0.45f, Pal.Steel), (0.55f, Pal.SteelDark), (1, Pal.Steel)), null, line, 0);
        sword.Part(P(new Path().RoundRect(60, 188, 10, 36, 4)), Pal.GoldRamp(188 * s, 224 * s), null, line, 0);
        sword.Part(P(new Path().RoundRect(36, 201, 24, 10, 3)), Pal.VGrad(201 * s, 211 * s, (0, Rgba.Hex("#8A5A30")), (1, Rgba.Hex("#3A2010"))), null, line, 0);
        sword.Part(P(new Path().Circle(33, 206, 7)), Pal.GoldRamp(199 * s, 213 * s), null, line, 0);
        art.Draw(sword.Art);

        // The V, as in the title lettering, centred on the tile.
        var letterFrame = Matrix3x2.CreateTranslation(-57, -36) * Matrix3x2.CreateScale(1.12f) * Matrix3x2.CreateTranslation(128, 110) * m;
        var letter = new Canvas(size, size);
        letter.Fill(Logo.VOutline().Transformed(letterFrame), Rgba.White);
        var top = Vector2.Transform(V(0, -28), letterFrame).Y;
        var bottom = Vector2.Transform(V(0, 100), letterFrame).Y;
        letter.Fill(new Path().Rect(0, 0, size, size), new LinearGradient(V(0, top), V(0, bottom),
            (0, Rgba.Hex("#FFFBE0")), (0.3f, Rgba.Hex("#FFE27A")), (0.5f, Rgba.Hex("#F0B030")), (0.53f, Rgba.Hex("#A8620E")),
            (0.75f, Rgba.Hex("#E8A030")), (1, Rgba.Hex("#FFE9A0"))), 1, Blend.SourceAtop);
        if (size >= 32) Effects.Bevel(letter, 3 * s, Rgba.White.WithAlpha(0.7f), Rgba.Hex("#4A2400").WithAlpha(0.6f));
        Effects.Outline(letter, MathF.Max(1f, 4 * s), Rgba.Hex("#2A1405"));
        if (size >= 48) Effects.Outline(letter, 6.5f * s, Rgba.Hex("#D8A040"));
        Effects.Outline(letter, MathF.Max(1.5f, 9 * s), Rgba.Hex("#1A0C04"));
        Effects.DropShadow(letter, 0, Math.Max(1, (int)MathF.Round(5 * s)), 5 * s, Rgba.Black.WithAlpha(0.55f));
        art.Draw(letter);
        return art;
    }

    /// <summary>Writes vastrel-SIZE.png for every size into <paramref name="dir"/>.</summary>
    public static void WriteAll(string dir)
    {
        foreach (var size in Sizes) PngFile.Save(Render(size), System.IO.Path.Combine(dir, $"vastrel-{size}.png"));
    }
}

using static Vastrel.ArtGen.Ui.Shapes;

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// The "Vastrel" title lettering: our own glyph outlines (a tall V and small capitals with
/// wedge serifs), designed on a cap height of 100 units with the baseline at y = 100.
/// </summary>
internal static class Logo
{
    sealed record Glyph(float Advance, Path[] Solid, Path[] Holes);

    static Glyph LetterV() => new(112, [VOutline()], []);

    /// <summary>The V alone, 0..114 wide and -28..100 tall in design units (the program icon uses it).</summary>
    internal static Path VOutline() => Poly(0, -28, 46, -28, 41, -19, 63, 58, 86, -19, 80, -28, 114, -28, 104, -18, 67, 100, 50, 100, 9, -18);

    static Glyph LetterA() => new(94,
        [Poly(-4, 100, 26, 100, 21, 93, 27, 74, 61, 74, 67, 93, 62, 100, 98, 100, 90, 92, 57, -4, 35, -4, 4, 92)],
        [Poly(33, 56, 55, 56, 44, 20)]);

    static Glyph LetterS()
    {
        var line = new List<Vector2>();
        line.AddRange(Path.CubicPoints(V(72, 18), V(62, 0), V(16, -6), V(15, 26)));
        line.AddRange(Path.CubicPoints(V(15, 26), V(14, 52), V(74, 44), V(74, 74)));
        line.AddRange(Path.CubicPoints(V(74, 74), V(74, 106), V(20, 106), V(8, 82)));
        var body = new Path().Stroke(line, 25);
        return new(86, [body, Poly(64, 4, 84, -2, 82, 26, 70, 20), Poly(2, 70, 18, 82, 14, 102, 0, 100)], []);
    }

    static Glyph LetterT() => new(92,
        [Poly(-4, -3, 94, -3, 99, 28, 86, 20, 4, 20, -9, 28), Poly(33, 18, 58, 18, 58, 90, 67, 100, 24, 100, 33, 90)], []);

    static Glyph LetterR()
    {
        var bowl = new Path().MoveTo(-4, 0).LineTo(50, 0).CubicTo(80, 0, 92, 14, 92, 29).CubicTo(92, 47, 78, 60, 50, 60).LineTo(20, 60).LineTo(20, 0).Close();
        var stem = Poly(-4, 0, 40, 0, 31, 9, 31, 90, 40, 100, -4, 100, 5, 90, 5, 9);
        var leg = Poly(38, 52, 66, 52, 90, 92, 100, 100, 60, 100, 64, 94);
        var counter = new Path().MoveTo(31, 18).LineTo(48, 18).CubicTo(62, 18, 67, 23, 67, 30).CubicTo(67, 38, 60, 42, 48, 42).LineTo(31, 42).Close();
        return new(96, [bowl, stem, leg], [counter]);
    }

    static Glyph LetterE() => new(90,
        [Poly(-4, 0, 86, 0, 92, 28, 80, 20, 31, 20, 31, 39, 60, 39, 66, 31, 66, 67, 60, 59, 31, 59, 31, 80, 80, 80, 94, 70, 90, 100, -4, 100, 5, 91, 5, 9)], []);

    static Glyph LetterL() => new(92,
        [Poly(-4, 0, 42, 0, 32, 9, 32, 80, 78, 80, 95, 64, 91, 100, -4, 100, 5, 91, 5, 9)], []);

    /// <summary>The word as glyph outlines in design units, with its total width.</summary>
    static (List<Path> Solid, List<Path> Holes, float Width) Word()
    {
        var glyphs = new[] { LetterV(), LetterA(), LetterS(), LetterT(), LetterR(), LetterE(), LetterL() };
        // Kerning after each letter, in design units: the A tucks under the V's arm.
        float[] kern = [-22, 4, 4, 2, 4, 6, 0];
        var solid = new List<Path>();
        var holes = new List<Path>();
        float x = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var m = Matrix3x2.CreateTranslation(x, 0);
            solid.AddRange(glyphs[i].Solid.Select(p => p.Transformed(m)));
            holes.AddRange(glyphs[i].Holes.Select(p => p.Transformed(m)));
            x += glyphs[i].Advance + kern[i];
        }
        return (solid, holes, x);
    }

    /// <summary>Renders the logo at <paramref name="scale"/> pixels per design unit.</summary>
    public static Canvas Render(float scale)
    {
        var (solid, holes, width) = Word();
        float pad = 28 * scale / 1.1f + 10;
        int w = (int)MathF.Ceiling(width * scale + 2 * pad), h = (int)MathF.Ceiling(192 * scale + 2 * pad);
        var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(pad, pad + 34 * scale);
        float top = pad + 6 * scale, bottom = pad + 134 * scale;

        // The blade under the word: a long steel sword, point to the right.
        var blade = new Pic(w, h);
        float by = pad + 34 * scale + 128 * scale, bx0 = pad + 70 * scale, bx1 = pad + (width - 6) * scale;
        blade.Part(Poly(bx0, by - 8 * scale, bx1 - 40 * scale, by - 8 * scale, bx1, by, bx1 - 40 * scale, by + 8 * scale, bx0, by + 8 * scale),
            Pal.VGrad(by - 8 * scale, by + 8 * scale, (0, Rgba.Hex("#FFFFFF")), (0.45f, Rgba.Hex("#C4CEDA")), (0.55f, Rgba.Hex("#7A8494")), (1, Rgba.Hex("#B4BECA"))), null, 1.2f, 0);
        blade.Part(new Path().RoundRect(bx0 - 12 * scale, by - 20 * scale, 10 * scale, 40 * scale, 4 * scale), Pal.GoldRamp(by - 20 * scale, by + 20 * scale), null, 1.2f, 1.5f);
        blade.Part(new Path().RoundRect(bx0 - 48 * scale, by - 4.5f * scale, 36 * scale, 9 * scale, 3 * scale), Pal.VGrad(by - 5 * scale, by + 5 * scale, (0, Rgba.Hex("#8A5A30")), (1, Rgba.Hex("#3A2010"))), null, 1.2f, 1f);
        blade.Part(new Path().Circle(bx0 - 52 * scale, by, 7 * scale), Pal.GoldRamp(by - 7 * scale, by + 7 * scale), null, 1.2f, 1.5f);
        var bladeArt = blade.Finish(4 * scale, null, 0, 0, 0);

        // Gold letters: a bright top, a dark horizon line across the middle, warm light below.
        var letters = new Canvas(w, h);
        foreach (var p in solid) letters.Fill(p.Transformed(m), Rgba.White);
        foreach (var p in holes) letters.Fill(p.Transformed(m), Rgba.Black, 1, Blend.DestinationOut);
        var gold = new LinearGradient(V(0, top), V(0, bottom),
            (0, Rgba.Hex("#FFFBE0")), (0.3f, Rgba.Hex("#FFE27A")), (0.5f, Rgba.Hex("#F0B030")), (0.53f, Rgba.Hex("#A8620E")),
            (0.75f, Rgba.Hex("#E8A030")), (1, Rgba.Hex("#FFE9A0")));
        letters.Fill(new Path().Rect(0, 0, w, h), gold, 1, Blend.SourceAtop);
        Effects.Bevel(letters, 4 * scale, Rgba.White.WithAlpha(0.7f), Rgba.Hex("#4A2400").WithAlpha(0.6f));

        var art = new Canvas(w, h);
        art.Draw(bladeArt);
        // Layered rims: dark brown, a thin gold line, then the outer dark edge.
        var rims = letters.Clone();
        Effects.Outline(rims, 5 * scale, Rgba.Hex("#2A1405"));
        Effects.Outline(rims, 7.5f * scale, Rgba.Hex("#D8A040"));
        Effects.Outline(rims, 10 * scale, Rgba.Hex("#1A0C04"));
        art.Draw(rims);
        // Twinkles on the polished tops.
        var shine = new Pic(w, h);
        foreach (var (sx, sy, r) in new[] { (26f, -20f, 16f), (250f, 8f, 11f), (600f, 4f, 12f) })
        {
            var c = Vector2.Transform(V(sx, sy), m);
            shine.Sparkle(c.X, c.Y, r * scale, Rgba.White);
        }
        art.Draw(shine.Art);
        Effects.DropShadow(art, 0, (int)MathF.Round(7 * scale), 7 * scale, Rgba.Black.WithAlpha(0.6f));
        return art;
    }
}

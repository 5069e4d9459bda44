namespace Vastrel.ArtGen.Items;

/// <summary>Small decorations shared by many pictures: gems, rivets, sparkles by grade.</summary>
public static class Ornament
{
    /// <summary>A round cut gem with a lighter table and a glint.</summary>
    public static void Gem(Icon icon, float cx, float cy, float r, Rgba colour)
    {
        icon.Part(new Path().Circle(cx, cy, r), Look.Orb(colour, cx, cy, r), l =>
        {
            var table = new Path().Star(cx, cy, 8, r * 0.55f, 0, MathF.PI / 8);
            l.Atop(table, colour.Lighten(0.35f), 0.55f);
            for (int i = 0; i < 8; i++)
            {
                float a = MathF.PI / 8 + i * MathF.Tau / 8;
                var inner = new Vector2(cx + MathF.Cos(a) * r * 0.55f, cy + MathF.Sin(a) * r * 0.55f);
                var outer = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
                l.Line([inner, outer], MathF.Max(0.6f, r * 0.08f), colour.Darken(0.4f).WithAlpha(0.5f));
            }
            l.Atop(new Path().Ellipse(cx - r * 0.35f, cy - r * 0.38f, r * 0.3f, r * 0.2f, -0.6f), Rgba.White, 0.85f);
        }, line: 1f, bevel: 0f);
    }

    /// <summary>A domed metal stud.</summary>
    public static void Rivet(Icon icon, float x, float y, float r, Rgba metal) =>
        icon.Part(new Path().Circle(x, y, r), Look.Orb(metal, x, y, r), line: 0.8f, bevel: 0f);

    /// <summary>A wax seal with a keyhole, the badge of sealed equipment.</summary>
    public static void Seal(Icon icon, float x, float y, float r)
    {
        var wax = Rgba.Hex("#C81E2A");
        icon.Part(new Path().Star(x, y, 12, r, r * 0.86f, 0.1f), Look.Orb(wax, x, y, r), l =>
        {
            l.Line(new Path().Circle(x, y, r * 0.62f).Contours[0], r * 0.12f, wax.Darken(0.45f).WithAlpha(0.7f), closed: true);
            l.Atop(new Path().Circle(x, y - r * 0.12f, r * 0.2f), wax.Darken(0.6f));
            l.Atop(new Path().Polygon(new(x - r * 0.1f, y - r * 0.1f), new(x + r * 0.1f, y - r * 0.1f),
                new(x + r * 0.18f, y + r * 0.35f), new(x - r * 0.18f, y + r * 0.35f)), wax.Darken(0.6f));
        }, line: 1f, bevel: 1.5f);
    }

    /// <summary>Twinkles scattered by the picture's seed, more for better grades.</summary>
    public static void Sparkles(Icon icon, GradeLook look)
    {
        for (int i = 0; i < look.Sparkles; i++)
        {
            float x = 18 + (float)icon.Random.NextDouble() * 92;
            float y = 14 + (float)icon.Random.NextDouble() * 60;
            icon.Sparkle(x, y, 5f + (float)icon.Random.NextDouble() * 4f, look.Accent.Lighten(0.6f));
        }
    }
}

namespace Vastrel.ArtGen.Items;

/// <summary>Shared shading recipes, all lit from the upper left.</summary>
public static class Look
{
    /// <summary>Top-to-bottom shading, light above, dark below.</summary>
    public static Paint Vertical(Rgba c, float y0, float y1, float light = 0.3f, float dark = 0.35f) =>
        new LinearGradient(new Vector2(0, y0), new Vector2(0, y1), (0f, c.Lighten(light)), (0.45f, c), (1f, c.Darken(dark)));

    /// <summary>Upper-left to lower-right shading over a box.</summary>
    public static Paint Diagonal(Rgba c, float x0, float y0, float x1, float y1, float light = 0.3f, float dark = 0.35f) =>
        new LinearGradient(new Vector2(x0, y0), new Vector2(x1, y1), (0f, c.Lighten(light)), (0.5f, c), (1f, c.Darken(dark)));

    public static Paint Diagonal(Rgba c, Path p, float light = 0.3f, float dark = 0.35f)
    {
        var (x0, y0, x1, y1) = p.Bounds();
        return Diagonal(c, x0, y0, x1, y1, light, dark);
    }

    /// <summary>Polished metal: bright band, dark band, reflected light near the bottom.</summary>
    public static Paint Metal(Rgba c, float x0, float y0, float x1, float y1) =>
        new LinearGradient(new Vector2(x0, y0), new Vector2(x1, y1),
            (0f, c.Lighten(0.55f)), (0.3f, c.Lighten(0.1f)), (0.55f, c.Darken(0.35f)), (0.8f, c.Lighten(0.05f)), (1f, c.Darken(0.3f)));

    public static Paint Metal(Rgba c, Path p)
    {
        var (x0, y0, x1, y1) = p.Bounds();
        return Metal(c, x0, y0, x1, y1);
    }

    /// <summary>A glossy ball: bright spot up-left, deep rim.</summary>
    public static Paint Orb(Rgba c, float cx, float cy, float r) =>
        new RadialGradient(new Vector2(cx - r * 0.35f, cy - r * 0.4f), r * 1.5f,
            (0f, c.Lighten(0.7f)), (0.25f, c.Lighten(0.2f)), (0.65f, c), (1f, c.Darken(0.5f)));

    /// <summary>Side-to-side shading of a rounded body (helmets, bottles), light left of centre.</summary>
    public static Paint Cylinder(Rgba c, float x0, float x1) =>
        new LinearGradient(new Vector2(x0, 0), new Vector2(x1, 0),
            (0f, c.Darken(0.25f)), (0.28f, c.Lighten(0.45f)), (0.55f, c), (1f, c.Darken(0.5f)));

    public static List<Vector2> Points(params (float X, float Y)[] pts) => pts.Select(p => new Vector2(p.X, p.Y)).ToList();
}

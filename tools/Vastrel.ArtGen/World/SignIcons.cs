/*
 * Draws small vector pictures onto the caller's canvas by filling shapes measured in fractions of
 * r around (x, y), so one drawing serves at different sizes. Y grows downward, so y - r is the
 * top. Fills land in call order and later ones cover earlier ones, which makes the order of
 * statements part of the picture. Tilted parts are built around the origin and carried into place
 * by a matrix, while their paints are given in canvas coordinates. Ink then outlines the main
 * shapes with a line whose width follows their size.
 */
using System.Numerics;
using Vastrel.ArtGen.Raster;
using RPath = Vastrel.ArtGen.Raster.Path;

namespace Vastrel.ArtGen.World;

/// <summary>The pictures on the village signs, each drawn centred on (x, y) within radius r.</summary>
static class SignIcons
{
    public static void Potion(Canvas c, float x, float y, float r)
    {
        var red = Rgba.Hex("#E0343A");
        c.Fill(Kit.Circle(x, y + r * 0.25f, r * 0.72f), Kit.Orb(red, x, y + r * 0.25f, r * 0.72f));
        // The neck spans y - 0.85r to y - 0.35r, while the round body tops out at 0.25r - 0.72r =
        // -0.47r, so they overlap by 0.12r and show no gap. The cap that follows dips 0.08r into
        // the neck in the same way.
        c.Fill(Kit.Rect(x - r * 0.22f, y - r * 0.85f, r * 0.44f, r * 0.5f), Kit.Cyl(Rgba.Hex("#F0E8E0"), x - r * 0.22f, x + r * 0.22f));
        c.Fill(Kit.RRect(x - r * 0.3f, y - r * 1.05f, r * 0.6f, r * 0.28f, 2), Rgba.Hex("#9A6A40"));
        c.Fill(Kit.Ellipse(x - r * 0.25f, y, r * 0.14f, r * 0.24f), new Rgba(1, 1, 1, 0.75f));
        // Repeats the body circle of the first fill, so a change to one must be made to the other
        // or the outline drifts off the body.
        Ink(c, Kit.Circle(x, y + r * 0.25f, r * 0.72f));
    }

    public static void Anvil(Canvas c, float x, float y, float r)
    {
        var body = new RPath();
        // The body lies between y - 0.42r (top face) and y - 0.2r (underside). The waist starts at
        // that same -0.2r, so moving the underside means moving the waist's first two points too.
        body.MoveTo(x - r * 1.05f, y - r * 0.2f);
        body.LineTo(x + r * 0.75f, y - r * 0.2f);
        body.QuadTo(x + r * 1.05f, y - r * 0.2f, x + r * 1.05f, y - r * 0.42f);
        body.LineTo(x + r * 0.75f, y - r * 0.42f);
        body.LineTo(x + r * 0.45f, y - r * 0.42f);
        body.LineTo(x - r * 0.8f, y - r * 0.42f);
        body.QuadTo(x - r * 1.1f, y - r * 0.35f, x - r * 1.05f, y - r * 0.2f);
        body.Close();
        var waist = Kit.Poly(x - r * 0.45f, y - r * 0.2f, x + r * 0.4f, y - r * 0.2f, x + r * 0.25f, y + r * 0.3f, x + r * 0.6f, y + r * 0.7f, x - r * 0.65f, y + r * 0.7f, x - r * 0.3f, y + r * 0.3f);
        c.Fill(waist, Kit.Metal(Rgba.Hex("#5A5E66"), x - r, y - r, x + r, y + r));
        c.Fill(body, Kit.Metal(Rgba.Hex("#7A808A"), x - r, y - r * 0.5f, x + r, y));
        // A hammer raised over it.
        var m = Matrix3x2.CreateRotation(-0.6f) * Matrix3x2.CreateTranslation(x + r * 0.15f, y - r * 0.75f);
        // Matrix3x2 products apply left to right: the part is turned about its own origin first,
        // then moved. Swapping the factors would swing it around the canvas corner instead. The
        // handle's lower end (0, 0.8r) turns to about (0.45r, 0.66r) and lands near (x + 0.6r, y -
        // 0.09r).
        c.Fill(Kit.Rect(-r * 0.08f, -r * 0.1f, r * 0.16f, r * 0.9f).Transformed(m), Rgba.Hex("#9A6A40"));
        c.Fill(Kit.RRect(-r * 0.38f, -r * 0.3f, r * 0.76f, r * 0.32f, 2).Transformed(m), Kit.Metal(Rgba.Hex("#A8AEB8"), x - r, y - r, x, y));
        Ink(c, body);
    }

    public static void Swirl(Canvas c, float x, float y, float r)
    {
        var gem = Kit.Poly(x, y - r * 0.7f, x + r * 0.55f, y - r * 0.15f, x, y + r * 0.75f, x - r * 0.55f, y - r * 0.15f);
        c.Fill(gem, Kit.Diag(Rgba.Hex("#B86AF0"), x - r * 0.5f, y - r * 0.7f, x + r * 0.5f, y + r * 0.7f, 0.5f, 0.4f));
        // These two translucent facets share corner points with the gem, so its corners have to be
        // changed in three places together.
        c.Fill(Kit.Poly(x, y - r * 0.7f, x + r * 0.55f, y - r * 0.15f, x, y - r * 0.15f), Rgba.Hex("#F0D8FF"), 0.8f);
        c.Fill(Kit.Poly(x - r * 0.55f, y - r * 0.15f, x + r * 0.55f, y - r * 0.15f, x, y - r * 0.05f), Rgba.Hex("#6A2A9A"), 0.4f);
        // Two arcs circling it: things joining into one.
        foreach (int s in new[] { -1, 1 })
        {
            var arc = new List<Vector2>();
            for (int i = 0; i <= 12; i++)
            {
                // Both arcs start 0.15π past their base angle (0 or π) and sweep 0.65π in 12
                // steps, ending at 0.8π and 1.8π. That leaves 0.35π free before the other arc
                // begins, which is the room the arrowhead needs.
                float a = (s < 0 ? MathF.PI : 0) + MathF.PI * 0.15f + i * MathF.PI * 0.65f / 12;
                arc.Add(new Vector2(x + MathF.Cos(a) * r * 0.98f, y + MathF.Sin(a) * r * 0.98f));
            }
            c.Fill(new RPath().Stroke(arc, r * 0.16f), Rgba.Hex("#3AB0E0"));
            var tip = arc[^1];
            // The last segment gives the arc's heading, and n is the same vector turned a quarter.
            // The arrowhead reaches 0.25r ahead of the arc's end and 0.2r to either side. With r
            // at zero the points coincide and Normalize yields NaN, so r must be positive.
            var d = Vector2.Normalize(arc[^1] - arc[^2]);
            var n = new Vector2(-d.Y, d.X);
            c.Fill(new RPath().Polygon(tip + d * r * 0.25f, tip + n * r * 0.2f, tip - n * r * 0.2f), Rgba.Hex("#3AB0E0"));
        }
        c.Fill(Kit.Twinkle(x + r * 0.5f, y - r * 0.65f, r * 0.25f), Rgba.White);
        Ink(c, gem);
    }

    public static void Repair(Canvas c, float x, float y, float r)
    {
        var shield = new RPath();
        shield.MoveTo(x - r * 0.7f, y - r * 0.75f);
        shield.LineTo(x + r * 0.7f, y - r * 0.75f);
        shield.LineTo(x + r * 0.7f, y);
        shield.QuadTo(x + r * 0.62f, y + r * 0.6f, x, y + r * 0.9f);
        shield.QuadTo(x - r * 0.62f, y + r * 0.6f, x - r * 0.7f, y);
        shield.Close();
        c.Fill(shield, Kit.Diag(Rgba.Hex("#3E7EC0"), x - r, y - r, x + r, y + r));
        c.Fill(Kit.Rect(x - r * 0.1f, y - r * 0.75f, r * 0.2f, r * 1.6f), Rgba.Hex("#E8ECF0"), 0.85f);
        // The shield is inked before the hammer is drawn, so the hammer covers the outline where
        // they cross. Inking it at the end would draw the shield's edge over the hammer.
        Ink(c, shield);
        var m = Matrix3x2.CreateRotation(0.75f) * Matrix3x2.CreateTranslation(x + r * 0.1f, y + r * 0.05f);
        c.Fill(Kit.Rect(-r * 0.08f, -r * 0.5f, r * 0.16f, r * 1.3f).Transformed(m), Rgba.Hex("#9A6A40"));
        var head = Kit.RRect(-r * 0.42f, -r * 0.82f, r * 0.84f, r * 0.36f, 2).Transformed(m);
        c.Fill(head, Kit.Metal(Rgba.Hex("#A8AEB8"), x - r, y - r, x + r, y));
        Ink(c, head);
    }

    public static void Swords(Canvas c, float x, float y, float r)
    {
        foreach (int s in new[] { -1, 1 })
        {
            // One sword is finished, outline included, before the next begins, so the one for s =
            // 1 lies on top at the crossing. The tilt is ±0.75 radians, about 43 degrees.
            var m = Matrix3x2.CreateRotation(s * 0.75f) * Matrix3x2.CreateTranslation(x, y);
            var blade = Kit.Poly(-r * 0.1f, -r * 1.05f, r * 0.1f, -r * 1.05f, r * 0.1f, r * 0.45f, 0, r * 0.62f, -r * 0.1f, r * 0.45f).Transformed(Matrix3x2.CreateRotation(MathF.PI) * m);
            c.Fill(blade, Kit.Metal(Rgba.Hex("#D8DEE6"), x - r, y - r, x + r, y + r));
            Ink(c, blade);
            // Blade and guard take an extra half turn that the grip and pommel do not, so their
            // local y is negated. The guard's 0.5r to 0.64r becomes -0.64r to -0.5r, where it
            // overlaps the lower end of the grip (-0.92r to -0.58r).
            c.Fill(Kit.RRect(-r * 0.35f, r * 0.5f, r * 0.7f, r * 0.14f, 2).Transformed(Matrix3x2.CreateRotation(MathF.PI) * m), Pal.Gold);
            c.Fill(Kit.Rect(-r * 0.07f, -r * 0.92f, r * 0.14f, r * 0.34f).Transformed(m), Rgba.Hex("#6A3A22"));
            c.Fill(Kit.Circle(0, -r * 0.98f, r * 0.1f).Transformed(m), Pal.Gold);
        }
    }

    public static void Pickaxe(Canvas c, float x, float y, float r)
    {
        var m = Matrix3x2.CreateRotation(-0.7f) * Matrix3x2.CreateTranslation(x, y);
        c.Fill(Kit.Rect(-r * 0.08f, -r * 0.7f, r * 0.16f, r * 1.65f).Transformed(m), Kit.Cyl(Rgba.Hex("#A06A3E"), x - r, x + r));
        var head = new RPath();
        // The head is a crescent: two curves over the top peaking at -0.95r, then two back
        // underneath at -0.6r. That makes it 0.35r thick in the middle and tapers it to points at
        // ±1.05r.
        head.MoveTo(-r * 1.05f, -r * 0.2f);
        head.QuadTo(-r * 0.5f, -r * 0.95f, 0, -r * 0.95f);
        head.QuadTo(r * 0.5f, -r * 0.95f, r * 1.05f, -r * 0.2f);
        head.QuadTo(r * 0.45f, -r * 0.62f, 0, -r * 0.6f);
        head.QuadTo(-r * 0.45f, -r * 0.62f, -r * 1.05f, -r * 0.2f);
        var h = head.Close().Transformed(m);
        c.Fill(h, Kit.Metal(Rgba.Hex("#9AA2AC"), x - r, y - r, x + r, y));
        Ink(c, h);
        c.Fill(Kit.Poly(x + r * 0.55f, y + r * 0.35f, x + r * 0.8f, y + r * 0.2f, x + r * 0.95f, y + r * 0.5f, x + r * 0.7f, y + r * 0.75f), Kit.Diag(Rgba.Hex("#5FD3FF"), x + r * 0.5f, y, x + r, y + r, 0.5f, 0.4f));
    }

    public static void Crown(Canvas c, float x, float y, float r)
    {
        var crown = Kit.Poly(x - r * 0.9f, y + r * 0.5f, x - r * 0.95f, y - r * 0.45f, x - r * 0.45f, y, x, y - r * 0.75f, x + r * 0.45f, y, x + r * 0.95f, y - r * 0.45f, x + r * 0.9f, y + r * 0.5f);
        c.Fill(crown, Kit.Metal(Pal.Gold, x - r, y - r, x + r, y + r));
        c.Fill(Kit.Rect(x - r * 0.9f, y + r * 0.3f, r * 1.8f, r * 0.22f), Pal.Gold.Darken(0.25f));
        // These offsets repeat the crown's three upper points, so the jewels sit on the tips as
        // long as both sets of numbers agree.
        foreach (var (px, py) in new[] { (-0.95f, -0.45f), (0f, -0.75f), (0.95f, -0.45f) }) c.Fill(Kit.Circle(x + px * r, y + py * r, r * 0.13f), Rgba.Hex("#E0343A"));
        c.Fill(Kit.Circle(x, y + r * 0.1f, r * 0.13f), Rgba.Hex("#3AB0E0"));
        Ink(c, crown);
    }

    /// <summary>
    /// Outlines a finished shape, so it needs the transformed path, not the local one.
    /// </summary>
    static void Ink(Canvas c, RPath shape)
    {
        var (x0, y0, x1, y1) = shape.Bounds();
        // Width is 1.5% of the bounding box's width plus height, with a floor of 1.2 so that small
        // icons keep a visible line. A 100 by 100 shape gets 3.0; a 30 by 30 one would get 0.9 and
        // is raised to 1.2.
        float w = MathF.Max(1.2f, (x1 - x0 + y1 - y0) * 0.015f);
        // Closed stroking joins a contour's last point back to its first; without it the outline
        // would be missing one side.
        foreach (var contour in shape.Contours) c.Fill(new RPath().Stroke(contour, w, closed: true), Pal.Ink);
    }
}

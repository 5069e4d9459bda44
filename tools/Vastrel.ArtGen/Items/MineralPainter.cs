/*
 * Paints the mineral pictures in 128-unit design coordinates on an Icon and returns the finished
 * canvas. Draw picks a recipe by type; recipes for cut or broken shapes build lists of flat facets
 * and hand them to Faceted for shading, while lumps and bars paint their parts themselves. Parts
 * stack in call order, so later ones cover earlier ones. The random shapes share the icon's seeded
 * Random, so adding, removing or reordering a draw from it changes every random shape after it in
 * that picture.
 */
namespace Vastrel.ArtGen.Items;

/// <summary>
/// The ten minerals, each with its own silhouette: cut gems, nuggets, ingots, a crystal cluster
/// and ore rocks, so they read apart even before their colour does.
/// </summary>
public static class MineralPainter
{
    /// <summary>
    /// Y grows downward, so this points to the upper left, towards the light. It must keep unit
    /// length for the dot product in Faceted to stay within -1 to 1.
    /// </summary>
    static readonly Vector2 LightDir = Vector2.Normalize(new Vector2(-0.6f, -0.8f));

    /// <summary>
    /// Type counts from 1 in the order of ItemCatalog's mineral names, and anything outside 1 to 10
    /// throws. The same type and seed give the same picture at a given render scale.
    /// </summary>
    public static Canvas Draw(int type, int seed)
    {
        var ic = new Icon(seed);
        Rgba? glow = null;
        switch (type)
        {
            case 1: Diamond(ic); glow = Rgba.Hex("#BFF2FF").WithAlpha(0.35f); break;
            case 2: Sapphire(ic); glow = Rgba.Hex("#3A7BFF").WithAlpha(0.3f); break;
            case 3: Nuggets(ic, Rgba.Hex("#FFC22E"), [(50, 72, 32), (90, 84, 22), (80, 46, 18), (30, 100, 13)]); break;
            case 4: SilverBars(ic); break;
            case 5: CrystalCluster(ic); glow = Rgba.Hex("#C99BFF").WithAlpha(0.3f); break;
            case 6: Aluminum(ic); break;
            case 7: OreRock(ic, Rgba.Hex("#7E8088"), Rgba.Hex("#E9EEF4"), 7, 0.55f); break;
            case 8: OreRock(ic, Rgba.Hex("#4A4650"), Rgba.Hex("#8C3E30"), 6, 0.5f); break;
            case 9: Copper(ic); break;
            case 10: LeadBar(ic); break;
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
        // Types that leave glow null get the outline and shadow but no halo.
        return ic.Finish(glow);
    }

    /// <summary>
    /// A solid made of flat facets: the union is one part, and each facet is tinted by how much
    /// its outward direction (from <paramref name="centre"/>) faces the light.
    /// </summary>
    static void Faceted(Icon ic, IReadOnlyList<Vector2[]> facets, Rgba colour, Vector2 centre, float contrast = 0.45f,
        IReadOnlyList<float>? bias = null, float edge = 1f)
    {
        var union = new Path();
        foreach (var f in facets) union.Polygon(f);
        ic.Part(union, colour, l =>
        {
            for (int i = 0; i < facets.Count; i++)
            {
                var f = facets[i];
                // The plain average of the corners, not the area centroid; it is only used to get
                // a direction.
                var mid = f.Aggregate(Vector2.Zero, (s, v) => s + v) / f.Length;
                var dir = mid - centre;
                // A facet centred on the centre has no direction to normalise, which would give
                // NaN, so it gets a fixed 0.6. Any other facet can reach the full -1 to 1 however
                // close it lies, as only its direction counts.
                float lit = dir.LengthSquared() < 1e-3f ? 0.6f : Vector2.Dot(Vector2.Normalize(dir), LightDir);
                // Bias is matched to facets by index, so it needs an entry for every facet.
                lit += bias?[i] ?? 0f;
                // The sign picks lighten or darken. Diamond's first facet scores about 0.89, plus
                // bias 0.5 is 1.39, times contrast 0.5 lightens by about 0.70; its last scores
                // -0.91 - 0.45 = -1.36 and darkens by about 0.68.
                var shade = lit >= 0 ? colour.Lighten(lit * contrast) : colour.Darken(-lit * contrast);
                l.Atop(new Path().Polygon(f), shade);
            }
            // Edges wait until all facets are filled, or a later fill would cover half of its
            // neighbour's line. An edge shared by two facets is stroked twice and so shows
            // stronger.
            foreach (var f in facets)
                l.Line(f, edge, Rgba.White.WithAlpha(0.3f), closed: true);
        }, bevel: 1.2f);
    }

    // Brilliant cut seen from the side: a low crown over a deep pavilion.
    static void Diamond(Icon ic)
    {
        var c = Rgba.Hex("#A9E6FA");
        Vector2 t0 = new(42, 30), t1 = new(64, 30), t2 = new(86, 30);
        Vector2 g0 = new(16, 52), g1 = new(40, 52), g2 = new(64, 52), g3 = new(88, 52), g4 = new(112, 52);
        Vector2 tip = new(64, 116);
        var facets = new List<Vector2[]>
        {
            new[] { t0, g0, g1 }, new[] { t0, g1, g2, t1 }, new[] { t1, g2, g3, t2 }, new[] { t2, g3, g4 },
            new[] { g0, g1, tip }, new[] { g1, g2, tip }, new[] { g2, g3, tip }, new[] { g3, g4, tip },
        };
        // Same order as the facets: four crown facets from left to right, then four pavilion
        // facets from left to right.
        float[] bias = [0.5f, 0.75f, 0.45f, 0.1f, -0.1f, 0.35f, -0.05f, -0.45f];
        Faceted(ic, facets, c, new Vector2(64, 60), 0.5f, bias, 1.2f);
        ic.Over(new Path().Stroke([t0, t2], 2f), Rgba.White.WithAlpha(0.8f));
        ic.Over(new Path().Stroke([g0, g4], 1.5f), Rgba.White.WithAlpha(0.6f));
        ic.Sparkle(44, 38, 9, Rgba.White);
        ic.Sparkle(84, 74, 6, Rgba.White.WithAlpha(0.9f));
    }

    // Oval cut from above: a table, star facets, kite facets and a ring of girdle facets.
    static void Sapphire(Icon ic)
    {
        var c = Rgba.Hex("#2C63E0");
        const int n = 8;
        Vector2 centre = new(64, 66);
        // A point on an ellipse at step i of n. Half steps fall between corners, and values past n
        // simply wrap round, so callers need no modulo here.
        Vector2 Ring(float i, float rx, float ry) =>
            centre + new Vector2(MathF.Cos(i * MathF.Tau / n) * rx, MathF.Sin(i * MathF.Tau / n) * ry);
        var facets = new List<Vector2[]>();
        var bias = new List<float>();
        var table = Enumerable.Range(0, n).Select(i => Ring(i, 20, 16)).ToArray();
        // Each step adds four facets with their biases side by side to keep both lists aligned: 8
        // × 4 plus the table makes 33 entries.
        for (int i = 0; i < n; i++)
        {
            var star = Ring(i + 0.5f, 33, 27);
            var nextStar = Ring(i + 1.5f, 33, 27);
            Vector2 g0 = Ring(i, 48, 40), gh = Ring(i + 0.5f, 48, 40), g1 = Ring(i + 1, 48, 40);
            facets.Add([table[i], table[(i + 1) % n], star]); bias.Add(0.15f);
            facets.Add([table[(i + 1) % n], star, g1, nextStar]); bias.Add(0f);
            facets.Add([star, g0, gh]); bias.Add(-0.2f);
            facets.Add([star, gh, g1]); bias.Add(-0.05f);
        }
        // The table's corners average out to the centre, so it takes the fixed 0.6: with bias 0.35
        // and contrast 0.4 it lightens by 0.38.
        facets.Add(table); bias.Add(0.35f);
        Faceted(ic, facets, c, centre, 0.4f, bias);
        ic.Atop(new Path().Polygon(table), new RadialGradient(centre - new Vector2(8, 8), 30,
            (0f, Rgba.White.WithAlpha(0.5f)), (1f, Rgba.White.WithAlpha(0f))));
        ic.Sparkle(48, 46, 9, Rgba.White);
        ic.Sparkle(86, 84, 5, Rgba.White.WithAlpha(0.8f));
    }

    /// <summary>A lumpy closed blob: random radii smoothed with curves through edge midpoints.</summary>
    static Path Blob(Random rnd, float cx, float cy, float r, int n, float jitter)
    {
        // The points are curve control points, so the outline passes through the midpoints between
        // them and stays inside their corners.
        var pts = new Vector2[n];
        float turn = (float)rnd.NextDouble() * MathF.Tau;
        for (int i = 0; i < n; i++)
        {
            float a = turn + i * MathF.Tau / n;
            // Spreads the radius evenly over r × (1 ± jitter): r 32 with jitter 0.18 gives 26.2 to
            // 37.8.
            float rr = r * (1 - jitter + 2 * jitter * (float)rnd.NextDouble());
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr * 0.85f);
        }
        // Starts midway between the last and first points, exactly where the final curve ends, so
        // the join is smooth.
        var p = new Path().MoveTo((pts[^1] + pts[0]) / 2);
        for (int i = 0; i < n; i++) p.QuadTo(pts[i], (pts[i] + pts[(i + 1) % n]) / 2);
        return p.Close();
    }

    static void Nuggets(Icon ic, Rgba c, (float X, float Y, float R)[] lumps, float roughness = 0.18f)
    {
        // Smallest first, so the larger lumps end up in front. The sort leaves the array itself
        // untouched.
        foreach (var (x, y, r) in lumps.OrderBy(l => l.R))
        {
            var blob = Blob(ic.Random, x, y, r, 9, roughness);
            ic.Part(blob, Look.Orb(c, x, y, r), l =>
            {
                // A few shallow pits give the lump its cast, uneven surface.
                for (int k = 0; k < 3; k++)
                {
                    float a = (float)ic.Random.NextDouble() * MathF.Tau, d = 0.3f + 0.35f * (float)ic.Random.NextDouble();
                    l.Atop(new Path().Circle(x + MathF.Cos(a) * r * d, y + MathF.Sin(a) * r * d * 0.8f, r * 0.07f), c.Darken(0.5f), 0.45f);
                }
                l.Atop(new Path().Ellipse(x + r * 0.3f, y + r * 0.45f, r * 0.35f, r * 0.12f, -0.3f), c.Lighten(0.4f), 0.35f);
                l.Atop(new Path().Ellipse(x - r * 0.35f, y - r * 0.42f, r * 0.32f, r * 0.16f, -0.5f), Rgba.White, 0.75f);
            }, bevel: 2.5f);
        }
        // Takes the caller's first lump, not the largest, for the sparkle; the list must not be
        // empty.
        var (bx, by, br) = lumps[0];
        ic.Sparkle(bx - br * 0.35f, by - br * 0.45f, 8, Rgba.White);
    }

    /// <summary>A bar: sloped front face, top face receding up and right, and a dark right side.</summary>
    static List<Vector2[]> IngotFaces(float x, float yb, float w, float h, float slant, float dx, float dy)
    {
        // x and yb are the front face's bottom left corner. The faces come back as top, front,
        // right side, and Ingot relies on that order. The width must exceed twice the slant, or
        // the top edge collapses or crosses over.
        Vector2 bl = new(x, yb), br = new(x + w, yb), tl = new(x + slant, yb - h), tr = new(x + w - slant, yb - h);
        var back = new Vector2(dx, -dy);
        return
        [
            [tl, tr, tr + back, tl + back],
            [bl, br, tr, tl],
            [br, br + back, tr + back, tr],
        ];
    }

    static void Ingot(Icon ic, float x, float yb, float w, float h, Rgba c, Action<Icon.Layer>? mark = null)
    {
        var faces = IngotFaces(x, yb, w, h, 8, 10, 12);
        var union = new Path();
        foreach (var f in faces) union.Polygon(f);
        ic.Part(union, c, l =>
        {
            l.Atop(new Path().Polygon(faces[0]), Look.Diagonal(c.Lighten(0.35f), new Path().Polygon(faces[0]), 0.3f, 0.1f));
            l.Atop(new Path().Polygon(faces[1]), Look.Metal(c, x, yb - h, x + w, yb));
            l.Atop(new Path().Polygon(faces[2]), c.Darken(0.45f));
            // The edge where top and front meet.
            l.Line([faces[0][0], faces[0][1]], 1.4f, Rgba.White.WithAlpha(0.7f));
            // Runs last so the mark lies over the shaded faces; it is clipped to the whole bar,
            // not to the front face.
            mark?.Invoke(l);
        }, bevel: 1.2f);
    }

    static void SilverBars(Icon ic)
    {
        var c = Rgba.Hex("#C3CBD6");
        Ingot(ic, 12, 108, 50, 22, c);
        Ingot(ic, 60, 108, 50, 22, c);
        // Drawn last to rest on the other two: its base at 84 falls between their top faces' front
        // edge at 86 and back edge at 74.
        Ingot(ic, 36, 84, 50, 22, c);
        ic.Sparkle(48, 64, 8, Rgba.White);
        ic.Sparkle(98, 90, 5, Rgba.White.WithAlpha(0.8f));
    }

    static void LeadBar(Icon ic)
    {
        var c = Rgba.Hex("#5F6B80");
        Ingot(ic, 14, 102, 88, 40, c, l =>
        {
            l.Atop(new Path().RoundRect(42, 72, 32, 20, 4), c.Darken(0.35f));
            // Shares its lower right corner with the darker plate but starts 2 units further in,
            // leaving a dark strip along the top and left that makes the stamp look sunken.
            l.Atop(new Path().RoundRect(44, 74, 30, 18, 4), c.Lighten(0.1f));
            l.Atop(new Path().Rect(50, 80, 16, 4), c.Darken(0.45f));
        });
        Ingot(ic, 30, 56, 56, 16, c.Lighten(0.08f));
    }

    // Hexagonal prisms fanning out of a small rock.
    static void CrystalCluster(Icon ic)
    {
        var c = Rgba.Hex("#B98CF4");
        var rock = LowPolyFacets(ic.Random, 64, 104, 40, 14, 9);
        Faceted(ic, rock, Rgba.Hex("#6A6270"), new Vector2(60, 100), 0.4f);
        // Painted in this order, so the longest prism, last, stands in front. Positive angles lean
        // right, and Len stops short of the tip, which adds 0.7 × W: 82 + 15.4 = 97.4 for the last
        // one.
        var prisms = new (float X, float Angle, float Len, float W)[]
        {
            (40, -0.55f, 56, 18), (90, 0.5f, 52, 17), (76, 0.18f, 70, 20), (52, -0.2f, 82, 22),
        };
        foreach (var (x, angle, len, w) in prisms)
        {
            var frame = Matrix3x2.CreateRotation(angle, new Vector2(x, 104));
            // Prisms are laid out upright and leaned about their foot at y 104. Gradient ends go
            // through T too, so the shading follows the lean.
            Vector2 T(float px, float py) => Vector2.Transform(new Vector2(px, py), frame);
            float top = 104 - len;
            var left = new[] { T(x - w / 2, 106), T(x, 108), T(x, top), T(x - w / 2, top + w * 0.5f) };
            var right = new[] { T(x, 108), T(x + w / 2, 106), T(x + w / 2, top + w * 0.5f), T(x, top) };
            var tipL = new[] { T(x - w / 2, top + w * 0.5f), T(x, top), T(x, top - w * 0.7f) };
            var tipR = new[] { T(x, top), T(x + w / 2, top + w * 0.5f), T(x, top - w * 0.7f) };
            var union = new Path().Polygon(left).Polygon(right).Polygon(tipL).Polygon(tipR);
            ic.Part(union, c, l =>
            {
                l.Atop(new Path().Polygon(left), new LinearGradient(T(x, 106), T(x, top), (0f, c.Darken(0.15f)), (1f, c.Lighten(0.35f))));
                l.Atop(new Path().Polygon(right), new LinearGradient(T(x, 106), T(x, top), (0f, c.Darken(0.5f)), (1f, c.Darken(0.1f))));
                l.Atop(new Path().Polygon(tipL), c.Lighten(0.6f));
                l.Atop(new Path().Polygon(tipR), c.Lighten(0.2f));
                l.Line([T(x - w / 2 + 3, 100), T(x - w / 2 + 3, top + w * 0.5f + 2)], 1.6f, Rgba.White.WithAlpha(0.55f));
            }, bevel: 1f);
        }
        ic.Sparkle(50, 30, 8, Rgba.White);
        ic.Sparkle(88, 50, 5, Rgba.White.WithAlpha(0.8f));
    }

    /// <summary>A rough chunk: an inner top face ringed by sloping side facets.</summary>
    static List<Vector2[]> LowPolyFacets(Random rnd, float cx, float cy, float rx, float ry, int n)
    {
        var outer = new Vector2[n];
        var inner = new Vector2[n];
        var top = new Vector2(cx - rx * 0.15f, cy - ry * 0.25f);
        for (int i = 0; i < n; i++)
        {
            // The jitter moves a corner forward by less than 0.3 of a step, so corners keep their
            // order and side facets do not cross.
            float a = (i + 0.3f * (float)rnd.NextDouble()) * MathF.Tau / n;
            float k = 0.82f + 0.3f * (float)rnd.NextDouble();
            outer[i] = new Vector2(cx + MathF.Cos(a) * rx * k, cy + MathF.Sin(a) * ry * k);
            float ki = 0.45f + 0.15f * (float)rnd.NextDouble();
            inner[i] = top + (outer[i] - new Vector2(cx, cy)) * ki;
        }
        var facets = new List<Vector2[]>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            facets.Add([inner[i], outer[i], outer[j], inner[j]]);
        }
        // The top face must stay last: callers append its bias after n zeros, one for each side.
        facets.Add(inner);
        return facets;
    }

    static void OreRock(Icon ic, Rgba rock, Rgba ore, int chips, float chipSize)
    {
        var body = LowPolyFacets(ic.Random, 64, 72, 50, 40, 9);
        Faceted(ic, body, rock, new Vector2(58, 66), 0.4f, Enumerable.Repeat(0f, 9).Append(0.55f).ToArray());
        // One place per chip, so chips may not exceed 7.
        var spots = new (float X, float Y)[] { (46, 58), (76, 52), (62, 80), (88, 78), (40, 86), (70, 64), (54, 44) };
        for (int i = 0; i < chips; i++)
        {
            var (x, y) = spots[i];
            // With chipSize 0.55 the radius runs from about 7.0 to 12.3. It is drawn before the
            // chip's outline, which fixes the order of random values.
            float r = (8 + (float)ic.Random.NextDouble() * 6) * chipSize * 1.6f;
            var chip = LowPolyFacets(ic.Random, x, y, r, r * 0.85f, 5);
            Faceted(ic, chip, ore, new Vector2(x, y), 0.55f, Enumerable.Repeat(0f, 5).Append(0.5f).ToArray(), 0.8f);
        }
    }

    static void Aluminum(Icon ic)
    {
        var c = Rgba.Hex("#C7D3E0");
        var body = LowPolyFacets(ic.Random, 64, 70, 48, 38, 7);
        // The 7 zeros must match the side count passed above.
        Faceted(ic, body, c, new Vector2(58, 64), 0.55f, Enumerable.Repeat(0f, 7).Append(0.4f).ToArray(), 1.4f);
        var flake = LowPolyFacets(ic.Random, 92, 98, 16, 11, 5);
        Faceted(ic, flake, c.Darken(0.05f), new Vector2(90, 95), 0.55f, Enumerable.Repeat(0f, 5).Append(0.4f).ToArray());
        ic.Sparkle(50, 48, 7, Rgba.White);
    }

    static void Copper(Icon ic)
    {
        var c = Rgba.Hex("#D0703A");
        Nuggets(ic, c, [(58, 70, 34), (94, 92, 17), (28, 96, 14)], 0.26f);
        // Painted on the picture after the lumps, so patches also cover their ink and bevel but
        // are cut off where nothing is drawn yet.
        foreach (var (x, y, r) in new[] { (42f, 82f, 7f), (72f, 54f, 5f), (70f, 88f, 6f), (96f, 96f, 4f), (84f, 70f, 4f), (26f, 100f, 4f) })
            ic.Atop(Blob(ic.Random, x, y, r, 6, 0.3f), Rgba.Hex("#4FB596"), 0.9f);
    }
}

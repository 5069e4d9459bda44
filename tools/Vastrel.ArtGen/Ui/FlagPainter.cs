/*
 * Interprets a small drawing language and returns a 60 by 40 canvas. Paint splits the text, and
 * Ctx.Run draws each command at once on a canvas three times larger, so later commands cover
 * earlier ones. Downsample then averages the pixels, and Finish adds folds, a dark edge and, for
 * rectangular flags, rounded corners. The commands share the canvas and the scale s, pixels per
 * flag unit; simple ones are drawn inside the switch and larger emblems in methods of their own.
 * Commands that erase, clip or turn pixels work on a temporary canvas first.
 */
using System.Globalization;
using static Vastrel.ArtGen.Ui.Shapes;

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// Paints a flag from a short design text: commands separated by ';', each a name and its
/// arguments. Coordinates are flag units: the flag is 1.5 wide and 1 high, origin top-left;
/// sizes and radii are in the same units. Colours are "#RRGGBB". Flags are drawn three times
/// larger and scaled down, which keeps small emblems smooth.
/// </summary>
internal static class FlagPainter
{
    public const int W = 60, H = 40;
    /// <summary>
    /// Working size is 180 by 120, so one flag unit is 120 px and the 1.5 units of width fill it
    /// exactly.
    /// </summary>
    const int Super = 3;

    public static Canvas Paint(string design)
    {
        int sw = W * Super, sh = H * Super;
        var c = new Canvas(sw, sh);
        var ctx = new Ctx(c, sh);
        foreach (var raw in design.Split(';'))
        {
            var cmd = raw.Trim();
            if (cmd.Length == 0) continue;
            var a = cmd.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Malformed numbers or colours and missing arguments raise exceptions here; they are
            // rethrown with the command's text, so a mistake can be found in a long design.
            try { ctx.Run(a); }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or KeyNotFoundException)
            {
                throw new FormatException($"flag command '{cmd}': {e.Message}", e);
            }
        }
        // The test reads the raw text, so a design counts as shaped when it opens with shape, with
        // nothing before it, not even a space.
        return Finish(Downsample(c, Super), design.StartsWith("shape", StringComparison.Ordinal));
    }

    /// <summary>Cloth shading and a thin dark edge, so flags read as flags on any background.</summary>
    static Canvas Finish(Canvas flag, bool shaped)
    {
        var p = new Pic(W, H);
        p.Art.Draw(flag);
        // Two soft folds: light and shade bands across the cloth.
        p.Atop(new Path().Rect(0, 0, W, H), new LinearGradient(V(0, 0), V(W, H * 0.35f),
            (0, Rgba.White.WithAlpha(0.22f)), (0.28f, Rgba.White.WithAlpha(0)), (0.55f, Rgba.Black.WithAlpha(0.12f)),
            (0.78f, Rgba.White.WithAlpha(0.1f)), (1, Rgba.Black.WithAlpha(0.14f))));
        if (!shaped)
            p.Over(RoundRing(0, 0, W, H, 2.5f, 1), Rgba.Black.WithAlpha(0.55f));
        else
            Effects.Outline(p.Art, 0.8f, Rgba.Black.WithAlpha(0.55f));
        // Round the corners a touch.
        if (!shaped)
        {
            // A full rectangle minus a rounded one leaves just the four corner slivers; drawing
            // those with DestinationOut erases them from the flag.
            var mask = new Canvas(W, H);
            mask.Fill(new Path().Rect(0, 0, W, H), Rgba.White);
            mask.Fill(new Path().RoundRect(0, 0, W, H, 2.5f), Rgba.Black, 1, Blend.DestinationOut);
            p.Art.Draw(mask, 0, 0, 1, Blend.DestinationOut);
        }
        return p.Art;
    }

    /// <summary>
    /// Shrinks by averaging each k by k block in all four channels. With k = 3, a block with 6 of 9
    /// pixels covered ends at alpha 6/9, about 0.67. Width and height must be multiples of k, or
    /// the remainder at the right and bottom is dropped.
    /// </summary>
    static Canvas Downsample(Canvas src, int k)
    {
        int w = src.Width / k, h = src.Height / k;
        var dst = new Canvas(w, h);
        float inv = 1f / (k * k);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int ch = 0; ch < 4; ch++)
                {
                    float s = 0;
                    for (int j = 0; j < k; j++)
                        for (int i = 0; i < k; i++)
                            s += src.Pixels[(((y * k + j) * src.Width) + x * k + i) * 4 + ch];
                    dst.Pixels[(y * w + x) * 4 + ch] = s * inv;
                }
        return dst;
    }

    /// <summary>
    /// Runs commands against canvas c with s pixels per flag unit. Rect, P, Star and Band take flag
    /// units and scale them, while c.Fill and new Path() work in pixels, so code that mixes them
    /// must multiply by s exactly once.
    /// </summary>
    sealed class Ctx(Canvas c, float s)
    {
        /// <summary>
        /// The invariant culture reads 0.5 the same on machines whose locale writes a decimal
        /// comma.
        /// </summary>
        static float F(string t) => float.Parse(t, CultureInfo.InvariantCulture);

        static Rgba Col(string t) => Rgba.Hex(t);

        Path Rect(float x, float y, float w, float h) => new Path().Rect(x * s, y * s, w * s, h * s);

        /// <summary>
        /// Takes x and y in turn and scales them into a new array, so the caller's array stays in
        /// flag units.
        /// </summary>
        Path P(params float[] xy)
        {
            var scaled = new float[xy.Length];
            for (int i = 0; i < xy.Length; i++) scaled[i] = xy[i] * s;
            return Poly(scaled);
        }

        void Fill(Path p, Rgba col) => c.Fill(p, col);

        /// <summary>
        /// a[0] is the case-sensitive name and arguments count from a[1]. Optional ones are found
        /// by a.Length, so giving a later one means giving those before it too.
        /// </summary>
        public void Run(string[] a)
        {
            switch (a[0])
            {
                case "bg": Fill(Rect(0, 0, 1.5f, 1), Col(a[1])); break;
                case "shape": break; // marks a flag that is not a rectangle
                case "h": Stripes(a, false); break;
                case "v": Stripes(a, true); break;
                case "rect": Fill(Rect(F(a[1]), F(a[2]), F(a[3]), F(a[4])), Col(a[5])); break;
                case "poly":
                {
                    var xy = a.Skip(2).Select(F).ToArray();
                    Fill(P(xy), Col(a[1]));
                    break;
                }
                case "tri": Fill(P(0, 0, F(a[2]), 0.5f, 0, 1), Col(a[1])); break;
                case "disc": Fill(new Path().Circle(F(a[1]) * s, F(a[2]) * s, F(a[3]) * s), Col(a[4])); break;
                case "ellipse": Fill(new Path().Ellipse(F(a[1]) * s, F(a[2]) * s, F(a[3]) * s, F(a[4]) * s), Col(a[5])); break;
                case "ring": Fill(Ring(F(a[1]) * s, F(a[2]) * s, F(a[3]) * s, F(a[4]) * s), Col(a[5])); break;
                case "halfdisc":
                {
                    float x = F(a[1]) * s, y = F(a[2]) * s, r = F(a[3]) * s;
                    // With y pointing down, angles from pi to tau pass over the top; a word other
                    // than top gives the lower half.
                    var pts = a[5] == "top" ? Arc(x, y, r, r, MathF.PI, MathF.Tau, 48) : Arc(x, y, r, r, 0, MathF.PI, 48);
                    Fill(new Path().Polygon([.. pts]), Col(a[4]));
                    break;
                }
                case "cross":
                {
                    // The centre defaults to the middle of the flag, and a[3] moves it sideways
                    // for off-centre crosses. A thickness of 0.2 gives bars at x 0.65 to 0.85 and
                    // y 0.4 to 0.6.
                    float t = F(a[2]), x = a.Length > 3 ? F(a[3]) : 0.75f, y = a.Length > 4 ? F(a[4]) : 0.5f;
                    Fill(Rect(x - t / 2, 0, t, 1).Add(Rect(0, y - t / 2, 1.5f, t)), Col(a[1]));
                    break;
                }
                case "cross4":
                {
                    float x = F(a[1]), y = F(a[2]), r = F(a[3]), t = F(a[4]);
                    Fill(Rect(x - t / 2, y - r, t, 2 * r).Add(Rect(x - r, y - t / 2, 2 * r, t)), Col(a[5]));
                    break;
                }
                case "saltire":
                {
                    float t = F(a[2]);
                    Band(0, 0, 1.5f, 1, t, Col(a[1]));
                    Band(0, 1, 1.5f, 0, t, Col(a[1]));
                    break;
                }
                case "band": Band(F(a[1]), F(a[2]), F(a[3]), F(a[4]), F(a[5]), Col(a[6])); break;
                case "canton": Fill(Rect(0, 0, F(a[1]), F(a[2])), Col(a[3])); break;
                case "border":
                {
                    float t = F(a[1]);
                    Fill(Rect(0, 0, 1.5f, t).Add(Rect(0, 1 - t, 1.5f, t)).Add(Rect(0, 0, t, 1)).Add(Rect(1.5f - t, 0, t, 1)), Col(a[2]));
                    break;
                }
                case "star":
                {
                    float x = F(a[1]), y = F(a[2]), r = F(a[3]);
                    int n = a.Length > 5 ? int.Parse(a[5], CultureInfo.InvariantCulture) : 5;
                    float rot = a.Length > 6 ? F(a[6]) : 0;
                    // 0.382 is the inner ratio at which the edges of a regular five-pointed star
                    // line up; other counts get 0.5.
                    float inner = a.Length > 7 ? F(a[7]) : n == 5 ? 0.382f : 0.5f;
                    Fill(Star(x, y, r, n, rot, inner), Col(a[4]));
                    break;
                }
                case "starsring":
                {
                    float x = F(a[1]), y = F(a[2]), R = F(a[3]), r = F(a[5]);
                    int n = int.Parse(a[4], CultureInfo.InvariantCulture);
                    // Angles are degrees, 0 at the top and growing clockwise, because 90 is taken
                    // off below.
                    float a0 = a.Length > 7 ? F(a[7]) : 0, a1 = a.Length > 8 ? F(a[8]) : 360;
                    bool full = a1 - a0 >= 359.9f;
                    for (int i = 0; i < n; i++)
                    {
                        // A full ring divides by n so the last star does not land on the first; an
                        // arc divides by n - 1 so both ends get one. Twelve stars on a full ring
                        // stand 30 degrees apart, while three from 0 to 90 stand at 0, 45 and 90.
                        // A single star goes to the middle of its arc, which also avoids dividing
                        // by zero.
                        float t = full ? i / (float)n : n == 1 ? 0.5f : i / (float)(n - 1);
                        float ang = (a0 + (a1 - a0) * t - 90) * MathF.PI / 180;
                        Fill(Star(x + MathF.Cos(ang) * R, y + MathF.Sin(ang) * R, r, 5, 0, 0.382f), Col(a[6]));
                    }
                    break;
                }
                case "grid":
                {
                    float x = F(a[1]), y = F(a[2]), w = F(a[3]), h = F(a[4]);
                    int rows = int.Parse(a[5], CultureInfo.InvariantCulture), cols = int.Parse(a[6], CultureInfo.InvariantCulture);
                    float r = F(a[7]);
                    bool offset = a.Length > 9 && a[9] == "offset";
                    for (int j = 0; j < rows; j++)
                    {
                        bool odd = offset && j % 2 == 1;
                        int n = odd ? cols - 1 : cols;
                        for (int i = 0; i < n; i++)
                        {
                            // Offset rows hold one star fewer and start half a cell later. With w
                            // = 0.6 and 6 columns, plain rows start at x + 0.05 and offset rows at
                            // x + 0.1, between the stars above.
                            float cx = x + w * (i + (odd ? 1f : 0.5f)) / cols;
                            float cy = y + h * (j + 0.5f) / rows;
                            Fill(Star(cx, cy, r, 5, 0, 0.382f), Col(a[8]));
                        }
                    }
                    break;
                }
                case "crescent":
                {
                    float x = F(a[1]), y = F(a[2]), r = F(a[3]);
                    // The cut-out circle is shifted by d radii towards ang degrees and has cr
                    // times the radius. By default it covers -0.52r to 1.12r across, so the left
                    // side stays 0.48r thick and the right side opens.
                    float d = a.Length > 6 ? F(a[6]) : 0.3f, ang = (a.Length > 7 ? F(a[7]) : 0) * MathF.PI / 180;
                    float cr = a.Length > 8 ? F(a[8]) : 0.82f;
                    // Erasing on the flag itself would punch a hole through its ground, so the
                    // crescent is cut out on a spare canvas and then drawn.
                    var tmp = new Canvas(c.Width, c.Height);
                    tmp.Fill(new Path().Circle(x * s, y * s, r * s), Col(a[4]));
                    tmp.Fill(new Path().Circle((x + MathF.Cos(ang) * d * r) * s, (y + MathF.Sin(ang) * d * r) * s, r * cr * s), Rgba.Black, 1, Blend.DestinationOut);
                    c.Draw(tmp);
                    break;
                }
                case "sun":
                {
                    float x = F(a[1]), y = F(a[2]), r = F(a[3]);
                    int n = int.Parse(a[5], CultureInfo.InvariantCulture);
                    float core = a.Length > 6 ? F(a[6]) : 0.55f;
                    var path = new Path().Circle(x * s, y * s, r * core * s);
                    for (int i = 0; i < n; i++)
                    {
                        // Each ray takes 55% of its share of the circle, and its base lies at 0.95
                        // of the core radius so the disc hides the join.
                        float ang = i * MathF.Tau / n, half = MathF.PI / n * 0.55f;
                        path.Polygon(V((x + MathF.Cos(ang - half) * r * core * 0.95f) * s, (y + MathF.Sin(ang - half) * r * core * 0.95f) * s),
                            V((x + MathF.Cos(ang) * r) * s, (y + MathF.Sin(ang) * r) * s),
                            V((x + MathF.Cos(ang + half) * r * core * 0.95f) * s, (y + MathF.Sin(ang + half) * r * core * 0.95f) * s),
                            V(x * s, y * s));
                    }
                    Fill(path, Col(a[4]));
                    break;
                }
                case "rays":
                {
                    // Wide rays from a centre out past the edges (the Macedonian sun).
                    float x = F(a[1]), y = F(a[2]), w = F(a[4]);
                    int n = int.Parse(a[3], CultureInfo.InvariantCulture);
                    var path = new Path();
                    for (int i = 0; i < n; i++)
                    {
                        float ang = i * MathF.Tau / n;
                        // Three units is longer than the flag's diagonal of about 1.8, so narrow
                        // rays from a centre on the flag end outside it; w is half the ray's angle
                        // in radians.
                        path.Polygon(V(x * s, y * s), V((x + MathF.Cos(ang - w) * 3) * s, (y + MathF.Sin(ang - w) * 3) * s), V((x + MathF.Cos(ang + w) * 3) * s, (y + MathF.Sin(ang + w) * 3) * s));
                    }
                    Fill(path, Col(a[5]));
                    break;
                }
                case "ujack": UnionJack(F(a[1]), F(a[2]), F(a[3]), F(a[4])); break;
                case "eagle": Eagle(F(a[1]), F(a[2]), F(a[3]), Col(a[4]), a.Length > 5 && a[5] == "double"); break;
                case "emblem": Emblem(F(a[1]), F(a[2]), F(a[3]), Col(a[4]), a.Length > 5 ? Col(a[5]) : Col(a[4]).Darken(0.3f)); break;
                case "maple": Maple(F(a[1]), F(a[2]), F(a[3]), Col(a[4])); break;
                case "wheel": Wheel(F(a[1]), F(a[2]), F(a[3]), Col(a[4])); break;
                case "taegeuk": Taegeuk(F(a[1]), F(a[2]), F(a[3])); break;
                case "trigram": Trigram(F(a[1]), F(a[2]), F(a[3]), F(a[4]), a[5], Col(a[6])); break;
                case "pentagram": Pentagram(F(a[1]), F(a[2]), F(a[3]), F(a[4]), Col(a[5])); break;
                case "david": David(F(a[1]), F(a[2]), F(a[3]), F(a[4]), Col(a[5])); break;
                case "tree": Tree(F(a[1]), F(a[2]), F(a[3]), Col(a[4]), a.Length > 5 ? int.Parse(a[5], CultureInfo.InvariantCulture) : 3); break;
                case "flower": Flower(F(a[1]), F(a[2]), F(a[3]), Col(a[4]), int.Parse(a[5], CultureInfo.InvariantCulture)); break;
                case "script": Script(F(a[1]), F(a[2]), F(a[3]), F(a[4]), Col(a[5])); break;
                case "sword": Fill(Rect(F(a[1]), F(a[2]) - 0.015f, F(a[3]), 0.03f).Add(Rect(F(a[1]) + F(a[3]) * 0.85f, F(a[2]) - 0.05f, 0.025f, 0.1f)), Col(a[4])); break;
                case "waves": Waves(F(a[1]), F(a[2]), int.Parse(a[3], CultureInfo.InvariantCulture), Col(a[4])); break;
                case "temple": Temple(F(a[1]), F(a[2]), F(a[3]), Col(a[4])); break;
                case "bird": Bird(F(a[1]), F(a[2]), F(a[3]), Col(a[4])); break;
                case "palm": Palm(F(a[1]), F(a[2]), F(a[3]), Col(a[4])); break;
                case "castle": Castle(F(a[1]), F(a[2]), F(a[3]), Col(a[4])); break;
                case "trident": Trident(F(a[1]), F(a[2]), F(a[3]), Col(a[4])); break;
                case "arc":
                {
                    float x = F(a[1]), y = F(a[2]), r = F(a[3]), t = F(a[4]);
                    var pts = Arc(x * s, y * s, r * s, r * s, F(a[5]) * MathF.PI / 180, F(a[6]) * MathF.PI / 180, 40);
                    Fill(new Path().Stroke(pts, t * s, false, false), Col(a[7]));
                    break;
                }
                case "line": Fill(Line(F(a[1]) * s, F(a[2]) * s, F(a[3]) * s, F(a[4]) * s, F(a[5]) * s, false), Col(a[6])); break;
                case "diamond":
                {
                    float x = F(a[1]), y = F(a[2]), w = F(a[3]) / 2, h = F(a[4]) / 2;
                    Fill(P(x, y - h, x + w, y, x, y + h, x - w, y), Col(a[5]));
                    break;
                }
                case "ornament": Ornament(F(a[1]), F(a[2]), F(a[3]), F(a[4]), Col(a[5]), Col(a[6])); break;
                case "chequer":
                {
                    float x = F(a[1]), y = F(a[2]), w = F(a[3]), h = F(a[4]);
                    int n = int.Parse(a[5], CultureInfo.InvariantCulture);
                    Fill(Rect(x, y, w, h), Col(a[6]));
                    // a[6] already fills the board, so a[7] goes on the squares whose indexes add
                    // up to an even number, starting top left.
                    for (int j = 0; j < n; j++)
                        for (int i = 0; i < n; i++)
                            if ((i + j) % 2 == 0) Fill(Rect(x + w * i / n, y + h * j / n, w / n, h / n), Col(a[7]));
                    break;
                }
                case "soyombo": Soyombo(F(a[1]), F(a[2]), F(a[3]), Col(a[4])); break;
                case "keys": Keys(F(a[1]), F(a[2]), F(a[3]), Col(a[4]), Col(a[5])); break;
                case "nepal": Nepal(); break;
                default: throw new FormatException($"unknown command '{a[0]}'");
            }
        }

        /// <summary>
        /// Each argument is colour:weight, with a weight of 1 when left out. Weights 1, 2 and 1
        /// total 4, so horizontal stripes start at 0, 0.25 and 0.75 with heights of 0.25, 0.5 and
        /// 0.25.
        /// </summary>
        void Stripes(string[] a, bool vertical)
        {
            var parts = a.Skip(1).Select(t =>
            {
                var bits = t.Split(':');
                return (Col(bits[0]), bits.Length > 1 ? F(bits[1]) : 1f);
            }).ToList();
            float total = parts.Sum(p => p.Item2), at = 0, len = vertical ? 1.5f : 1f;
            foreach (var (col, wgt) in parts)
            {
                // The extra 0.004 added below is about half a working pixel; the next stripe
                // paints over it, and past the last one it falls off the flag.
                float from = at / total * len, size = wgt / total * len;
                // A hair of overlap hides the seam between stripes.
                Fill(vertical ? Rect(from, 0, size + 0.004f, 1) : Rect(0, from, 1.5f, size + 0.004f), col);
                at += wgt;
            }
        }

        /// <summary>
        /// Draws a straight band of thickness t as a rectangle around the line between two points,
        /// which must differ because normalising a zero vector gives NaN.
        /// </summary>
        void Band(float x0, float y0, float x1, float y1, float t, Rgba col)
        {
            var d = Vector2.Normalize(V(x1 - x0, y1 - y0));
            var n = V(-d.Y, d.X) * (t / 2);
            // Half a unit is added at each end so a diagonal covers its corners; a band between
            // inner points is therefore 1 unit longer than the distance between them.
            var a = V(x0, y0) - d * 0.5f;
            var b = V(x1, y1) + d * 0.5f;
            Fill(P(a.X + n.X, a.Y + n.Y, b.X + n.X, b.Y + n.Y, b.X - n.X, b.Y - n.Y, a.X - n.X, a.Y - n.Y), col);
        }

        /// <summary>
        /// inner is a share of r, and the first point faces up at -90 degrees before rotDeg is
        /// added.
        /// </summary>
        Path Star(float x, float y, float r, int n, float rotDeg, float inner) =>
            new Path().Star(x * s, y * s, n, r * s, r * inner * s, -MathF.PI / 2 + rotDeg * MathF.PI / 180);

        void UnionJack(float x, float y, float w, float h)
        {
            // The jack gets a canvas of its own size, which clips the diagonals to its rectangle.
            int pw = (int)MathF.Ceiling(w * s), ph = (int)MathF.Ceiling(h * s);
            var t = new Canvas(pw, ph);
            float k = ph; // thicknesses relative to the jack's height
            var blue = Rgba.Hex("#012169");
            var red = Rgba.Hex("#C8102E");
            t.Fill(new Path().Rect(0, 0, pw, ph), blue);
            void Diag(float ax, float ay, float bx, float by, float th, Rgba col)
            {
                var d = Vector2.Normalize(V(bx - ax, by - ay));
                var n = V(-d.Y, d.X) * (th / 2);
                // Extended by the jack's whole width at both ends, so the square ends of the
                // stripe lie outside the canvas.
                var a0 = V(ax, ay) - d * pw;
                var b0 = V(bx, by) + d * pw;
                t.Fill(new Path().Polygon(a0 + n, b0 + n, b0 - n, a0 - n), col);
            }
            // Order matters: white diagonals, red on top, then the white upright cross and its red
            // core. At a height of 60 px they are about 12, 4, 20 and 12 px thick.
            Diag(0, 0, pw, ph, k * 0.2f, Rgba.White);
            Diag(0, ph, pw, 0, k * 0.2f, Rgba.White);
            Diag(0, 0, pw, ph, k * 0.067f, red);
            Diag(0, ph, pw, 0, k * 0.067f, red);
            t.Fill(new Path().Rect(pw / 2f - k * 0.167f, 0, k * 0.333f, ph).Rect(0, ph / 2f - k * 0.167f, pw, k * 0.333f), Rgba.White);
            t.Fill(new Path().Rect(pw / 2f - k * 0.1f, 0, k * 0.2f, ph).Rect(0, ph / 2f - k * 0.1f, pw, k * 0.2f), red);
            c.Draw(t, (int)MathF.Round(x * s), (int)MathF.Round(y * s));
        }

        void Eagle(float x, float y, float size, Rgba col, bool twoHeads)
        {
            // Points below are in a unit box with y down, so one matrix sets both size and place;
            // size is the full wingspan.
            var m = Matrix3x2.CreateScale(size * s) * Matrix3x2.CreateTranslation(x * s, y * s);
            // Designed in a unit box centred on the body: spread wings with feathered tips.
            var wing = Poly(0.05f, -0.15f, 0.2f, -0.42f, 0.32f, -0.38f, 0.42f, -0.48f, 0.5f, -0.3f, 0.46f, -0.1f, 0.5f, 0.02f,
                0.4f, 0.05f, 0.42f, 0.16f, 0.3f, 0.14f, 0.26f, 0.24f, 0.08f, 0.1f);
            // The wing is drawn once and mirrored about x = 0 while still in the unit box; after
            // the transform the axis would be elsewhere.
            var path = new Path().Add(wing.Transformed(m)).Add(wing.MirroredX(0).Transformed(m));
            path.Add(new Path().Ellipse(0, 0.05f, 0.12f, 0.24f).Transformed(m));
            path.Add(Poly(-0.14f, 0.22f, 0.14f, 0.22f, 0.2f, 0.46f, -0.2f, 0.46f).Transformed(m));
            if (twoHeads)
            {
                path.Add(new Path().Circle(-0.13f, -0.3f, 0.08f).Transformed(m)).Add(new Path().Circle(0.13f, -0.3f, 0.08f).Transformed(m));
                path.Add(Poly(-0.08f, -0.1f, -0.16f, -0.26f, -0.1f, -0.28f, 0, -0.12f, 0.1f, -0.28f, 0.16f, -0.26f, 0.08f, -0.1f).Transformed(m));
            }
            else
            {
                path.Add(new Path().Circle(0, -0.27f, 0.09f).Transformed(m));
                path.Add(Poly(0.06f, -0.3f, 0.17f, -0.26f, 0.06f, -0.22f).Transformed(m));
            }
            c.Fill(path, col);
        }

        void Emblem(float x, float y, float size, Rgba col, Rgba inner)
        {
            float w = size * 0.8f * s, h = size * s;
            float px = x * s - w / 2, py = y * s - h / 2;
            // The rim is the same shield, 6% wider on each side and 5% taller above and below, so
            // it must be painted first.
            c.Fill(Shapes.Shield(px - 0.06f * w, py - 0.05f * h, w * 1.12f, h * 1.1f), col.Darken(0.45f));
            c.Fill(Shapes.Shield(px, py, w, h), col);
            c.Fill(Shapes.Shield(px + w * 0.22f, py + h * 0.2f, w * 0.56f, h * 0.56f), inner);
        }

        void Maple(float x, float y, float size, Rgba col)
        {
            // The right half runs from the tip down to the stem and the left half mirrors it in
            // reverse, so a change to one side needs its twin with x negated.
            float[] pts =
            [
                0, -0.5f, 0.09f, -0.32f, 0.2f, -0.38f, 0.16f, -0.12f, 0.32f, -0.28f, 0.36f, -0.2f, 0.48f, -0.24f, 0.42f, -0.06f,
                0.5f, -0.02f, 0.26f, 0.16f, 0.3f, 0.26f, 0.04f, 0.22f, 0.04f, 0.44f, -0.04f, 0.44f, -0.04f, 0.22f, -0.3f, 0.26f,
                -0.26f, 0.16f, -0.5f, -0.02f, -0.42f, -0.06f, -0.48f, -0.24f, -0.36f, -0.2f, -0.32f, -0.28f, -0.16f, -0.12f,
                -0.2f, -0.38f, -0.09f, -0.32f,
            ];
            var path = Poly(pts).Transformed(Matrix3x2.CreateScale(size * s) * Matrix3x2.CreateTranslation(x * s, y * s));
            c.Fill(path, col);
        }

        void Wheel(float x, float y, float r, Rgba col)
        {
            var path = Ring(x * s, y * s, r * s, r * 0.86f * s);
            path.Add(new Path().Circle(x * s, y * s, r * 0.18f * s));
            // Spokes stand 15 degrees apart and end at 0.9r, inside the rim that starts at 0.86r,
            // so no gap shows.
            for (int i = 0; i < 24; i++)
            {
                float ang = i * MathF.Tau / 24;
                path.Add(Line(x * s, y * s, (x + MathF.Cos(ang) * r * 0.9f) * s, (y + MathF.Sin(ang) * r * 0.9f) * s, r * 0.07f * s, false));
            }
            c.Fill(path, col);
        }

        void Taegeuk(float x, float y, float r)
        {
            var red = Rgba.Hex("#CD2E3A");
            var blue = Rgba.Hex("#0047A0");
            // The disc is drawn level on a spare canvas, so it can be turned without moving the
            // flag beneath.
            var t = new Canvas(c.Width, c.Height);
            float cx = x * s, cy = y * s, rr = r * s;
            t.Fill(new Path().Circle(cx, cy, rr), red);
            // The order builds the S curve: the lower half turns blue, then a half-size red disc
            // on the left and a blue one on the right push the border down and up.
            t.Fill(new Path().Polygon([.. Arc(cx, cy, rr, rr, 0, MathF.PI, 48)]), blue);
            t.Fill(new Path().Circle(cx - rr / 2, cy, rr / 2), red);
            t.Fill(new Path().Circle(cx + rr / 2, cy, rr / 2), blue);
            // atan2(2, 3), about 33.7 degrees, is the slope of the diagonal of a 3 by 2 flag.
            var rot = Matrix3x2.CreateRotation(MathF.Atan2(2, 3), V(cx, cy));
            var turned = new Canvas(c.Width, c.Height);
            // Tilt the circle along the flag's diagonal by resampling.
            Matrix3x2.Invert(rot, out var inv);
            for (int py = 0; py < c.Height; py++)
                for (int px = 0; px < c.Width; px++)
                {
                    // For each target pixel the inverse turn finds the source pixel under its
                    // centre, so no holes appear; that pixel is copied unblended, and the later
                    // averaging smooths the edge.
                    var q = Vector2.Transform(V(px + 0.5f, py + 0.5f), inv);
                    int sx = (int)q.X, sy = (int)q.Y;
                    if ((uint)sx >= (uint)c.Width || (uint)sy >= (uint)c.Height) continue;
                    int si = (sy * c.Width + sx) * 4, di = (py * c.Width + px) * 4;
                    for (int k = 0; k < 4; k++) turned.Pixels[di + k] = t.Pixels[si + k];
                }
            c.Draw(turned);
        }

        /// <summary>
        /// Bars are laid out around the origin, then turned and moved as one. bars is read top to
        /// bottom, 1 for a whole bar and another character for a split one, and needs at least
        /// three characters.
        /// </summary>
        void Trigram(float x, float y, float size, float angleDeg, string bars, Rgba col)
        {
            var m = Matrix3x2.CreateRotation(angleDeg * MathF.PI / 180) * Matrix3x2.CreateTranslation(x * s, y * s);
            var path = new Path();
            float bw = size * s, bh = size * 0.2f * s, gap = size * 0.3f * s;
            for (int i = 0; i < 3; i++)
            {
                float by = (i - 1) * gap - bh / 2;
                if (bars[i] == '1') path.Add(new Path().Rect(-bw / 2, by, bw, bh).Transformed(m));
                else
                {
                    path.Add(new Path().Rect(-bw / 2, by, bw * 0.45f, bh).Transformed(m));
                    path.Add(new Path().Rect(bw * 0.05f, by, bw * 0.45f, bh).Transformed(m));
                }
            }
            c.Fill(path, col);
        }

        void Pentagram(float x, float y, float r, float w, Rgba col)
        {
            var pts = new List<Vector2>();
            for (int i = 0; i < 5; i++)
            {
                // Stepping two fifths of a turn, 144 degrees, visits every second corner, which
                // makes the closed line a star and not a pentagon.
                float ang = -MathF.PI / 2 + i * 2 * MathF.Tau / 5;
                pts.Add(V((x + MathF.Cos(ang) * r) * s, (y + MathF.Sin(ang) * r) * s));
            }
            c.Fill(new Path().Stroke(pts, w * s, true), col);
        }

        void David(float x, float y, float r, float w, Rgba col)
        {
            var path = new Path();
            foreach (float off in new[] { -MathF.PI / 2, MathF.PI / 2 })
            {
                var pts = new List<Vector2>();
                for (int i = 0; i < 3; i++)
                {
                    float ang = off + i * MathF.Tau / 3;
                    pts.Add(V((x + MathF.Cos(ang) * r) * s, (y + MathF.Sin(ang) * r) * s));
                }
                path.Add(new Path().Stroke(pts, w * s, true, false));
            }
            c.Fill(path, col);
        }

        void Tree(float x, float y, float size, Rgba col, int tiers)
        {
            var path = new Path();
            for (int i = 0; i < tiers; i++)
            {
                // Each tier starts 0.22 of size lower and is 0.1 wider per side, but is 0.32 high,
                // so tiers overlap by 0.1. Three tiers end at y + 0.26 of size, just over the top
                // of the trunk at 0.25.
                float top = y - size * 0.5f + i * size * 0.22f, half = size * (0.18f + i * 0.1f);
                path.Add(P(x, top, x + half, top + size * 0.32f, x - half, top + size * 0.32f));
            }
            path.Add(Rect(x - size * 0.05f, y + size * 0.25f, size * 0.1f, size * 0.25f));
            c.Fill(path, col);
        }

        void Flower(float x, float y, float r, Rgba col, int petals)
        {
            var path = new Path();
            for (int i = 0; i < petals; i++)
            {
                float ang = -MathF.PI / 2 + i * MathF.Tau / petals;
                // Centre distance and long radius are both half of r, so a petal reaches from the
                // middle of the flower to r.
                path.Add(new Path().Ellipse((x + MathF.Cos(ang) * r * 0.5f) * s, (y + MathF.Sin(ang) * r * 0.5f) * s, r * 0.5f * s, r * 0.27f * s, ang));
            }
            c.Fill(path, col);
        }

        void Script(float x, float y, float w, float h, Rgba col)
        {
            // Flowing calligraphy stands in for the lettering of flags that carry words.
            var pts = new List<Vector2>();
            for (int i = 0; i <= 60; i++)
            {
                float t = i / 60f;
                // The two waves add up to 0.45h at most, which bounds how far the line's centre
                // strays from y, and their different rates keep the humps uneven.
                float px = x + w * t, py = y + MathF.Sin(t * 19) * h * 0.3f + MathF.Sin(t * 7) * h * 0.15f;
                pts.Add(V(px * s, py * s));
            }
            var path = new Path().Stroke(pts, h * 0.22f * s);
            for (int i = 0; i < 5; i++) path.Add(Line((x + w * (0.1f + i * 0.2f)) * s, (y - h * 0.5f) * s, (x + w * (0.1f + i * 0.2f)) * s, y * s, h * 0.16f * s));
            c.Fill(path, col);
        }

        void Waves(float y0, float y1, int n, Rgba col)
        {
            // n waves and n gaps share the height. For 0.6 to 1 with n = 2 the band is 0.1, and
            // the waves lie at 0.65 to 0.75 and 0.85 to 0.95 before they ripple.
            float band = (y1 - y0) / (n * 2);
            for (int i = 0; i < n; i++)
            {
                float y = y0 + band * (2 * i + 0.5f);
                var top = new List<Vector2>();
                var bottom = new List<Vector2>();
                for (int k = 0; k <= 30; k++)
                {
                    float x = 1.5f * k / 30;
                    // The ripple of 0.35 band is smaller than the half band left free at each end,
                    // so waves stay between y0 and y1.
                    float dy = MathF.Sin(x * 12) * band * 0.35f;
                    top.Add(V(x * s, (y + dy) * s));
                    bottom.Add(V(x * s, (y + band + dy) * s));
                }
                // The outline runs right along the top and back along the bottom; unreversed, the
                // polygon would cross itself.
                bottom.Reverse();
                c.Fill(new Path().Polygon([.. top, .. bottom]), col);
            }
        }

        void Temple(float x, float y, float size, Rgba col)
        {
            float hs = size / 2;
            var path = new Path();
            path.Add(Rect(x - hs, y + hs * 0.6f, size, hs * 0.4f));
            path.Add(Rect(x - hs * 0.8f, y + hs * 0.2f, size * 0.8f, hs * 0.45f));
            // Offsets and heights of five spires, tallest in the middle; each starts at 0.25 hs,
            // below the top of the step at 0.2 hs, so they join without a gap.
            foreach (var (dx, ht) in new[] { (-0.6f, 0.55f), (-0.3f, 0.75f), (0f, 1f), (0.3f, 0.75f), (0.6f, 0.55f) })
                path.Add(P(x + dx * hs - hs * 0.12f, y + hs * 0.25f, x + dx * hs + hs * 0.12f, y + hs * 0.25f, x + dx * hs, y + hs * 0.25f - size * ht * 0.6f));
            c.Fill(path, col);
        }

        void Bird(float x, float y, float size, Rgba col)
        {
            var m = Matrix3x2.CreateScale(size * s) * Matrix3x2.CreateTranslation(x * s, y * s);
            var path = Poly(-0.5f, -0.1f, -0.15f, -0.05f, 0, 0.08f, 0.15f, -0.05f, 0.5f, -0.1f, 0.2f, 0.12f, 0.06f, 0.16f, 0.2f, 0.3f, 0, 0.22f, -0.2f, 0.3f, -0.06f, 0.16f, -0.2f, 0.12f).Transformed(m);
            c.Fill(path, col);
        }

        void Palm(float x, float y, float size, Rgba col)
        {
            var path = new Path().Stroke(Path.QuadPoints(V(x * s, (y + size * 0.5f) * s), V((x + size * 0.12f) * s, y * s), V(x * s, (y - size * 0.25f) * s)), size * 0.08f * s);
            for (int i = 0; i < 5; i++)
            {
                float ang = MathF.PI + i * MathF.PI / 4;
                // The added 0.12 of size lets tips droop: the outermost ones end below the crown,
                // while the control point above it makes the frond arch.
                var tip = V((x + MathF.Cos(ang) * size * 0.4f) * s, (y - size * 0.25f + MathF.Sin(ang) * size * 0.25f + size * 0.12f) * s);
                path.Add(new Path().Stroke(Path.QuadPoints(V(x * s, (y - size * 0.25f) * s), V((x + MathF.Cos(ang) * size * 0.25f) * s, (y - size * 0.45f) * s), tip), size * 0.07f * s));
            }
            c.Fill(path, col);
        }

        void Castle(float x, float y, float size, Rgba col)
        {
            float h = size, w = size * 1.2f;
            var path = new Path();
            path.Add(Rect(x - w / 2, y - h * 0.1f, w, h * 0.55f));
            foreach (float dx in new[] { -0.42f, 0f, 0.42f })
            {
                float tw = w * 0.2f, th = dx == 0 ? h * 0.5f : h * 0.4f;
                path.Add(Rect(x + dx * w - tw / 2, y - th, tw, th));
                // Battlements 0.2 of the tower's width at steps of 0.4 leave equal gaps and end
                // flush with both sides.
                for (int k = 0; k < 3; k++) path.Add(Rect(x + dx * w - tw / 2 + k * tw * 0.4f, y - th - h * 0.08f, tw * 0.2f, h * 0.08f));
            }
            c.Fill(path, col);
        }

        void Trident(float x, float y, float size, Rgba col)
        {
            float h = size, w = size * 0.7f;
            var path = new Path();
            path.Add(Rect(x - w * 0.05f, y - h * 0.35f, w * 0.1f, h * 0.85f));
            // The lower half of an ellipse forms the U that carries the outer prongs, whose tips
            // below use the same 0.45 offset.
            path.Add(new Path().Stroke(Arc(x * s, (y - h * 0.3f) * s, w * 0.45f * s, h * 0.3f * s, 0, MathF.PI, 20), w * 0.1f * s, false, false));
            foreach (float dx in new[] { -0.45f, 0f, 0.45f })
                path.Add(P(x + dx * w - w * 0.09f, y - h * 0.3f, x + dx * w + w * 0.09f, y - h * 0.3f, x + dx * w, y - h * 0.5f));
            path.Add(Rect(x - w * 0.45f - w * 0.05f, y - h * 0.35f, w * 0.1f, h * 0.06f));
            c.Fill(path, col);
            c.Fill(Rect(x - w * 0.2f, y + h * 0.22f, w * 0.4f, h * 0.06f), col);
        }

        void Ornament(float x, float y, float w, float h, Rgba back, Rgba fore)
        {
            Fill(Rect(x, y, w, h), back);
            // One motif per 1.2 widths: w = 0.2 and h = 1 give 4.17, rounded to 4. A strip shorter
            // than 0.6 widths rounds to none and shows plain ground.
            int n = (int)MathF.Round(h / (w * 1.2f));
            for (int i = 0; i < n; i++)
            {
                float cy = y + h * (i + 0.5f) / n, cx = x + w / 2, r = w * 0.38f;
                Fill(P(cx, cy - r * 1.3f, cx + r, cy, cx, cy + r * 1.3f, cx - r, cy), fore);
                Fill(P(cx, cy - r * 0.6f, cx + r * 0.45f, cy, cx, cy + r * 0.6f, cx - r * 0.45f, cy), back);
            }
        }

        /// <summary>
        /// Stacks simple shapes along the axis x, from y - 0.5k to y + 0.45k. P and Rect scale by
        /// themselves; the circles need s written out.
        /// </summary>
        void Soyombo(float x, float y, float size, Rgba col)
        {
            float k = size;
            var path = new Path();
            path.Add(P(x, y - k * 0.5f, x + k * 0.08f, y - k * 0.36f, x - k * 0.08f, y - k * 0.36f));
            path.Add(new Path().Circle(x * s, (y - k * 0.27f) * s, k * 0.07f * s));
            path.Add(Rect(x - k * 0.12f, y - k * 0.15f, k * 0.24f, k * 0.04f));
            path.Add(new Path().Circle(x * s, y * s, k * 0.09f * s));
            path.Add(Rect(x - k * 0.12f, y + k * 0.12f, k * 0.24f, k * 0.04f));
            path.Add(Rect(x - k * 0.2f, y - k * 0.15f, k * 0.05f, k * 0.6f));
            path.Add(Rect(x + k * 0.15f, y - k * 0.15f, k * 0.05f, k * 0.6f));
            path.Add(Rect(x - k * 0.12f, y + k * 0.38f, k * 0.24f, k * 0.04f));
            c.Fill(path, col);
        }

        void Keys(float x, float y, float size, Rgba gold, Rgba silver)
        {
            // The silver key comes second and covers the gold one where they cross; 0.7 rad is
            // about 40 degrees each way.
            foreach (var (ang, col) in new[] { (0.7f, gold), (-0.7f, silver) })
            {
                var m = Matrix3x2.CreateRotation(ang) * Matrix3x2.CreateTranslation(x * s, y * s);
                float k = size * s;
                var key = new Path().Rect(-k * 0.04f, -k * 0.4f, k * 0.08f, k * 0.7f)
                    .Add(Ring(0, k * 0.38f, k * 0.12f, k * 0.06f))
                    .Add(new Path().Rect(-k * 0.04f, -k * 0.4f, k * 0.16f, k * 0.08f))
                    .Add(new Path().Rect(-k * 0.04f, -k * 0.28f, k * 0.14f, k * 0.06f));
                c.Fill(key.Transformed(m), col);
            }
            c.Fill(new Path().Ellipse(x * s, (y - size * 0.45f) * s, size * 0.13f * s, size * 0.16f * s), gold);
        }

        void Nepal()
        {
            var crimson = Rgba.Hex("#DC143C");
            var blue = Rgba.Hex("#003893");
            float[] outer = [0.32f, 0, 1.06f, 0.47f, 0.58f, 0.47f, 1.0f, 1.0f - 0.06f, 0.32f, 1.0f - 0.06f];
            float[] inner = [0.36f, 0.07f, 0.93f, 0.43f, 0.48f, 0.43f, 0.88f, 0.9f, 0.36f, 0.9f];
            // Blue goes first, and the smaller crimson shape on top leaves it showing as the
            // border. Ground outside both shapes is untouched, so it stays transparent when
            // nothing was painted before.
            Fill(P(outer), blue);
            Fill(P(inner), crimson);
            // Moon and sun in white.
            var tmp = new Canvas(c.Width, c.Height);
            tmp.Fill(new Path().Circle(0.52f * s, 0.27f * s, 0.08f * s), Rgba.White);
            // A disc of equal size, 0.05 higher, is erased, which leaves a crescent open at the
            // top and 0.05 thick at the bottom.
            tmp.Fill(new Path().Circle(0.52f * s, 0.22f * s, 0.08f * s), Rgba.Black, 1, Blend.DestinationOut);
            c.Draw(tmp);
            c.Fill(Star(0.52f, 0.29f, 0.045f, 8, 0, 0.55f), Rgba.White);
            c.Fill(Star(0.52f, 0.7f, 0.1f, 12, 0, 0.6f), Rgba.White);
        }
    }
}

/*
 * Lays pictures out on labelled contact sheets and holds the pixel routines that prepare them.
 * ItemsOf turns atlas pages into items, cropping each entry from its page and adding a stretched
 * copy for entries with a border, and Build arranges the items in rows. The resampling and copying
 * methods return a new canvas and leave their source alone. They work directly on the pixel array,
 * which is row by row with four values to a pixel.
 */
namespace Vastrel.ArtGen.Ui;

/// <summary>Contact sheets: every entry on a checker with its name under it; frames also stretched.</summary>
internal static class Sheet
{
    static readonly Rgba Back = Rgba.Hex("#3A3440");
    static readonly Rgba CheckA = Rgba.Hex("#55505C");
    static readonly Rgba CheckB = Rgba.Hex("#47424E");

    public sealed record Item(string Label, Canvas Image);

    public static Canvas Build(string title, IEnumerable<Item> items, int width = 1600, int labelScale = 2)
    {
        var list = items.ToList();
        const int gap = 12;
        // The first row starts 30 pixels lower to leave room for the title.
        int x = gap, y = gap + 30, rowH = 0;
        // Placing comes before drawing because the sheet's height is known only once the rows are
        // filled.
        var spots = new List<(Item It, int X, int Y, int W)>();
        foreach (var it in list)
        {
            // The cell is as wide as the wider of picture and label, so a long name cannot run
            // into its neighbour.
            int w = Math.Max(it.Image.Width, LabelFont.Measure(it.Label, labelScale));
            int h = it.Image.Height + 8 * labelScale + 6;
            // Starts a new row when the cell and its right margin would not fit: at x = 1500 a
            // cell 100 wide needs 1612, which is over 1600.
            if (x + w + gap > width) { x = gap; y += rowH + gap; rowH = 0; }
            spots.Add((it, x, y, w));
            x += w + gap;
            rowH = Math.Max(rowH, h);
        }
        // y is still the top of the last row, so that row's height is added here. With no items
        // the sheet is 54 pixels high, just enough for the title.
        int height = y + rowH + gap;
        var sheet = new Canvas(width, height);
        sheet.Fill(new Path().Rect(0, 0, width, height), Back);
        LabelFont.Draw(sheet, title, gap, 10, 3, Rgba.Hex("#FFE27A"));
        foreach (var (it, sx, sy, w) in spots)
        {
            // Picture and label are each centred in the cell, since either may be the narrower.
            int ix = sx + (w - it.Image.Width) / 2;
            Checker(sheet, ix, sy, it.Image.Width, it.Image.Height);
            sheet.Draw(it.Image, ix, sy);
            int lw = LabelFont.Measure(it.Label, labelScale);
            LabelFont.Draw(sheet, it.Label, sx + (w - lw) / 2f, sy + it.Image.Height + 4, labelScale, Rgba.White);
        }
        return sheet;
    }

    /// <summary>
    /// Gathers the squares of each shade into one path and fills each path once. Squares at the
    /// right and bottom edges are trimmed, so a width of 20 gives columns of 8, 8 and 4.
    /// </summary>
    static void Checker(Canvas c, int x, int y, int w, int h)
    {
        const int k = 8;
        var a = new Path();
        var b = new Path();
        for (int j = 0; j < h; j += k)
            for (int i = 0; i < w; i += k)
                ((i / k + j / k) % 2 == 0 ? a : b).Rect(x + i, y + j, Math.Min(k, w - i), Math.Min(k, h - j));
        c.Fill(a, CheckA);
        c.Fill(b, CheckB);
    }

    /// <summary>Stretches a nine-slice picture to a new size the way the engine draws it.</summary>
    public static Canvas NineSlice(Canvas src, (int L, int T, int R, int B) b, int w, int h)
    {
        var dst = new Canvas(w, h);
        // Four cut positions on each axis bound three slices. A source 48 wide with borders of 12
        // is cut at 0, 12, 36 and 48; drawn 136 wide, the cuts are 0, 12, 124 and 136. The corners
        // keep their size and only the middle slices stretch.
        int[] sx = [0, b.L, src.Width - b.R, src.Width];
        int[] sy = [0, b.T, src.Height - b.B, src.Height];
        int[] dx = [0, b.L, w - b.R, w];
        int[] dy = [0, b.T, h - b.B, h];
        var sp = src.Pixels;
        var dp = dst.Pixels;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                int dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                int sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                // An empty slice on either side has nothing to sample or fill; skipping it also
                // avoids dividing by zero below.
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) continue;
                for (int j = 0; j < dh; j++)
                    for (int i = 0; i < dw; i++)
                    {
                        // Maps pixel centre to pixel centre. A slice that keeps its size lands
                        // exactly on source pixels and is copied without blur.
                        float u = sx[col] + (i + 0.5f) * sw / dw - 0.5f;
                        float v = sy[row] + (j + 0.5f) * sh / dh - 0.5f;
                        // Samples are held inside their own slice so corner pixels do not bleed
                        // into the stretched middle. In the case above the first middle pixel
                        // gives u = 11.6, which is held at 12 with a zero blend.
                        int x0 = Math.Clamp((int)MathF.Floor(u), sx[col], sx[col + 1] - 1), y0 = Math.Clamp((int)MathF.Floor(v), sy[row], sy[row + 1] - 1);
                        int x1 = Math.Min(x0 + 1, sx[col + 1] - 1), y1 = Math.Min(y0 + 1, sy[row + 1] - 1);
                        float fx = Math.Clamp(u - x0, 0, 1), fy = Math.Clamp(v - y0, 0, 1);
                        int o = ((dy[row] + j) * w + dx[col] + i) * 4;
                        for (int ch = 0; ch < 4; ch++)
                        {
                            float a = sp[(y0 * src.Width + x0) * 4 + ch], bb = sp[(y0 * src.Width + x1) * 4 + ch];
                            float c = sp[(y1 * src.Width + x0) * 4 + ch], d = sp[(y1 * src.Width + x1) * 4 + ch];
                            dp[o + ch] = (a + (bb - a) * fx) * (1 - fy) + (c + (d - c) * fx) * fy;
                        }
                    }
            }
        return dst;
    }

    /// <summary>Sheet items for one atlas: each entry, and for frames a stretched copy beside it.</summary>
    public static IEnumerable<Item> ItemsOf(IEnumerable<AtlasPage> pages, bool stretchFrames = true)
    {
        foreach (var page in pages)
            foreach (var pl in page.Entries)
            {
                var e = pl.Entry;
                yield return new Item(e.Name, Crop(page.Image, pl.X, pl.Y, e.Image.Width, e.Image.Height));
                if (stretchFrames && e.Border is { } b)
                {
                    // Sized so that the stretch shows: at least 160 wide, and tall enough to leave
                    // 24 pixels between the top and bottom borders. A 48 by 32 frame with borders
                    // of 8 becomes 160 by 48.
                    int w = Math.Max(e.Image.Width * 2 + 40, 160), h = Math.Max(e.Image.Height + e.Image.Height / 2, b.T + b.B + 24);
                    yield return new Item(e.Name + " (stretched)", NineSlice(e.Image, b, w, h));
                }
            }
    }

    /// <summary>Draws a picture scaled and turned about its centre, faded by alpha, on a square of the given size.</summary>
    public static Canvas Transform(Canvas src, float scale, float degrees, float alpha, int size)
    {
        var dst = new Canvas(size, size);
        // The leftmost matrix applies first: centre to the origin, scale, turn, then move to the
        // middle of the square. Another order would swing the picture off centre.
        var m = Matrix3x2.CreateTranslation(-src.Width / 2f, -src.Height / 2f) * Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(degrees * MathF.PI / 180) * Matrix3x2.CreateTranslation(size / 2f, size / 2f);
        // The loop visits target pixels and looks up where each came from, so enlarging leaves no
        // gaps.
        Matrix3x2.Invert(m, out var inv);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var q = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), inv) - new Vector2(0.5f, 0.5f);
                int x0 = (int)MathF.Floor(q.X), y0 = (int)MathF.Floor(q.Y);
                float fx = q.X - x0, fy = q.Y - y0;
                for (int ch = 0; ch < 4; ch++)
                {
                    // Casting to uint turns a negative index into a huge one, so one comparison
                    // checks both ends. Outside the source it reads 0, which blends the picture's
                    // border into empty space.
                    float Get(int xx, int yy) => (uint)xx < (uint)src.Width && (uint)yy < (uint)src.Height ? src.Pixels[(yy * src.Width + xx) * 4 + ch] : 0;
                    float v = (Get(x0, y0) * (1 - fx) + Get(x0 + 1, y0) * fx) * (1 - fy) + (Get(x0, y0 + 1) * (1 - fx) + Get(x0 + 1, y0 + 1) * fx) * fy;
                    dst.Pixels[(y * size + x) * 4 + ch] = v * alpha;
                }
            }
        return dst;
    }

    /// <summary>Nearest-neighbour doubling, for looking closely at small pictures.</summary>
    public static Canvas Scale2(Canvas src)
    {
        // Halving the target position with integer division makes each source pixel a 2 by 2
        // block: columns 6 and 7 both read column 3.
        var c = new Canvas(src.Width * 2, src.Height * 2);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
                Array.Copy(src.Pixels, ((y / 2) * src.Width + x / 2) * 4, c.Pixels, (y * c.Width + x) * 4, 4);
        return c;
    }

    /// <summary>Reads an entry back out of its packed page, so the sheet shows what the game will load.</summary>
    public static Canvas Crop(Canvas page, int x, int y, int w, int h)
    {
        var c = new Canvas(w, h);
        // Copies whole rows, so the rectangle must lie inside the page; one reaching past the
        // right edge would pick up pixels from the next row.
        for (int j = 0; j < h; j++)
            Array.Copy(page.Pixels, ((y + j) * page.Width + x) * 4, c.Pixels, j * w * 4, w * 4);
        return c;
    }
}

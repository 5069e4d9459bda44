using System.Globalization;
using System.Text;
using Vastrel.ArtGen.Raster;

namespace Vastrel.ArtGen.World;

/// <summary>One packed picture: where it sits on its page, its pivot and its nine-slice border.</summary>
sealed record AtlasEntry(string Name, Canvas Image, float PivotX, float PivotY, int[]? Border, bool Trim)
{
    /// <summary>The box (design units) of the drawn canvas that was kept, or null when it was kept whole.</summary>
    public (int X, int Y, int W, int H)? Kept { get; init; }

    public int X { get; set; }
    public int Y { get; set; }
    public string Page { get; set; } = "";
}

/// <summary>
/// Collects pictures and writes them as shelf-packed pages (NAME, NAME2, …) with the JSON
/// index the game reads. Transparent margins are trimmed, the pivot kept on the same pixel,
/// so pictures may be drawn on roomy canvases.
/// A builder given the <paramref name="layout"/> of the same atlas (drawn at 1×) keeps what that one
/// kept of each picture and puts it where that one did: its pages are the same atlas at another
/// resolution, with the same index, though faint edge pixels fall differently at 2×.
/// </summary>
sealed class AtlasBuilder(string name, AtlasBuilder? layout = null)
{
    const int Pad = 2, MaxSize = 2048;
    readonly List<AtlasEntry> entries = [];

    public string Name => name;
    public IReadOnlyList<AtlasEntry> Entries => entries;

    /// <summary>Adds a picture. <paramref name="trim"/> false keeps its canvas size (frames that swap, fixed UI pieces).</summary>
    public AtlasEntry Add(string entry, Canvas img, float pivotX = 0.5f, float pivotY = 0.5f, int[]? border = null, bool trim = true)
    {
        if (entries.Any(e => e.Name == entry)) throw new InvalidOperationException($"duplicate atlas entry {name}:{entry}");
        (int X, int Y, int W, int H)? kept = null;
        if (layout is not null)
        {
            var model = layout[entry];
            kept = model.Kept;
            int w = kept?.W ?? img.Width, h = kept?.H ?? img.Height;
            if (model.Image.Width != w || model.Image.Height != h)
                throw new InvalidOperationException($"atlas {name}:{entry} is {img.Width}×{img.Height} here and drawn differently in its layout");
        }
        else if (trim && border is null && Compose.Bounds(img) is { } b && (b.W != img.Width || b.H != img.Height)) kept = b;
        if (kept is { } k)
        {
            float px = pivotX * img.Width, py = pivotY * img.Height;
            img = Compose.Crop(img, k.X, k.Y, k.W, k.H);
            pivotX = (px - k.X) / k.W;
            pivotY = (py - k.Y) / k.H;
        }
        var e = new AtlasEntry(entry, img, pivotX, pivotY, border, trim) { Kept = kept };
        entries.Add(e);
        return e;
    }

    public AtlasEntry this[string entry] => entries.First(e => e.Name == entry);

    readonly List<(string Page, int Width, List<AtlasEntry> Entries)> pages = [];

    /// <summary>Assigns every entry its page and place (NAME, NAME2, …); done once, before writing or inspecting.</summary>
    public void Pack()
    {
        if (pages.Count > 0) return;
        if (layout is not null)
        {
            layout.Pack();
            foreach (var (pageName, width, list) in layout.pages)
            {
                var mine = list.Select(m => this[m.Name]).ToList();
                foreach (var (e, m) in mine.Zip(list)) { e.X = m.X; e.Y = m.Y; e.Page = pageName; }
                pages.Add((pageName, width, mine));
            }
            return;
        }
        var order = entries.OrderByDescending(e => e.Image.Height).ThenByDescending(e => e.Image.Width).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        int page = 1;
        while (order.Count > 0)
        {
            var (width, placed) = BestPage(order);
            string pageName = page == 1 ? name : name + page;
            foreach (var (e, x, y) in placed)
            {
                e.X = x; e.Y = y; e.Page = pageName;
                order.Remove(e);
            }
            pages.Add((pageName, width, placed.Select(p => p.E).ToList()));
            page++;
        }
    }

    /// <summary>Packs and writes Atlases/NAME.png and .json (and further pages if one is not enough).</summary>
    public void Write(string resourcesRoot)
    {
        var dir = System.IO.Path.Combine(resourcesRoot, "Atlases");
        foreach (var (pageName, canvas, index) in Pages())
        {
            PngFile.Save(canvas, System.IO.Path.Combine(dir, pageName + ".png"));
            File.WriteAllText(System.IO.Path.Combine(dir, pageName + ".json"), index);
        }
    }

    /// <summary>Each page's picture (at the pictures' scale) and its index.</summary>
    public IEnumerable<(string Page, Canvas Image, string Index)> Pages()
    {
        Pack();
        foreach (var (pageName, width, list) in pages)
        {
            int height = list.Max(e => e.Y + e.Image.Height) + Pad;
            var canvas = new Canvas(width, height, list[0].Image.Scale);
            foreach (var e in list) canvas.Draw(e.Image, e.X, e.Y);
            yield return (pageName, canvas, Index(list.OrderBy(e => e.Name, StringComparer.Ordinal)));
        }
    }

    // Tries a few page widths and keeps the one with the smallest area.
    static (int Width, List<(AtlasEntry E, int X, int Y)> Placed) BestPage(List<AtlasEntry> order)
    {
        (int, List<(AtlasEntry, int, int)>)? best = null;
        long bestArea = long.MaxValue;
        foreach (int w in new[] { 512, 1024, 1536, 2048 })
        {
            var placed = Shelf(order, w);
            if (placed.Count == 0) continue;
            int h = placed.Max(p => p.Y + p.E.Image.Height) + Pad;
            bool all = placed.Count == order.Count;
            long area = (long)w * h + (all ? 0 : long.MaxValue / 4);
            if (area < bestArea) { bestArea = area; best = (w, placed); }
        }
        return best ?? throw new InvalidOperationException("an atlas picture is larger than a page");
    }

    static List<(AtlasEntry E, int X, int Y)> Shelf(List<AtlasEntry> order, int width)
    {
        var placed = new List<(AtlasEntry, int, int)>();
        int x = Pad, y = Pad, shelf = 0;
        foreach (var e in order)
        {
            int w = e.Image.Width, h = e.Image.Height;
            if (w + 2 * Pad > width) continue;
            if (x + w + Pad > width) { x = Pad; y += shelf + Pad; shelf = 0; }
            if (y + h + Pad > MaxSize) continue;
            placed.Add((e, x, y));
            x += w + Pad;
            shelf = Math.Max(shelf, h);
        }
        return placed;
    }

    static string Index(IEnumerable<AtlasEntry> list)
    {
        static string F(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
        var sb = new StringBuilder("{\"sprites\": {\n");
        bool first = true;
        foreach (var e in list)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append($"  \"{e.Name}\": {{\"x\":{e.X},\"y\":{e.Y},\"w\":{e.Image.Width},\"h\":{e.Image.Height},\"pivot\":[{F(e.PivotX)},{F(e.PivotY)}]");
            if (e.Border is { } b) sb.Append($",\"border\":[{b[0]},{b[1]},{b[2]},{b[3]}]");
            sb.Append('}');
        }
        sb.Append("\n}}\n");
        return sb.ToString();
    }
}

using System.Globalization;
using System.Text;

namespace Vastrel.ArtGen.Ui;

/// <summary>One picture of an atlas; a border makes it a nine-slice frame.</summary>
internal sealed record Entry(string Name, Canvas Image, (int L, int T, int R, int B)? Border = null, (float X, float Y)? Pivot = null);

/// <summary>A placed entry on a page.</summary>
internal sealed record Placed(Entry Entry, int X, int Y);

/// <summary>A packed atlas page: its image and where each entry went.</summary>
internal sealed record AtlasPage(string Name, Canvas Image, IReadOnlyList<Placed> Entries);

/// <summary>
/// Shelf packer for UI atlases: entries keep 2 px of clear space around them so bilinear
/// filtering never pulls in a neighbour; a page that would pass 2048×2048 spills into NAME2.
/// </summary>
internal static class Atlas
{
    public const int MaxSize = 2048;
    const int Pad = 2;

    public static List<AtlasPage> Pack(string name, IReadOnlyList<Entry> entries, int pageWidth = 1024)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
            if (!names.Add(e.Name)) throw new InvalidOperationException($"atlas {name}: entry '{e.Name}' twice");

        // Tallest first packs shelves tightly; the stable sort keeps the listing order within a height.
        var order = entries.Select((e, i) => (e, i)).OrderByDescending(t => t.e.Image.Height).ThenBy(t => t.i).Select(t => t.e).ToList();
        int widest = order.Count == 0 ? 0 : order.Max(e => e.Image.Width) + 2 * Pad;
        pageWidth = Math.Clamp(Math.Max(pageWidth, widest), 16, MaxSize);

        var pages = new List<AtlasPage>();
        var pending = order;
        while (pending.Count > 0)
        {
            var placed = new List<Placed>();
            var rest = new List<Entry>();
            int x = Pad, y = Pad, shelf = 0;
            foreach (var e in pending)
            {
                int w = e.Image.Width, h = e.Image.Height;
                if (x + w + Pad > pageWidth) { x = Pad; y += shelf + Pad; shelf = 0; }
                if (y + h + Pad > MaxSize) { rest.Add(e); continue; }
                placed.Add(new Placed(e, x, y));
                x += w + Pad;
                shelf = Math.Max(shelf, h);
            }
            if (placed.Count == 0) throw new InvalidOperationException($"atlas {name}: an entry does not fit a page");
            int height = placed.Max(p => p.Y + p.Entry.Image.Height) + Pad;
            var image = new Canvas(pageWidth, height, placed[0].Entry.Image.Scale);
            foreach (var p in placed) image.Draw(p.Entry.Image, p.X, p.Y);
            // Listing order in the index, not packing order, so the file reads like the drawing code.
            var byListing = placed.OrderBy(p => IndexOf(entries, p.Entry)).ToList();
            pages.Add(new AtlasPage(pages.Count == 0 ? name : name + (pages.Count + 1), image, byListing));
            pending = rest;
        }
        return pages;
    }

    static int IndexOf(IReadOnlyList<Entry> list, Entry e)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], e)) return i;
        return -1;
    }

    /// <summary>
    /// The page's JSON index. Aliases (name → entry) add second names for entries on this page:
    /// the same rectangle, border and pivot, so no pixels are stored twice.
    /// </summary>
    public static string Index(AtlasPage page, IReadOnlyDictionary<string, string>? aliases = null)
    {
        var rows = page.Entries.Select(pl => (pl.Entry.Name, pl)).ToList();
        if (aliases is not null)
            foreach (var (alias, target) in aliases)
            {
                var found = page.Entries.FirstOrDefault(pl => pl.Entry.Name == target);
                if (found is not null) rows.Add((alias, found));
            }
        var sb = new StringBuilder("{\n  \"sprites\": {\n");
        for (int i = 0; i < rows.Count; i++)
        {
            var (name, pl) = rows[i];
            var (e, x, y) = (pl.Entry, pl.X, pl.Y);
            sb.Append(CultureInfo.InvariantCulture, $"    \"{name}\": {{\"x\":{x},\"y\":{y},\"w\":{e.Image.Width},\"h\":{e.Image.Height}");
            if (e.Pivot is { } pv) sb.Append(CultureInfo.InvariantCulture, $",\"pivot\":[{pv.X},{pv.Y}]");
            if (e.Border is { } b) sb.Append(CultureInfo.InvariantCulture, $",\"border\":[{b.L},{b.T},{b.R},{b.B}]");
            sb.Append(i < rows.Count - 1 ? "},\n" : "}\n");
        }
        sb.Append("  }\n}\n");
        return sb.ToString();
    }

    public static void Write(string atlasDir, IEnumerable<AtlasPage> pages, IReadOnlyDictionary<string, string>? aliases = null)
    {
        Directory.CreateDirectory(atlasDir);
        foreach (var p in pages)
        {
            PngFile.Save(p.Image, System.IO.Path.Combine(atlasDir, p.Name + ".png"));
            File.WriteAllText(System.IO.Path.Combine(atlasDir, p.Name + ".json"), Index(p, aliases));
        }
    }
}

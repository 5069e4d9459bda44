using System.Globalization;
using System.Text;

namespace Vastrel.ArtGen.Items;

/// <summary>Packs the item pictures into one grid image plus the sprite index the engine's atlas loader reads.</summary>
public static class ItemAtlas
{
    public const int Columns = 10;

    public static (Canvas Image, string Json) Build(IReadOnlyList<Canvas> icons)
    {
        int rows = (icons.Count + Columns - 1) / Columns;
        var sheet = new Canvas(Columns * Icon.Size, rows * Icon.Size, icons[0].Scale);
        var json = new StringBuilder("{\n  \"sprites\": {\n");
        for (int i = 0; i < icons.Count; i++)
        {
            int x = i % Columns * Icon.Size, y = i / Columns * Icon.Size;
            sheet.Draw(icons[i], x, y);
            ClearRim(sheet, x, y);
            json.Append(CultureInfo.InvariantCulture,
                $"    \"{i}\": {{\"x\":{x},\"y\":{y},\"w\":{Icon.Size},\"h\":{Icon.Size},\"pivot\":[0.5,0.5]}}");
            json.Append(i < icons.Count - 1 ? ",\n" : "\n");
        }
        json.Append("  }\n}\n");
        return (sheet, json.ToString());
    }

    /// <summary>Strongest alpha on a picture's outermost pixel ring (0 when the art keeps clear of its edges).</summary>
    public static float RimAlpha(Canvas icon)
    {
        float max = 0;
        foreach (var (x, y) in Rim(0, 0, icon.Scale))
            max = MathF.Max(max, icon.Pixels[(y * icon.PixelWidth + x) * 4 + 3]);
        return max;
    }

    // Cells touch without gutters, so the outer ring of every cell (one design unit wide) is kept
    // empty: filtered sampling at a sprite's edge then never picks up its neighbour.
    static void ClearRim(Canvas sheet, int x0, int y0)
    {
        foreach (var (x, y) in Rim(x0, y0, sheet.Scale))
            Array.Clear(sheet.Pixels, (y * sheet.PixelWidth + x) * 4, 4);
    }

    // The pixels of a cell's outer unit ring, for a cell at (x0, y0) in design units.
    static IEnumerable<(int X, int Y)> Rim(int x0, int y0, int scale)
    {
        int n = Icon.Size * scale, px = x0 * scale, py = y0 * scale;
        for (int k = 0; k < n; k++)
            for (int d = 0; d < scale; d++)
            {
                yield return (px + k, py + d);
                yield return (px + k, py + n - 1 - d);
                yield return (px + d, py + k);
                yield return (px + n - 1 - d, py + k);
            }
    }

    public static void Write(IReadOnlyList<Canvas> icons, string directory)
    {
        var (image, json) = Build(icons);
        Directory.CreateDirectory(directory);
        PngFile.Save(image, System.IO.Path.Combine(directory, "items.png"));
        File.WriteAllText(System.IO.Path.Combine(directory, "items.json"), json);
    }
}

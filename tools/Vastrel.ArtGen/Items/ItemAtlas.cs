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
        var sheet = new Canvas(Columns * Icon.Size, rows * Icon.Size);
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
        for (int k = 0; k < Icon.Size; k++)
            foreach (var (x, y) in new[] { (k, 0), (k, Icon.Size - 1), (0, k), (Icon.Size - 1, k) })
                max = MathF.Max(max, icon.Pixels[(y * icon.Width + x) * 4 + 3]);
        return max;
    }

    // Cells touch without gutters, so the outer ring of every cell is kept empty:
    // filtered sampling at a sprite's edge then never picks up its neighbour.
    static void ClearRim(Canvas sheet, int x0, int y0)
    {
        for (int k = 0; k < Icon.Size; k++)
            foreach (var (x, y) in new[] { (x0 + k, y0), (x0 + k, y0 + Icon.Size - 1), (x0, y0 + k), (x0 + Icon.Size - 1, y0 + k) })
                Array.Clear(sheet.Pixels, (y * sheet.Width + x) * 4, 4);
    }

    public static void Write(IReadOnlyList<Canvas> icons, string directory)
    {
        var (image, json) = Build(icons);
        Directory.CreateDirectory(directory);
        PngFile.Save(image, System.IO.Path.Combine(directory, "items.png"));
        File.WriteAllText(System.IO.Path.Combine(directory, "items.json"), json);
    }
}

using System.Text;

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// The flag atlas (entries named by upper-case country code, plus "TIMAGE") and the ordered
/// flag list. The list puts "TIMAGE" at index 196, where slots look for their fallback flag.
/// </summary>
internal static class Flags
{
    public const string Fallback = "TIMAGE";
    public const int FallbackIndex = 196;

    public static IEnumerable<Entry> All()
    {
        foreach (var code in FlagTable.Codes) yield return new Entry(code, FlagPainter.Paint(FlagTable.Designs[code]));
        yield return new Entry(Fallback, Unknown());
    }

    /// <summary>Codes in list order: alphabetical, with the fallback placed at its fixed index.</summary>
    public static List<string> Order()
    {
        var order = FlagTable.Codes.ToList();
        order.Insert(FallbackIndex, Fallback);
        return order;
    }

    public static string OrderJson()
    {
        var sb = new StringBuilder("{\n  \"order\": [\n");
        var order = Order();
        for (int i = 0; i < order.Count; i += 16)
        {
            sb.Append("    ");
            sb.Append(string.Join(", ", order.Skip(i).Take(16).Select(c => $"\"{c}\"")));
            sb.Append(i + 16 < order.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    static Canvas Unknown()
    {
        var c = FlagPainter.Paint(FlagTable.Unknown);
        // A grey question mark, drawn as strokes so it needs no font.
        float cx = FlagPainter.W / 2f, cy = FlagPainter.H / 2f;
        var q = new Path().Stroke(Shapes.Arc(cx, cy - 5, 6, 5.5f, MathF.PI * 1.05f, MathF.PI * 2.35f, 24), 3.6f);
        q.Add(Shapes.Line(cx + 1, cy + 0.5f, cx, cy + 4, 3.6f));
        q.Add(new Path().Circle(cx, cy + 9.5f, 2.1f));
        var mark = new Canvas(c.Width, c.Height);
        mark.Fill(q, Rgba.Hex("#7C8290"));
        Effects.DropShadow(mark, 0, 1, 1, Rgba.White.WithAlpha(0.8f));
        c.Draw(mark);
        return c;
    }
}

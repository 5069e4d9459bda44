using System.Globalization;
using System.Text;

namespace Vastrel.ArtGen.Items;

/// <summary>
/// One shape per equipment grade, so a grade reads without its colour: circle (normal), triangle
/// (elite), diamond (rare), square (unique), star (heroic), plus (synthesized) and cross (sealed).
/// White shapes with a dark rim, tinted by the game; in text only the white shape is used. Drawn at
/// <see cref="Size"/> pixels, several times the size a cell shows them at, so they stay sharp in a
/// large window and are reduced cleanly in a small one.
/// </summary>
public static class GradeMarks
{
    public const int Size = 96, Count = 7;
    const int Pad = 4;

    static readonly Rgba Rim = Rgba.Hex("#120C18");

    public static Canvas Draw(int grade)
    {
        var c = new Canvas(Size, Size);
        const float m = Size / 2f, r = Size * 0.36f;
        var shape = new Path();
        switch (grade)
        {
            case 1: shape.Circle(m, m, r * 0.92f); break;
            case 2: shape.Polygon(new Vector2(m, m - r * 1.05f), new Vector2(m + r * 1.08f, m + r * 0.8f), new Vector2(m - r * 1.08f, m + r * 0.8f)); break;
            case 3: shape.Polygon(new Vector2(m, m - r * 1.1f), new Vector2(m + r * 0.85f, m), new Vector2(m, m + r * 1.1f), new Vector2(m - r * 0.85f, m)); break;
            case 4: shape.Rect(m - r * 0.82f, m - r * 0.82f, r * 1.64f, r * 1.64f); break;
            case 5: shape.Star(m, m + r * 0.06f, 5, r * 1.12f, r * 0.48f); break;
            case 6:
            {
                float a = r * 0.34f;
                shape.Rect(m - a, m - r, 2 * a, 2 * r).Rect(m - r, m - a, 2 * r, 2 * a);
                break;
            }
            default:
            {
                var bar = new Path().Rect(m - r * 0.3f, m - r * 1.12f, r * 0.6f, r * 2.24f);
                shape.Add(bar.Transformed(Matrix3x2.CreateRotation(MathF.PI / 4, new Vector2(m, m))))
                     .Add(bar.Transformed(Matrix3x2.CreateRotation(-MathF.PI / 4, new Vector2(m, m))));
                break;
            }
        }
        c.Fill(shape, Rgba.White);
        return Effects.Outline(c, Size * 0.07f, Rim);
    }

    /// <summary>The strip of marks and its index: entry "G" is the mark of grade G.</summary>
    public static (Canvas Image, string Json) Build()
    {
        var sheet = new Canvas(Count * (Size + Pad) + Pad, Size + 2 * Pad);
        var json = new StringBuilder("{\n  \"sprites\": {\n");
        for (int g = 1; g <= Count; g++)
        {
            int x = Pad + (g - 1) * (Size + Pad);
            sheet.Draw(Draw(g), x, Pad);
            json.Append(CultureInfo.InvariantCulture, $"    \"{g}\": {{\"x\":{x},\"y\":{Pad},\"w\":{Size},\"h\":{Size},\"pivot\":[0.5,0.5]}}");
            json.Append(g < Count ? ",\n" : "\n");
        }
        json.Append("  }\n}\n");
        return (sheet, json.ToString());
    }

    public static void Write(string directory)
    {
        var (image, json) = Build();
        Directory.CreateDirectory(directory);
        PngFile.Save(image, System.IO.Path.Combine(directory, "grades.png"));
        File.WriteAllText(System.IO.Path.Combine(directory, "grades.json"), json);
    }
}

/*
 * Gives each equipment type as vector outlines: filled parts and the cuts to take out of them.
 * Shape picks by index, building simple types in place and the others in a helper, and an index
 * outside 0 to 6 yields the shoe. New paths are built on each call, so callers share none of them.
 */
using static Vastrel.ArtGen.Ui.Shapes;

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// Silhouettes of the eight equipment types in a 128-unit box, in equipment-type order. The
/// faint placeholders of empty equipment cells are drawn from them.
/// </summary>
internal static class Equip
{
    public const int Size = 128;

    /// <summary>
    /// The order is the index Shape switches on, so a name and its case must move together.
    /// </summary>
    public static readonly string[] Names = ["sword", "shield", "helmet", "shirt", "pants", "shoulder", "gloves", "shoes"];

    /// <summary>Solid parts (unioned) and detail cuts of one equipment type.</summary>
    public static (Path[] Parts, Path[] Cuts) Shape(int typeIndex) => typeIndex switch
    {
        0 => Sword(),
        1 => ([Shapes.Shield(28, 16, 72, 96)], [Shapes.Shield(38, 27, 52, 72), Line(64, 26, 64, 104, 0.1f)]),
        2 => Helmet(),
        3 => ([Poly(40, 24, 52, 18, 64, 28, 76, 18, 88, 24, 110, 44, 98, 60, 88, 52, 88, 108, 40, 108, 40, 52, 30, 60, 18, 44)],
              [Poly(54, 20, 64, 36, 74, 20, 70, 20, 64, 30, 58, 20), new Path().Rect(44, 72, 40, 4)]),
        4 => ([Poly(36, 20, 92, 20, 98, 108, 72, 108, 64, 50, 56, 108, 30, 108)], [new Path().Rect(36, 30, 56, 4), new Path().Rect(62, 34, 4, 12)]),
        5 => Shoulder(),
        6 => Gloves(),
        _ => ([new Path().MoveTo(42, 16).LineTo(80, 16).LineTo(80, 70).CubicTo(92, 72, 108, 78, 110, 92).LineTo(110, 106).LineTo(32, 106).LineTo(32, 90).LineTo(42, 82).Close()],
              [new Path().Rect(32, 96, 78, 3), new Path().Rect(42, 26, 38, 4)]),
    };

    static (Path[], Path[]) Sword()
    {
        // The sword is designed upright around the origin, then scaled, turned 45 degrees
        // clockwise and moved. The cut's tip (0, -20) is 49 units out after scaling and lands near
        // (94.6, 27.4).
        var m = Matrix3x2.CreateScale(2.45f) * Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(60, 62);
        Path[] parts =
        [
            Icons.SwordBlade().Transformed(m),
            new Path().RoundRect(-10, 5, 20, 4, 1.5f).Transformed(m),
            new Path().Rect(-1.8f, 8, 3.6f, 9).Transformed(m),
            new Path().Circle(0, 19.5f, 3).Transformed(m),
        ];
        return (parts, [Poly(0, -20, 0.5f, -16, 0.5f, 4, -0.5f, 4, -0.5f, -16).Transformed(m)]);
    }

    static (Path[], Path[]) Helmet()
    {
        // Between the cheek pieces, which reach y = 108, the outline rises to 76 and leaves the
        // face open.
        var dome = new Path().MoveTo(26, 98).LineTo(26, 64).CubicTo(26, 34, 42, 18, 64, 18).CubicTo(86, 18, 102, 34, 102, 64)
            .LineTo(102, 98).LineTo(82, 108).LineTo(78, 76).LineTo(50, 76).LineTo(46, 108).Close();
        var crest = new Path().RoundRect(58, 8, 12, 20, 5);
        return ([dome, crest], [new Path().Rect(36, 56, 56, 8), new Path().Rect(61, 64, 6, 18)]);
    }

    static (Path[], Path[]) Shoulder()
    {
        var dome = new Path().MoveTo(16, 80).CubicTo(16, 42, 42, 22, 66, 22).CubicTo(92, 22, 112, 42, 112, 74).QuadTo(64, 58, 16, 80).Close();
        // Each plate's upper curve starts a few units below the shape above it, so the gaps keep
        // the plates apart.
        var lame1 = new Path().MoveTo(20, 86).QuadTo(64, 64, 108, 80).LineTo(104, 96).QuadTo(64, 80, 26, 100).Close();
        var lame2 = new Path().MoveTo(30, 104).QuadTo(64, 86, 98, 100).LineTo(94, 112).QuadTo(64, 100, 36, 116).Close();
        return ([dome, lame1, lame2], [new Path().Circle(66, 46, 6)]);
    }

    static (Path[], Path[]) Gloves()
    {
        var parts = new List<Path>
        {
            new Path().RoundRect(38, 46, 46, 42, 10),
            new Path().RoundRect(36, 84, 50, 28, 6),
            Shapes.Rotate(new Path().RoundRect(22, 52, 14, 32, 7), -0.55f, 30, 80),
        };
        // Fingers sit 11.5 apart and are 10 wide, leaving 1.5 gaps; the first and last start 8
        // lower, and all run into the palm, which begins at y = 46.
        for (int i = 0; i < 4; i++) parts.Add(new Path().RoundRect(39 + i * 11.5f, 18 + (i is 0 or 3 ? 8 : 0), 10, 40, 5));
        return ([.. parts], [new Path().Rect(36, 88, 50, 4)]);
    }
}

namespace Vastrel.ArtGen.Raster;

/// <summary>A 3×5 pixel digit font, scaled up in whole pixels, for labelling contact sheets.</summary>
public static class DigitFont
{
    // Rows top to bottom, three bits each (left = 4).
    static readonly int[][] Glyphs =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 2, 2], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    public static int Measure(string digits, int scale) => digits.Length == 0 ? 0 : (digits.Length * 4 - 1) * scale;

    /// <summary>Draws the digits of <paramref name="text"/> with their top-left at (x, y); other characters are skipped.</summary>
    public static void Draw(Canvas c, string text, float x, float y, int scale, Rgba colour)
    {
        var path = new Path();
        float cx = x;
        foreach (char ch in text)
        {
            if (ch is >= '0' and <= '9')
            {
                var g = Glyphs[ch - '0'];
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if ((g[row] & (4 >> col)) != 0)
                            path.Rect(cx + col * scale, y + row * scale, scale, scale);
            }
            cx += 4 * scale;
        }
        c.Fill(path, colour);
    }
}

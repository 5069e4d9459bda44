namespace Vastrel.ArtGen.Items;

/// <summary>A review page: item pictures on two-tone tiles with their index numbers beneath.</summary>
public static class ContactSheet
{
    const int Margin = 12, LabelHeight = 26, DigitScale = 3;

    /// <summary>Pictures <paramref name="first"/>.. of <paramref name="icons"/>, optionally enlarged for close review.</summary>
    public static Canvas Build(IReadOnlyList<Canvas> icons, int first = 0, int count = -1, int columns = 10, int zoom = 1)
    {
        if (count < 0) count = icons.Count - first;
        int size = Icon.Size * zoom, cell = size + 20;
        int rows = (count + columns - 1) / columns;
        int cellH = cell + LabelHeight;
        var page = new Canvas(Margin * 2 + columns * cell, Margin * 2 + rows * cellH);
        page.Fill(new Path().Rect(0, 0, page.Width, page.Height), Rgba.Hex("#24222A"));
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            int x = Margin + k % columns * cell, y = Margin + k / columns * cellH;
            // Light top half and dark bottom half show both light and dark edges of the art.
            var tile = new LinearGradient(new Vector2(0, y), new Vector2(0, y + cell),
                (0f, Rgba.Hex("#6E6A78")), (0.5f, Rgba.Hex("#6E6A78")), (0.5001f, Rgba.Hex("#3A3644")), (1f, Rgba.Hex("#3A3644")));
            page.Fill(new Path().RoundRect(x + 4, y + 4, cell - 8, cell - 8, 10), tile);
            page.Draw(Enlarge(icons[i], zoom), x + (cell - size) / 2, y + (cell - size) / 2);
            var label = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int lw = DigitFont.Measure(label, DigitScale);
            DigitFont.Draw(page, label, x + (cell - lw) / 2, y + cell + 2, DigitScale, Rgba.Hex("#F2EEE6"));
        }
        return page;
    }

    static Canvas Enlarge(Canvas c, int zoom)
    {
        if (zoom == 1) return c;
        var big = new Canvas(c.Width * zoom, c.Height * zoom);
        for (int y = 0; y < big.Height; y++)
            for (int x = 0; x < big.Width; x++)
                Array.Copy(c.Pixels, ((y / zoom) * c.Width + x / zoom) * 4, big.Pixels, (y * big.Width + x) * 4, 4);
        return big;
    }
}

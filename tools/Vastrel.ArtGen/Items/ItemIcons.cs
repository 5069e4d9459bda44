namespace Vastrel.ArtGen.Items;

/// <summary>Draws any item picture by its index.</summary>
public static class ItemIcons
{
    // Per-picture seeds keep each icon stable even if others change or are drawn in another order.
    static int Seed(int index) => 7919 * index + 104729;

    public static Canvas Draw(int index)
    {
        var item = ItemCatalog.At(index);
        return item.Kind switch
        {
            ItemKind.Equipment => EquipmentPainter.Draw(item.Type, item.Grade, Seed(index)),
            ItemKind.Mineral => MineralPainter.Draw(item.Type, Seed(index)),
            ItemKind.Consumable => ConsumablePainter.Draw(item.Type, Seed(index)),
            _ => EmptySlot(),
        };
    }

    public static Canvas[] DrawAll()
    {
        // The workers draw at the caller's scale (it is held per thread).
        int scale = Canvas.CurrentScale;
        return Enumerable.Range(0, ItemCatalog.Count).AsParallel().AsOrdered().Select(i =>
        {
            using (Canvas.RenderScale(scale)) return Draw(i);
        }).ToArray();
    }

    // A faint socket: shows where an item would sit without reading as an item.
    static Canvas EmptySlot()
    {
        var c = new Canvas(Icon.Size, Icon.Size);
        var frame = new Path().RoundRect(14, 14, 100, 100, 16).RoundRect(20, 20, 88, 88, 12);
        c.Fill(frame, Rgba.White.WithAlpha(0.22f), rule: FillRule.EvenOdd);
        c.Fill(new Path().RoundRect(20, 20, 88, 88, 12), Rgba.Black.WithAlpha(0.12f));
        return c;
    }
}

using Vastrel.ArtGen.Items;

// Commands:
//   all [ATLASDIR]     redraw the item atlas (default: the game's Resources/Atlases folder)
//   contact OUTDIR     write items_contact.png, every item picture with its index
//   zoom OUTDIR FROM COUNT   write items_zoom.png, pictures FROM.. at double size, for close review
//   list               print which item each picture index shows
var command = args.Length > 0 ? args[0] : "all";
switch (command)
{
    case "all":
    {
        var dir = args.Length > 1 ? args[1] : DefaultAtlasDirectory();
        // The catalogue order must be exactly the slot's image-number rule, or every icon shows the wrong item.
        foreach (var item in ItemCatalog.All)
            if (ItemCatalog.ImageNumber(item.Kind, item.Type, item.Grade) != item.Index)
                throw new InvalidOperationException($"picture {item.Index} does not match the image-number rule");
        var icons = ItemIcons.DrawAll();
        for (int i = 0; i < icons.Length; i++)
        {
            float rim = ItemAtlas.RimAlpha(icons[i]);
            if (rim > 0.05f) Console.Error.WriteLine($"warning: item picture {i} reaches its cell edge (alpha {rim:0.00}); it is cut there");
        }
        ItemAtlas.Write(icons, dir);
        Console.WriteLine($"wrote {icons.Length} item pictures to {System.IO.Path.Combine(dir, "items.png")} and items.json");
        return 0;
    }
    case "contact" when args.Length > 1:
    {
        var file = System.IO.Path.Combine(args[1], "items_contact.png");
        PngFile.Save(ContactSheet.Build(ItemIcons.DrawAll()), file);
        Console.WriteLine($"wrote {file}");
        return 0;
    }
    case "zoom" when args.Length > 3:
    {
        int from = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        int count = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        var icons = Enumerable.Range(0, ItemCatalog.Count).Select(i => i >= from && i < from + count ? ItemIcons.Draw(i) : new Canvas(1, 1)).ToArray();
        var file = System.IO.Path.Combine(args[1], "items_zoom.png");
        PngFile.Save(ContactSheet.Build(icons, from, Math.Min(count, ItemCatalog.Count - from), columns: 5, zoom: 2), file);
        Console.WriteLine($"wrote {file}");
        return 0;
    }
    case "list":
        foreach (var item in ItemCatalog.All)
            Console.WriteLine($"{item.Index,2}  {item.Kind,-10} type {item.Type,2}  grade {item.Grade}  {item.Name}");
        return 0;
    default:
        Console.Error.WriteLine("usage: Vastrel.ArtGen all [ATLASDIR] | contact OUTDIR | zoom OUTDIR FROM COUNT | list");
        return 2;
}

// The checkout root is the nearest folder above the working directory (or the tool) holding the solution.
static string DefaultAtlasDirectory()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vastrel.slnx")))
                return System.IO.Path.Combine(dir.FullName, "src", "Vastrel.Game", "Resources", "Atlases");
    }
    throw new InvalidOperationException("cannot find the checkout root (Vastrel.slnx); pass the atlas folder explicitly");
}

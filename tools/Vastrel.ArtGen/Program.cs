using Vastrel.ArtGen.Audio;
using Vastrel.ArtGen.Items;
using Vastrel.ArtGen.Ui;
using Vastrel.ArtGen.World;

// Commands (RESOURCES defaults to the game's src/Vastrel.Game/Resources folder):
//   all [RESOURCES]          regenerate every picture, animation and sound the game ships
//   items|ui|world|characters|sounds [RESOURCES]   regenerate one part
//   grades [RESOURCES]       regenerate only the grade marks (Atlases/grades; part of items)
//   icon [RESOURCES]         regenerate only the program's desktop icon (Icons/vastrel-SIZE.png; part of ui)
//   contact OUTDIR [RESOURCES]   write the contact sheets of every part into OUTDIR
//   zoom OUTDIR FROM COUNT   write items_zoom.png, item pictures FROM.. at double size, for close review
//   list                     print which item each picture index shows
//   hires [RESOURCES] [JOBS] draw the pictures that have a 2× variant again at 2× (NAME@2x.png); the build runs this.
//                            An atlas is written only when its index is the one in the checkout's resources.
//   hires-check [NAME]       draw them at 1× and 2× and compare (a step that ignores the scale shows up)
var command = args.Length > 0 ? args[0] : "all";
switch (command)
{
    case "all":
    case "items" or "ui" or "world" or "characters" or "sounds":
    {
        var root = args.Length > 1 ? args[1] : DefaultResources();
        if (command is "all" or "items") WriteItems(System.IO.Path.Combine(root, "Atlases"));
        if (command is "all" or "ui") UiArt.WriteAll(root);
        if (command is "all" or "world") WorldArt.WriteAll(root);
        if (command is "all" or "characters") Vastrel.ArtGen.Characters.CharacterArt.WriteAll(root);
        if (command is "all" or "sounds") SoundSet.WriteAll(root);
        Console.WriteLine($"wrote {command} into {root}");
        return 0;
    }
    case "grades":
    {
        var root = args.Length > 1 ? args[1] : DefaultResources();
        GradeMarks.Write(System.IO.Path.Combine(root, "Atlases"));
        Console.WriteLine($"wrote the grade marks into {System.IO.Path.Combine(root, "Atlases")}");
        return 0;
    }
    case "icon":
    {
        var root = args.Length > 1 ? args[1] : DefaultResources();
        AppIcon.WriteAll(System.IO.Path.Combine(root, "Icons"));
        Console.WriteLine($"wrote the icon into {System.IO.Path.Combine(root, "Icons")}");
        return 0;
    }
    case "contact" when args.Length > 1:
    {
        var root = args.Length > 2 ? args[2] : DefaultResources();
        Directory.CreateDirectory(args[1]);
        var file = System.IO.Path.Combine(args[1], "items_contact.png");
        PngFile.Save(ContactSheet.Build(ItemIcons.DrawAll()), file);
        UiArt.ContactSheet(root, args[1]);
        WorldArt.ContactSheet(root, args[1]);
        Vastrel.ArtGen.Characters.CharacterArt.ContactSheet(root, args[1]);
        Console.WriteLine($"wrote the contact sheets into {args[1]}");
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
    case "hires":
    {
        var root = args.Length > 1 ? args[1] : DefaultResources();
        int jobs = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3;
        Vastrel.ArtGen.HiRes.WriteAll(root, DefaultResources(), jobs);
        return 0;
    }
    case "hires-check":
        return Vastrel.ArtGen.HiRes.Check(args.Length > 1 ? args[1] : null);
    case "list":
        foreach (var item in ItemCatalog.All)
            Console.WriteLine($"{item.Index,2}  {item.Kind,-10} type {item.Type,2}  grade {item.Grade}  {item.Name}");
        return 0;
    default:
        Console.Error.WriteLine("usage: Vastrel.ArtGen [all|items|grades|ui|icon|world|characters|sounds] [RESOURCES] | hires [RESOURCES] [JOBS] | hires-check [NAME] | contact OUTDIR [RESOURCES] | zoom OUTDIR FROM COUNT | list");
        return 2;
}

static void WriteItems(string dir)
{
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
    GradeMarks.Write(dir);
}

static string DefaultResources() => System.IO.Path.GetDirectoryName(DefaultAtlasDirectory())!;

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

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// The user-interface art: the UI kit, status bar and navigator, title art, flags, attendance,
/// gold packs and premium items. <see cref="WriteAll"/> writes the atlases under the game's
/// resources; <see cref="ContactSheet"/> renders every atlas with entry names for review.
/// </summary>
public static class UiArt
{
    static readonly Lazy<Built> Art = new(Build);

    sealed record Built(Dictionary<string, List<AtlasPage>> Atlases, Dictionary<string, Canvas> Backgrounds);

    static Built Build()
    {
        var atlases = new Dictionary<string, List<AtlasPage>>(StringComparer.Ordinal)
        {
            ["ui"] = Atlas.Pack("ui", [.. Kit.All(), .. Icons.All(), .. Hud.Placeholders(), .. Hud.All()], 1024),
            ["flags"] = Atlas.Pack("flags", [.. Flags.All()], 1024),
            ["title"] = Atlas.Pack("title", [.. Title.All()], 1024),
            ["store"] = Atlas.Pack("store", [.. Store.All()], 1024),
            ["attendance"] = Atlas.Pack("attendance", [.. Attendance.All()], 1024),
        };
        var backgrounds = new Dictionary<string, Canvas>(StringComparer.Ordinal)
        {
            ["title"] = Title.TitleBackground(),
            ["create"] = Title.CreateBackground(),
        };
        return new Built(atlases, backgrounds);
    }

    public static void WriteAll(string resourcesRoot)
    {
        var art = Art.Value;
        var atlasDir = System.IO.Path.Combine(resourcesRoot, "Atlases");
        foreach (var pages in art.Atlases.Values) Atlas.Write(atlasDir, pages);
        File.WriteAllText(System.IO.Path.Combine(atlasDir, "flags_order.json"), Flags.OrderJson());
        var animDir = System.IO.Path.Combine(resourcesRoot, "Anim");
        Directory.CreateDirectory(animDir);
        File.WriteAllText(System.IO.Path.Combine(animDir, "choice.json"), UiAnims.ChoiceJson());
        File.WriteAllText(System.IO.Path.Combine(animDir, "busy.json"), UiAnims.BusyJson());
        foreach (var (name, image) in art.Backgrounds)
            PngFile.Save(image, System.IO.Path.Combine(resourcesRoot, "Backgrounds", name + ".png"));
    }

    static IEnumerable<Sheet.Item> FlagItems(List<AtlasPage> pages)
    {
        var byName = Sheet.ItemsOf(pages, false).ToDictionary(i => i.Label);
        var order = Flags.Order();
        for (int i = 0; i < order.Count; i++)
        {
            var big = Sheet.Scale2(byName[order[i]].Image);
            yield return new Sheet.Item($"{i} {order[i]}", big);
        }
    }

    /// <summary>The two UI animations sampled at 10 fps, by evaluating their keys as the engine does.</summary>
    static IEnumerable<Sheet.Item> AnimFrames(Built art)
    {
        var ui = art.Atlases["ui"];
        var items = Sheet.ItemsOf(ui, false).ToDictionary(i => i.Label);
        var choice = items["choice"].Image;
        for (int f = 0; f * 0.1f <= UiAnims.PulseLength + 1e-4f; f++)
        {
            float t = f * 0.1f;
            var (scale, alpha) = UiAnims.PulseAt(t);
            yield return new Sheet.Item($"T={t:0.0}", Sheet.Transform(choice, scale, 0, alpha, 140));
        }
        var busy = items["busy"].Image;
        for (int f = 0; f < 12; f++)
            yield return new Sheet.Item($"T={f * 0.1f:0.0}", Sheet.Transform(busy, 1, f * 0.1f / 1.2f * 360, 1, 80));
    }

    public static void ContactSheet(string resourcesRoot, string outDir)
    {
        _ = resourcesRoot;
        var art = Art.Value;
        Directory.CreateDirectory(outDir);
        foreach (var (name, pages) in art.Atlases)
        {
            var sheet = name == "flags"
                ? Sheet.Build("ATLASES/FLAGS  (IN LIST ORDER, WITH INDEX)", FlagItems(pages), 1600, 2)
                : Sheet.Build("ATLASES/" + name, Sheet.ItemsOf(pages));
            PngFile.Save(sheet, System.IO.Path.Combine(outDir, $"ui_sheet_{name}.png"));
        }
        PngFile.Save(Sheet.Build("ANIM/CHOICE (CHOSEN  10 FPS)  AND ANIM/BUSY (SPIN  10 FPS)", AnimFrames(art), 1600, 2), System.IO.Path.Combine(outDir, "ui_sheet_anims.png"));
        var bgs = art.Backgrounds.Select(b => new Sheet.Item("BACKGROUNDS/" + b.Key, b.Value));
        PngFile.Save(Sheet.Build("BACKGROUNDS", bgs, 1320, 2), System.IO.Path.Combine(outDir, "ui_sheet_backgrounds.png"));
    }
}

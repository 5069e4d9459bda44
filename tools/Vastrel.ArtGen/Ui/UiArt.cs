/*
 * Gathers the interface art from its drawing classes, packs it into named atlases, and writes
 * either the game's resources or sheets for looking it over. WriteAll and ContactSheet share one
 * set, built on first use and held in Art, so calling both draws the atlases and backdrops once.
 * AtlasPages bypasses that set and draws its atlas anew on each enumeration. Names tie the parts
 * together: the atlas name selects a maker, and entry names are looked up by the previews.
 */
namespace Vastrel.ArtGen.Ui;

/// <summary>
/// The user-interface art: the UI kit, status bar and navigator, title art, flags, attendance,
/// gold packs and premium items. <see cref="WriteAll"/> writes the atlases under the game's
/// resources; <see cref="ContactSheet"/> renders every atlas with entry names for review.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Build runs on the first read of Value, not here, so it can use AtlasMakers although that
    /// field is initialised further down. An exception thrown by Build is kept and thrown again on
    /// later reads.
    /// </summary>
    static readonly Lazy<Built> Art = new(Build);

    /// <summary>Short names the scene layouts use, kept as second names of the kit's entries.</summary>
    static readonly Dictionary<string, string> UiAliases = new(StringComparer.Ordinal)
    {
        ["button"] = "btn_plain",
        ["button_primary"] = "btn_gold",
        ["button_secondary"] = "btn_secondary",
        ["button_green"] = "btn_green",
        ["button_red"] = "btn_red",
        ["frame"] = "window",
        ["slot"] = "cell",
        ["statusbar"] = "status_bar",
    };

    /// <summary>Each atlas by name and how it is packed; drawn at the scale of the thread that calls it.</summary>
    static readonly Dictionary<string, Func<List<AtlasPage>>> AtlasMakers = new(StringComparer.Ordinal)
    {
        ["ui"] = () => Atlas.Pack("ui", [.. Kit.All(), .. Icons.All(), .. Hud.Placeholders(), .. Hud.All()], 1024),
        ["flags"] = () => Atlas.Pack("flags", [.. Flags.All()], 1024),
        ["title"] = () => Atlas.Pack("title", [.. Title.All()], 1024),
        ["store"] = () => Atlas.Pack("store", [.. Store.All()], 1024),
        ["attendance"] = () => Atlas.Pack("attendance", [.. Attendance.All()], 1024),
    };

    /// <summary>One atlas drawn afresh at the current scale: each page's picture and its index, as <see cref="WriteAll"/> writes them.</summary>
    internal static IEnumerable<(string Page, Canvas Image, string Index)> AtlasPages(string atlas)
    {
        foreach (var page in AtlasMakers[atlas]())
            yield return (page.Name, page.Image, Atlas.Index(page, atlas == "ui" ? UiAliases : null));
    }

    /// <summary>
    /// Atlases are keyed by atlas name, backdrops by the name that also becomes their PNG file
    /// name.
    /// </summary>
    sealed record Built(Dictionary<string, List<AtlasPage>> Atlases, Dictionary<string, Canvas> Backgrounds);

    static Built Build()
    {
        var atlases = AtlasMakers.ToDictionary(m => m.Key, m => m.Value(), StringComparer.Ordinal);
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
        // System.IO.Path is written in full because plain Path is the drawing path in this
        // namespace.
        var atlasDir = System.IO.Path.Combine(resourcesRoot, "Atlases");
        foreach (var (name, pages) in art.Atlases) Atlas.Write(atlasDir, pages, name == "ui" ? UiAliases : null);
        // File.WriteAllText does not create folders and this method does not create Atlases
        // itself, so the folder must exist once the loop above is done. The Anim folder is created
        // explicitly below.
        File.WriteAllText(System.IO.Path.Combine(atlasDir, "flags_order.json"), Flags.OrderJson());
        var animDir = System.IO.Path.Combine(resourcesRoot, "Anim");
        Directory.CreateDirectory(animDir);
        File.WriteAllText(System.IO.Path.Combine(animDir, "choice.json"), UiAnims.ChoiceJson());
        File.WriteAllText(System.IO.Path.Combine(animDir, "busy.json"), UiAnims.BusyJson());
        foreach (var (name, image) in art.Backgrounds)
            PngFile.Save(image, System.IO.Path.Combine(resourcesRoot, "Backgrounds", name + ".png"));
        AppIcon.WriteAll(System.IO.Path.Combine(resourcesRoot, "Icons"));
    }

    static IEnumerable<Sheet.Item> FlagItems(List<AtlasPage> pages)
    {
        // Labels must be unique and match the names in Flags.Order; a duplicate or a missing flag
        // throws here rather than leaving a gap in the sheet.
        var byName = Sheet.ItemsOf(pages, false).ToDictionary(i => i.Label);
        var order = Flags.Order();
        for (int i = 0; i < order.Count; i++)
        {
            var big = Sheet.Scale2(byName[order[i]].Image);
            // The label starts with the flag's position in the list, counted from 0, so the order
            // can be checked by eye.
            yield return new Sheet.Item($"{i} {order[i]}", big);
        }
    }

    /// <summary>The two UI animations sampled at 10 fps, by evaluating their keys as the engine does.</summary>
    static IEnumerable<Sheet.Item> AnimFrames(Built art)
    {
        var ui = art.Atlases["ui"];
        var items = Sheet.ItemsOf(ui, false).ToDictionary(i => i.Label);
        var choice = items["choice"].Image;
        // Gives nine frames, from 0 to 0.8 inclusive. The tolerance keeps rounding from dropping
        // the last one, which PulseAt answers with the final key.
        for (int f = 0; f * 0.1f <= UiAnims.PulseLength + 1e-4f; f++)
        {
            float t = f * 0.1f;
            var (scale, alpha) = UiAnims.PulseAt(t);
            yield return new Sheet.Item($"T={t:0.0}", Sheet.Transform(choice, scale, 0, alpha, 140));
        }
        var busy = items["busy"].Image;
        // Twelve frames 30 degrees apart make one turn, stopping at 330 because the next would
        // repeat the first. The 1.2 and 360 repeat the literals in UiAnims.BusyJson and must
        // change with them.
        for (int f = 0; f < 12; f++)
            yield return new Sheet.Item($"T={f * 0.1f:0.0}", Sheet.Transform(busy, 1, f * 0.1f / 1.2f * 360, 1, 80));
    }

    /// <summary>The pieces put together roughly as screens use them, to judge them in place.</summary>
    static Canvas Mockups(Built art)
    {
        // Keys have the form name@page, so equal names on different pages do not clash, while a
        // repeat within one page throws.
        var all = art.Atlases.Values.SelectMany(pages => pages.SelectMany(pg => pg.Entries.Select(pl => (pg, pl))))
            .ToDictionary(t => t.pl.Entry.Name + "@" + t.pg.Name, t => t.pl.Entry);
        // The key holds the page's name, so an entry is found only on a page named exactly like
        // the atlas given; otherwise the lookup throws.
        Entry E(string atlas, string name) => all[name + "@" + atlas];
        // An entry without a border cannot be stretched: it comes back at its own size and w and h
        // are ignored.
        Canvas Stretch(Entry e, int w, int h) => e.Border is { } b ? Sheet.NineSlice(e.Image, b, w, h) : e.Image;
        const int W = Title.BgW, H = Title.BgH;
        // Two full screens are stacked with a gap of 20, so the second starts at y0 = 740 and its
        // coordinates are all relative to that.
        var sheet = new Canvas(W, H * 2 + 20);

        // Title screen.
        sheet.Draw(art.Backgrounds["title"]);
        var logo = E("title", "logo").Image;
        sheet.Draw(logo, (W - logo.Width) / 2, 40);
        var start = Stretch(E("ui", "btn_gold"), 260, 64);
        sheet.Draw(start, (W - 260) / 2, 600);

        // Hub: status bar, navigator, a panel of cells with the choice sign, an alert.
        int y0 = H + 20;
        sheet.Draw(art.Backgrounds["create"], 0, y0);
        sheet.Draw(Stretch(E("ui", "status_bar"), W, 72), 0, y0);
        for (int i = 0; i < 5; i++)
        {
            int x = 20 + i * 200;
            sheet.Draw(Stretch(E("ui", "status_value"), 180, 44), x, y0 + 8);
            var icon = E("ui", new[] { "icon_coin", "icon_gem", "icon_attack", "icon_health", "icon_durability" }[i]).Image;
            sheet.Draw(Sheet.Transform(icon, 0.75f, 0, 1, 44), x, y0 + 8);
            sheet.Draw(E("ui", "status_plus").Image, x + 150, y0 + 12);
        }
        sheet.Draw(E("ui", "status_options").Image, W - 150, y0 + 2);
        sheet.Draw(E("ui", "status_back").Image, W - 80, y0 + 2);
        var panel = Stretch(E("ui", "window"), 560, 430);
        sheet.Draw(panel, 40, y0 + 110);
        var cell = E("ui", "cell").Image;
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 5; c++)
            {
                // Cells are numbered in reading order, five to a row, so 7 is the third cell of
                // the second row. The grades are spread out only to show each look beside plain
                // cells.
                var look = (r * 5 + c) switch { 1 => "cell_grade2", 3 => "cell_grade5", 7 => "cell_grade4", 11 => "cell_grade3", _ => "cell" };
                sheet.Draw(E("ui", look).Image, 80 + c * 100, y0 + 160 + r * 100);
            }
        sheet.Draw(E("ui", "placeholder_helmet").Image, 80 + 2 * 100 - 16, y0 + 160 + 2 * 100 - 16);
        // The offsets repeat the grid's 80 start and 100 step: the choice sign lies around cell 1
        // and the wear sign in a corner of cell 3.
        sheet.Draw(E("ui", "choice").Image, 80 + 100 - 10, y0 + 160 - 10);
        sheet.Draw(E("ui", "wear_sign").Image, 80 + 300 + 62, y0 + 160 + 4);
        var alert = Stretch(E("ui", "alert_window"), 420, 260);
        sheet.Draw(alert, 700, y0 + 130);
        sheet.Draw(Stretch(E("ui", "btn_green"), 150, 60), 740, y0 + 310);
        sheet.Draw(Stretch(E("ui", "btn_red"), 150, 60), 930, y0 + 310);
        sheet.Draw(Stretch(E("ui", "info_box"), 420, 90), 700, y0 + 410);
        var navi = Stretch(E("ui", "navi_bar"), 900, 112);
        sheet.Draw(navi, 190, y0 + H - 122);
        string[] buttons = ["navi_inventory", "navi_records", "navi_ranking", "navi_postbox", "navi_premium", "navi_friends", "navi_attendance"];
        for (int i = 0; i < buttons.Length; i++) sheet.Draw(E("ui", buttons[i]).Image, 230 + i * 118, y0 + H - 112);
        // Index 3 places the badge at the upper right of the navi_postbox button, so it must
        // follow if the buttons are reordered.
        sheet.Draw(E("ui", "badge").Image, 230 + 3 * 118 + 64, y0 + H - 118);
        sheet.Draw(E("ui", "navi_face_frame").Image, 60, y0 + H - 130);
        return sheet;
    }

    /// <summary>
    /// Works from the art in memory, so WriteAll need not have run before it.
    /// </summary>
    public static void ContactSheet(string resourcesRoot, string outDir)
    {
        _ = resourcesRoot;
        var art = Art.Value;
        Directory.CreateDirectory(outDir);
        foreach (var (name, pages) in art.Atlases)
        {
            // Flags are shown in list order with their index instead of by page, because that
            // order is itself written out by WriteAll.
            var sheet = name == "flags"
                ? Sheet.Build("ATLASES/FLAGS  (IN LIST ORDER, WITH INDEX)", FlagItems(pages), 1600, 2)
                : Sheet.Build("ATLASES/" + name, Sheet.ItemsOf(pages));
            PngFile.Save(sheet, System.IO.Path.Combine(outDir, $"ui_sheet_{name}.png"));
        }
        PngFile.Save(Sheet.Build("ANIM/CHOICE (CHOSEN  10 FPS)  AND ANIM/BUSY (SPIN  10 FPS)", AnimFrames(art), 1600, 2), System.IO.Path.Combine(outDir, "ui_sheet_anims.png"));
        PngFile.Save(Mockups(art), System.IO.Path.Combine(outDir, "ui_sheet_mockups.png"));
        var bgs = art.Backgrounds.Select(b => new Sheet.Item("BACKGROUNDS/" + b.Key, b.Value));
        PngFile.Save(Sheet.Build("BACKGROUNDS", bgs, 1320, 2), System.IO.Path.Combine(outDir, "ui_sheet_backgrounds.png"));
    }
}

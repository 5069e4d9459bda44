/*
 * Builds a help page from a layout and writes localized text into its labels. Create loads the
 * layout and attaches the component; Awake then looks the labels up by node name and hands over to
 * SetUI, which composes all the text. A label the layout lacks stays null and is skipped, so a
 * partial layout still works. GradeText needs no page and can be called alone.
 */
using System.Globalization;
using System.Text;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Hero;

/// <summary>
/// The static item help page: what each grade is, the set bonus, and the equipment options with
/// their ranges. It fills its labels when loaded and does nothing else.
/// </summary>
public sealed class ItemHelpManager : Component
{
    public const string LayoutName = "Layouts/ItemHelp";
    /// <summary>
    /// Sizes the label array and bounds the loops over it; the prefix and option-count tables in
    /// GameData need at least this many entries, since GradeText indexes them unchecked.
    /// </summary>
    public const int GradeCount = 6;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // The options in the order of their ranges below.
    static readonly string[] OptionKeys =
        ["continuous_attack", "attack_power", "defence_success_rate", "critical_hit", "accuracy", "health", "damage_absorption", "shock_absorption"];

    /// <summary>One text per grade, normal to synthesized.</summary>
    public Label?[] itemText = new Label?[GradeCount];
    public Label? optionText, optionNumberText, optionTitleText, setItemText, titleText, basicText;

    /// <summary>Builds the page, hidden, from its layout under <paramref name="parent"/>.</summary>
    public static ItemHelpManager Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // A parent outside a scene has no host, so the layout text then comes from the shared game
        // resources.
        var resources = parent.Host?.Resources ?? GameContext.Resources;
        var node = new LayoutLoader(parent.Host?.Assets, Language.GetData).Load(resources.LoadText(LayoutName), parent);
        return node.AddComponent<ItemHelpManager>();
    }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        Label? Find(string name) => Node.Find(name)?.GetComponent<Label>();
        // Node names count from 1 while the array counts from 0: "ItemText1" fills itemText[0]. A
        // label assigned beforehand is kept.
        for (int g = 0; g < GradeCount; g++) itemText[g] ??= Find("ItemText" + (g + 1).ToString(Inv));
        optionText ??= Find("OptionText");
        optionNumberText ??= Find("OptionNumberText");
        optionTitleText ??= Find("OptionTitleText");
        setItemText ??= Find("SetItemText");
        titleText ??= Find("TitleText");
        basicText ??= Find("BasicText");
        SetUI();
    }

    static string L(string key) => Language.GetData(key);

    static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    public void SetUI()
    {
        Set(titleText, L("item_info"));
        Set(optionTitleText, L("option"));
        Set(basicText, L("basic_ability"));
        Set(setItemText, L("set_item_bonus") + "\n" + L("set_item_desc"));
        for (int g = 0; g < GradeCount; g++) Set(itemText[g], GradeText(g));

        var options = new StringBuilder();
        foreach (var key in OptionKeys) options.Append(L(key)).Append('\n');
        Set(optionText, options.ToString());
        // Ranges pair with option names by line position alone. The first line belongs to
        // continuous_attack, and the loop from 1 adds one line for each remaining key, so
        // reordering OptionKeys would mismatch them.
        var ranges = new StringBuilder("0.1~2.5%\n");
        for (int i = 1; i < OptionKeys.Length; i++) ranges.Append("1~5%\n");
        Set(optionNumberText, ranges.ToString());
    }

    /// <summary>The help text of grade index <paramref name="g"/> (0 normal .. 5 synthesized).</summary>
    public static string GradeText(int g)
    {
        var prefix = GameData.WEAPON_PREFIX[g];
        var sb = new StringBuilder();
        sb.Append(prefix).Append(' ').Append(L("item")).Append('\n')
          .Append(L("option")).Append(' ').Append(GameData.WEAPON_OPTION_COUNT[g]).Append('\n');
        // The index is one below the item's grade number, so it equals the set bonus percentage: g
        // = 2 gives 2% and, at half a percent per step, 1% continuous attack.
        if (g is >= 1 and <= 4)
            sb.Append('<').Append(prefix).Append(' ').Append(L("set_item_bonus")).Append(">\n")
              .Append(L("all_property")).Append(' ').Append(g.ToString(Inv)).Append("% (+), ")
              .Append(L("continuous_attack")).Append(' ').Append((g * 0.5f).ToString(Inv)).Append("% (+)");
        else if (g == 0) sb.Append(L("normal_item_desc"));
        else sb.Append(L("sync_item_desc"));
        return sb.ToString();
    }
}

using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Hero;

/// <summary>
/// One item slot, the cell every item grid is made of. It copies an item record into named fields
/// (it never keeps the record itself), builds the item's names and information text, shows the
/// picture, level and amount, and reports taps to its owner screen as the message "OnClickItem"
/// with itself as the argument.
/// </summary>
/// <remarks>
/// The cell's widgets are found by name when the component is added: "Icon" (image), "Level" and
/// "Amount" (labels), "Bg", "Action" (the tap target, with a button), "Wear" (the worn marker) and
/// "Grade" (an image tinted with the grade colour) and "Mark" (the grade's shape, so the grade
/// reads without its colour). <see cref="Create"/> builds such a cell from the
/// layout "Layouts/ItemSlot". Every widget is optional, so a slot also works as a bare record
/// decoder.
/// </remarks>
public sealed class ItemManager : Component
{
    /// <summary>The message a tap sends to <see cref="owner"/>; the argument is the slot.</summary>
    public const string ClickMessage = "OnClickItem";
    /// <summary>The atlas of item pictures; entry "N" is the picture of image number N.</summary>
    public const string IconAtlas = "Atlases/items";
    /// <summary>The atlas of grade shapes; entry "G" is the shape of grade G.</summary>
    public const string MarkAtlas = "Atlases/grades";
    /// <summary>Pictures in image-number order: the empty slot, 56 equipment, 10 minerals, 11 consumables.</summary>
    public const int IconCount = 78;
    public const string LayoutName = "Layouts/ItemSlot";
    /// <summary>The width and height of a cell built by <see cref="Create"/>.</summary>
    public const float CellSize = 80f;

    // Owner screens whose object names change what a slot shows.
    public const string ItemShopPanelName = "ItemShopPanel";
    public const string CombineItemPanelName = "CombineItemPanel";
    public const string InventoryPanelName = "InventoryPanel";
    public const string ReinforceItemPanelName = "ReinforceItemPanel";

    const string RuleA = "<color=" + GameData.LINE_COLOR + ">------------------</color>\n";
    const string RuleB = "<color=#666666ff>------------------</color>\n";
    const string GreenTag = "<color=#00FF00FF>";
    const string EndTag = "</color>";
    const string LineEnd = "</color>\n";
    const string PercentEnd = "% (+)</color>\n";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly Color ShadowColor = Color.FromFloats(1f, 1f, 1f, 0.2f);
    static readonly Color FrameColor = new(0x4A, 0x40, 0x58);
    static readonly Color HoverColor = new(255, 255, 255, 40);
    static readonly Color PressColor = new(0, 0, 0, 70);
    static readonly ConditionalWeakTable<AssetCache, List<Sprite?>> IconSets = new();

    // Set-bonus stat of each equipment type 1 to 7; type 8 gives continuous attack in half percents.
    static readonly string[] SetBonusKeys =
        ["attack_power", "defence_success_rate", "damage_absorption", "health", "accuracy", "critical_hit", "shock_absorption"];

    public Image? icon;
    public Label? amountText;
    public Label? levelText;
    public Node? bg;
    public Node? actionButton;
    public Node? wearSign;
    /// <summary>The cell's frame, tinted with the grade colour while the slot shows equipment.</summary>
    public Image? gradeFrame;
    /// <summary>The grade's shape in the grade colour while the slot shows equipment.</summary>
    public Image? gradeMark;
    bool gradeShown;

    public int type;
    public int itemType;
    public string plainName = "";
    public string richName = "";
    public bool wearable;
    public bool breakable;
    public int amount;
    public int grade;
    public int level;
    public int attackPower;
    public int defencePower;
    public int attackPowerUp;
    public int damageDown;
    public int hpUp;
    public int accuracyUp;
    public int guardUp;
    public int criticalUp;
    public int absorbUp;
    /// <summary>Continuous attack bonus in percent (the record keeps tenths).</summary>
    public float comboUp;
    public bool isWear;
    public bool active;
    public int penny;
    public int gold;
    public int slotNumber;
    public string optionScripts = "";
    public List<Sprite?> icons = new();
    public int imageNumber;
    public ICanvasController? canvasController;
    public Node? owner;
    public bool isSetItem;

    /// <summary>
    /// Builds a blank cell from the slot layout under <paramref name="parent"/>, centred at
    /// <paramref name="position"/> in the parent's space. The layout comes from the host's resources,
    /// or from <see cref="GameContext.Resources"/> while the parent is outside a scene.
    /// </summary>
    public static ItemManager Create(Node parent, Vector2 position, string name = "ItemSlot")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var host = parent.Host;
        var resources = host?.Resources ?? GameContext.Resources;
        var node = new LayoutLoader(host?.Assets, Language.GetData).Load(resources.LoadText(LayoutName), parent);
        node.Name = name;
        node.Position = position;
        return node.AddComponent<ItemManager>();
    }

    /// <summary>The item pictures of <paramref name="assets"/> in image-number order; null where a picture is missing.</summary>
    public static List<Sprite?> LoadIcons(AssetCache assets) =>
        IconSets.GetValue(assets, a =>
        {
            var list = new List<Sprite?>(IconCount);
            for (int i = 0; i < IconCount; i++) list.Add(a.GetSprite(IconAtlas + ":" + i.ToString(Inv)));
            return list;
        });

    protected override void Awake()
    {
        icon ??= Node.Find("Icon")?.GetComponent<Image>();
        amountText ??= Node.Find("Amount")?.GetComponent<Label>();
        levelText ??= Node.Find("Level")?.GetComponent<Label>();
        bg ??= Node.Find("Bg");
        actionButton ??= Node.Find("Action");
        wearSign ??= Node.Find("Wear");
        gradeFrame ??= Node.Find("Grade")?.GetComponent<Image>();
        gradeMark ??= Node.Find("Mark")?.GetComponent<Image>();
        if (actionButton?.GetComponent<Button>() is { } button)
        {
            // The tap target lies over the picture: it only lightens or darkens it.
            button.HighlightedColor = HoverColor;
            button.PressedColor = PressColor;
            button.DisabledColor = Color.Transparent;
            button.Clicked += ClickRun;
        }
        EnsureIcons();
        isSetItem = false;
        SetBlank();
    }

    protected override bool WantsUpdate => false;

    // ---- decoding -----------------------------------------------------------------------

    /// <summary>
    /// Copies a record into the slot and builds its names, information text and picture; the
    /// labels are left to the display modes. A record of no known kind empties the slot and keeps
    /// the cell number, owner and names.
    /// </summary>
    public void SetData(int[]? dataArray, int slotNumber, ICanvasController? canvasController, Node? owner, bool isSet)
    {
        if (!Decode(dataArray))
        {
            InitData();
            return;
        }
        this.slotNumber = slotNumber;
        this.canvasController = canvasController;
        this.owner = owner;
        isSetItem = isSet;
        // Built after the set flag is taken, so the cached text carries this decode's set bonus.
        optionScripts = GetOptionScript();
        plainName = GetName(false);
        richName = GetName(true);
        imageNumber = GetImageNumber();
        SetImage();
    }

    /// <summary>Decodes a record for a stand-alone display; cell number, owner and set flag stay as they are.</summary>
    public void SetDummyData(int[]? dataArray)
    {
        if (!Decode(dataArray)) InitData();
        optionScripts = GetOptionScript();
        plainName = GetName(false);
        richName = GetName(true);
        imageNumber = GetImageNumber();
        SetImage();
    }

    // Fields a short record lacks read as 0, so a truncated record cannot fault a whole grid.
    static int Field(int[] record, int index) => index < record.Length ? record[index] : 0;

    bool Decode(int[]? data)
    {
        int kind = data is { Length: > 0 } ? data[0] : 0;
        switch (kind)
        {
            case GameData.WEAPON:
                itemType = GameData.WEAPON;
                type = Field(data!, 1);
                grade = Field(data!, 2);
                level = Field(data!, 3);
                attackPower = Field(data!, 4);
                defencePower = Field(data!, 5);
                attackPowerUp = Field(data!, 6);
                damageDown = Field(data!, 7);
                hpUp = Field(data!, 8);
                accuracyUp = Field(data!, 9);
                guardUp = Field(data!, 10);
                criticalUp = Field(data!, 11);
                absorbUp = Field(data!, 12);
                int tenths = Field(data!, 13);
                comboUp = tenths > 0 ? tenths / 10f : 0f;
                isWear = Field(data!, 14) != 0;
                amount = 1;
                return true;
            case GameData.MINERAL:
            case GameData.ENCHANT_ITEM:
                itemType = kind;
                type = Field(data!, 1);
                amount = Field(data!, 2);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The slot's item as a record: 15 values for equipment, 3 for a stack, [0] when empty.</summary>
    public int[] GetData() => itemType switch
    {
        GameData.WEAPON =>
        [
            GameData.WEAPON, type, grade, level, attackPower, defencePower, attackPowerUp, damageDown, hpUp,
            accuracyUp, guardUp, criticalUp, absorbUp, ComboTenths(), isWear ? 1 : 0,
        ],
        GameData.MINERAL or GameData.ENCHANT_ITEM => [itemType, type, amount],
        _ => [0],
    };

    // Truncates like the record's writer; the small bias keeps 0.7 × 10 from landing on 6.9999.
    int ComboTenths() => comboUp > 0 ? (int)(comboUp * 10f + 1e-3f) : 0;

    // ---- names and texts ----------------------------------------------------------------

    static string Entry(string[] table, int number) => number >= 1 && number <= table.Length ? table[number - 1] : "";

    static string GradeColor(int grade) => GameData.GradeColor(grade);

    static string L(string key) => Language.GetData(key);

    static string Int(int v) => v.ToString(Inv);

    static string Float(float v) => v.ToString(Inv);

    /// <summary>The display name; equipment's rich form carries the grade prefix in the grade colour.</summary>
    public string GetName(bool isRichText)
    {
        switch (itemType)
        {
            case GameData.ENCHANT_ITEM:
            {
                var name = Entry(GameData.ENCHANT_ITEM_NAME, type);
                return type is 9 or 10 ? Util.ConvertIntToCommaString(amount) + name : name;
            }
            case GameData.MINERAL:
                return Entry(GameData.MINERAL_NAME, type);
            case GameData.WEAPON:
                if (!isRichText) return Entry(GameData.WEAPON_NAME, type);
                return "<color=" + GradeColor(grade) + ">" + GameData.GradeMark(grade) + Entry(GameData.WEAPON_PREFIX, grade) +
                       Entry(GameData.WEAPON_NAME, type) + EndTag;
            default:
                return "";
        }
    }

    /// <summary>The information text of the item (rich text), built afresh.</summary>
    public string GetOptionScript() => itemType switch
    {
        GameData.WEAPON => EquipmentScript(),
        GameData.MINERAL => MineralScript(),
        GameData.ENCHANT_ITEM => ConsumableScript(),
        _ => "",
    };

    static void ValueLine(StringBuilder sb, string key, string value, string suffix) =>
        sb.Append(L(key)).Append(" <color=").Append(GameData.VALUE_COLOR).Append('>').Append(value).Append(suffix);

    string EquipmentScript()
    {
        var sb = new StringBuilder();
        var color = GradeColor(grade);
        var prefix = Entry(GameData.WEAPON_PREFIX, grade);
        sb.Append("<color=").Append(color).Append('>').Append(GameData.GradeMark(grade)).Append(prefix).Append(' ')
          .Append(Entry(GameData.WEAPON_NAME, type)).Append(LineEnd);
        sb.Append(RuleB);
        ValueLine(sb, "level", Int(level), LineEnd);
        if (level * attackPower > 0) ValueLine(sb, "attack_power", Int(level * attackPower), LineEnd);
        if (level * defencePower > 0) ValueLine(sb, "defence_power", Int(level * defencePower), LineEnd);
        if (attackPowerUp > 0) ValueLine(sb, "attack_power", Int(attackPowerUp), PercentEnd);
        if (guardUp > 0) ValueLine(sb, "defence_success_rate", Int(guardUp), PercentEnd);
        if (damageDown > 0) ValueLine(sb, "damage_absorption", Int(damageDown), PercentEnd);
        if (hpUp > 0) ValueLine(sb, "health", Int(hpUp), PercentEnd);
        if (accuracyUp > 0) ValueLine(sb, "accuracy", Int(accuracyUp), PercentEnd);
        if (criticalUp > 0) ValueLine(sb, "critical_hit", Int(criticalUp), PercentEnd);
        if (absorbUp > 0) ValueLine(sb, "shock_absorption", Int(absorbUp), PercentEnd);
        if (comboUp > 0) ValueLine(sb, "continuous_attack", Float(comboUp), PercentEnd);
        if (!isWear) return sb.ToString();

        if (isSetItem)
        {
            sb.Append(RuleB);
            sb.Append("<color=").Append(color).Append('>').Append(prefix).Append(L("set_item_bonus")).Append('\n');
            if (type >= 1 && type <= SetBonusKeys.Length)
                sb.Append(L(SetBonusKeys[type - 1])).Append(' ').Append(Int(grade - 1)).Append("% (+)\n");
            else if (type == 8)
                sb.Append(L("continuous_attack")).Append(' ').Append(Float((grade - 1) * 0.5f)).Append("% (+)\n");
            sb.Append(EndTag);
        }
        sb.Append(RuleB);
        sb.Append("<<").Append(L("mounting")).Append(">>\n");
        return sb.ToString();
    }

    string MineralScript()
    {
        var sb = new StringBuilder();
        sb.Append(GetName(false)).Append('\n');
        sb.Append(RuleA);
        sb.Append(GreenTag).Append(Entry(GameData.TENDENCY, type)).Append(Entry(GameData.EFFECT_AMOUNT, type)).Append(LineEnd);
        sb.Append(RuleA);
        ValueLine(sb, "amount", Int(amount), LineEnd);
        sb.Append(RuleA);
        sb.Append(GreenTag).Append(Entry(GameData.MINERAL_INFO, type)).Append(LineEnd);
        AppendVs(sb);
        return sb.ToString();
    }

    void AppendVs(StringBuilder sb)
    {
        var vs = Entry(GameData.MINERAL_VS, type);
        if (vs.Length > 0) sb.Append("<color=red>").Append(L("vs")).Append('-').Append(vs).Append(LineEnd);
    }

    string ConsumableScript()
    {
        var sb = new StringBuilder();
        sb.Append(GetName(false)).Append('\n');
        sb.Append(RuleA);
        ValueLine(sb, "amount", Int(amount), LineEnd);
        switch (type)
        {
            case 1:
            case 2:
                sb.Append(L(type == 1 ? "potion" : "potion2")).Append('\n').Append(RuleA)
                  .Append(L("item_info_1")).Append('\n').Append(RuleA);
                break;
            case 3:
            case 4:
            case 5:
            case 6:
                sb.Append(L("item_info_2")).Append('\n').Append(RuleA).Append(L("item_info_3")).Append('\n');
                break;
            case 7:
            case 8:
                sb.Append(L("item_info_4")).Append('\n').Append(RuleA).Append(L("item_info_5")).Append('\n');
                break;
            case 9:
            case 10:
                sb.Append(Int(amount)).Append(GetName(false));
                break;
        }
        return sb.ToString();
    }

    /// <summary>The mineral's two-line description for the combination help page.</summary>
    public string GetMineralData()
    {
        var sb = new StringBuilder();
        sb.Append(GreenTag).Append(GetName(false)).Append(EndTag).Append("     ");
        var effect = Entry(GameData.EFFECT_AMOUNT, type);
        if (effect.Length > 0)
            sb.Append(L("after_effect")).Append(' ').Append("<color=#00F4FFFF>").Append(effect).Append(EndTag).Append('%');
        sb.Append('\n');
        sb.Append("<color=#BBBBBBFF>").Append(Entry(GameData.MINERAL_INFO, type)).Append(EndTag).Append("   ");
        AppendVs(sb);
        return sb.ToString();
    }

    public void AddScript(string txt) => optionScripts += txt;

    // ---- field access -------------------------------------------------------------------

    public int GetItemType() => itemType;
    public int GetTypeData() => type;
    public int GetGrade() => grade;
    public int GetLevel() => level;

    /// <summary>The stack size of a mineral or consumable; 0 for equipment and empty slots.</summary>
    public int GetAmount() => itemType is GameData.MINERAL or GameData.ENCHANT_ITEM ? amount : 0;

    /// <summary>The picture index: equipment (type - 1) × 7 + grade, mineral type + 56, consumable type + 66, empty 0.</summary>
    public int GetImageNumber() => itemType switch
    {
        GameData.WEAPON => (type - 1) * 7 + grade,
        GameData.MINERAL => type + 56,
        GameData.ENCHANT_ITEM => type + 66,
        _ => 0,
    };

    /// <summary>The catalogue price of the equipment type; 0 for a type outside the table.</summary>
    public int GetPrice() => type >= 1 && type <= GameData.WEAPON_PRICE.Length ? GameData.WEAPON_PRICE[type - 1] : 0;

    // ---- stack and level changes --------------------------------------------------------

    public void SetAmount(int data)
    {
        amount = data;
        if (data <= 0) SetBlank();
        else SetText(amountText, Int(data));
    }

    public void AddAmount(int data)
    {
        amount += data;
        if (amount <= 0) SetBlank();
        else SetText(amountText, Int(amount));
    }

    public void SubstractAmount(int data)
    {
        if (data >= amount)
        {
            SetBlank();
            return;
        }
        amount -= data;
        SetText(amountText, Int(amount));
    }

    public void LevelUp(int data)
    {
        level += data;
        SetText(levelText, Int(level));
    }

    /// <summary>Shows a number in the amount label; 0 shows nothing.</summary>
    public void SetNumber(int inputNumber) => SetText(amountText, inputNumber == 0 ? "" : Int(inputNumber));

    // ---- display modes ------------------------------------------------------------------

    bool OwnerIs(string name) => owner is not null && owner.Name == name;

    /// <summary>A grid cell: level or amount by kind and owner, the wear sign in the bag, tappable while filled.</summary>
    public void ShowSlot()
    {
        SetText(amountText, "");
        SetText(levelText, "");
        ShowPicture(imageNumber, null, tintGrade: true);
        SetShown(wearSign, false);
        switch (itemType)
        {
            case GameData.WEAPON:
                SetText(levelText, OwnerIs(ItemShopPanelName) || OwnerIs(CombineItemPanelName) ? "" : Int(level));
                if (isWear && OwnerIs(InventoryPanelName)) SetShown(wearSign, true);
                SetShown(actionButton, true);
                break;
            case GameData.MINERAL:
                SetText(amountText, OwnerIs(CombineItemPanelName) || amount <= 0 ? "" : Int(amount));
                SetShown(actionButton, true);
                break;
            case GameData.ENCHANT_ITEM:
                SetText(amountText, OwnerIs(ReinforceItemPanelName) || amount == 0 ? "" : Int(amount));
                SetShown(actionButton, true);
                break;
            default:
                SetShown(actionButton, false);
                break;
        }
    }

    /// <summary>A display-only cell (presents, attendance, rewards); the tap target is left as it is.</summary>
    public void ShowSlotOnlyView()
    {
        switch (itemType)
        {
            case GameData.WEAPON:
                SetText(levelText, Int(level));
                SetText(amountText, "");
                break;
            case GameData.MINERAL:
            case GameData.ENCHANT_ITEM:
                SetText(amountText, amount != 0 ? Int(amount) : "");
                SetText(levelText, "");
                break;
            default:
                SetText(amountText, "");
                SetText(levelText, "");
                break;
        }
        ShowPicture(imageNumber, null, tintGrade: true);
        SetShown(wearSign, false);
    }

    /// <summary>A material cell: picture only, tappable while filled.</summary>
    public void ShowSlotImageOnly()
    {
        SetText(amountText, "");
        SetText(levelText, "");
        SetShown(actionButton, itemType != 0);
        ShowPicture(imageNumber, null, tintGrade: true);
        SetShown(wearSign, false);
    }

    /// <summary>Empties the slot; the picture index is kept.</summary>
    public void SetBlank()
    {
        itemType = 0;
        ShowPicture(0, null, tintGrade: false);
        amount = 0;
        level = 0;
        slotNumber = 0;
        SetText(amountText, "");
        SetText(levelText, "");
        isSetItem = false;
        SetShown(actionButton, false);
        SetShown(wearSign, false);
    }

    /// <summary>Empties the slot and its picture index.</summary>
    public void InitData()
    {
        itemType = 0;
        SetText(amountText, "");
        SetText(levelText, "");
        imageNumber = 0;
        ShowPicture(0, null, tintGrade: false);
        isSetItem = false;
        SetShown(actionButton, false);
        // An empty cell never shows the worn marker, whatever it showed before.
        SetShown(wearSign, false);
    }

    /// <summary>A faint, untappable placeholder for an empty equipment cell; <paramref name="type"/> is the type - 1.</summary>
    public void SetShadow(int type)
    {
        itemType = GameData.WEAPON;
        this.type = type + 1;
        grade = 1;
        imageNumber = type * 7 + 1;
        SetText(amountText, "");
        SetText(levelText, "");
        ShowPicture(imageNumber, ShadowColor, tintGrade: false);
        SetShown(actionButton, false);
        SetShown(wearSign, false);
    }

    /// <summary>The picture of <see cref="imageNumber"/>, fully opaque.</summary>
    public void SetImage() => ShowPicture(imageNumber, Color.White, tintGrade: true);

    /// <summary>The tap handler: tells the owner screen which slot was tapped.</summary>
    public void ClickRun() => owner?.SendMessage(ClickMessage, this);

    // ---- widgets ------------------------------------------------------------------------

    void EnsureIcons()
    {
        if (icons.Count == 0 && Node?.Host is { } host) icons = LoadIcons(host.Assets);
    }

    void ShowPicture(int number, Color? color, bool tintGrade)
    {
        EnsureIcons();
        if (icon is not null)
        {
            var sprite = number >= 0 && number < icons.Count ? icons[number] : null;
            icon.Sprite = sprite;
            // Without its picture the image would draw a plain block; it shows nothing instead.
            icon.Enabled = sprite is not null;
            if (color is { } c) icon.Color = c;
        }
        gradeShown = tintGrade;
        ShowGrade();
    }

    void ShowGrade()
    {
        bool graded = gradeShown && itemType == GameData.WEAPON && grade >= 1 && grade <= GameData.WEAPON_COLOR_CODE.Length;
        if (gradeFrame is not null) gradeFrame.Color = graded ? GameData.GradeColorCode(grade) : FrameColor;
        if (gradeMark is null) return;
        var mark = graded && Node?.Host is { } host ? host.Assets.GetSprite(MarkAtlas + ":" + grade.ToString(Inv)) : null;
        if (mark is not null)
        {
            gradeMark.Sprite = mark;
            gradeMark.Color = GameData.GradeColorCode(grade);
        }
        SetShown(gradeMark.Node, mark is not null);
    }

    /// <summary>Shows the grade again in the palette now chosen: frame, shape, names and information text.</summary>
    public void RefreshGradeLook()
    {
        if (itemType == 0) return;
        optionScripts = GetOptionScript();
        plainName = GetName(false);
        richName = GetName(true);
        ShowGrade();
    }

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    static void SetShown(Node? node, bool shown) => node?.SetActive(shown);
}

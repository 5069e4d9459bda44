using System.Collections;
using System.Numerics;
using System.Text;
using Vastrel.Engine.Animation;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;
using static Vastrel.Game.Village.VillageUi;

namespace Vastrel.Game.Village;

/// <summary>
/// The combination place: a normal piece of equipment and up to four mineral pieces from the bag
/// make a new item. The panel shows what each mineral adds; the server makes the item and answers
/// with the whole new bag. An effect covers the panel while the server works, and three seconds
/// after its answer the new item stands on the panel.
/// </summary>
/// <remarks>
/// A mineral piece on the panel is one piece off its bag cell's shown amount; the bag's records
/// change only with the server's answer, and showing the bag again shows them as they are.
/// </remarks>
public sealed class CombineManager : Component, ICombineScreen
{
    public const string LayoutName = "Layouts/Combine";
    public const string PanelName = ItemManager.CombineItemPanelName;
    public const string Background = "Backgrounds/combine";
    public const string EffectLayout = "Layouts/CombineEffect";
    public const string EffectAnim = "Anim/combine";
    /// <summary>How long the new item waits after the server's answer, while the effect plays.</summary>
    public const float ResultDelay = 3f;
    /// <summary>The effect's alpha step per frame (a fade of about fifty frames).</summary>
    public const float FadeStep = 0.02f;

    public CanvasController? canvasController;
    public Button? combineButton, helpButton, closeHelpButton;
    public ItemManager newItem = null!;
    public Node? helpPanel;
    public ItemManager[] materials = new ItemManager[CraftItemRequest.MaterialCells];
    public InventoryUI? inventory;
    public string combineStatus = "", mainItemName = "";
    public string[] subText = ["", "", "", ""];
    public string description = "";
    public Node? combineEffect;
    public Image? combineEffectBg;
    public Image? combinerImage;
    /// <summary>The normal-grade picture of each equipment type, by type - 1.</summary>
    public Sprite?[] weaponImages = new Sprite?[8];
    public Label? titleText, combineButtonText, descriptionText;
    public bool isShowEffect;
    public bool isComplete = true;

    readonly BusyVeil veil;
    Animator? effectAni;
    Coroutine? fade;

    public CombineManager() => veil = new BusyVeil(() => Hub);

    /// <summary>Builds the screen from its layout under <paramref name="parent"/> (the hub's root).</summary>
    public static CombineManager Create(Node parent, ICanvasController hub)
    {
        var screen = HubPanels.Screen<CombineManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);
        screen.Node.AddComponent(new PlaceBackdrop { Background = Background });
        return screen;
    }

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    InventoryUI? Bag => inventory is { IsDestroyed: false } ? inventory : inventory = Hub?.inventory as InventoryUI;

    // ---- set-up -------------------------------------------------------------------------

    protected override void Awake()
    {
        titleText ??= LabelAt(Node, "TitleText");
        descriptionText ??= LabelAt(Node, "DescriptionText");
        combineButton ??= ButtonAt(Node, "CombineButton");
        combineButtonText ??= Caption(combineButton);
        helpButton ??= ButtonAt(Node, "HelpButton");
        helpPanel ??= Node.Find("HelpPanel");
        closeHelpButton ??= helpPanel is null ? null : ButtonAt(helpPanel, "HelpWindow/CloseHelpButton");
        combinerImage ??= Node.Find("CombinerImage")?.GetComponent<Image>();
        combineEffectBg ??= Node.Find("EffectBg")?.GetComponent<Image>();
        if (combineEffect is null && Node.Find("Effect") is { } effectAnchor)
        {
            Rig(effectAnchor, EffectLayout, EffectAnim, Vector2.Zero, 0.78f, out effectAni);
            combineEffect = effectAnchor;
        }

        newItem ??= ItemManager.Create(Node.Find("MainCell") ?? Node, Vector2.Zero, "NewItem");
        for (int i = 0; i < materials.Length; i++)
            materials[i] ??= ItemManager.Create(Node.Find("Material" + Int(i + 1)) ?? Node, Vector2.Zero, "Material" + Int(i + 1));
        if (Node.Host is { } host)
        {
            var icons = ItemManager.LoadIcons(host.Assets);
            for (int t = 0; t < weaponImages.Length; t++) weaponImages[t] ??= icons.ElementAtOrDefault(t * 7 + 1);
        }
        if (helpPanel?.Find("HelpWindow") is { } guide && guide.GetComponent<CombineHelp>() is null) guide.AddComponent<CombineHelp>();

        SetUIText();
        SetButtonsPosX();
        helpPanel?.SetActive(false);
        combineEffect?.SetActive(false);
        combineEffectBg?.Node.SetActive(false);
        Bind(combineButton, OnClickCombineButton);
        Show(combineButton, false);
        isComplete = true;
        Bind(helpButton, ShowHelp);
        Bind(closeHelpButton, HideHelp);
        Handle(ItemManager.ClickMessage, a => { if (a is ItemManager item) OnClickItem(item); });
    }

    public void SetUIText()
    {
        Set(titleText, L("combine_title"));
        Set(combineButtonText, L("combine_button"));
    }

    public void SetButtonsPosX() => AlignToColumn(Node, Hub, combineButton);

    protected override void Start() => SetButtonsPosX();

    protected override void OnEnable()
    {
        SetButtonsPosX();
    }

    protected override void OnDisable()
    {
        fade = null;
        veil.Hide();
    }

    // The back key after the windows over the place (options, alerts) had their turn.
    protected override void Update()
    {
        if (!Input.BackPressed || Input.BackConsumed) return;
        Input.BackConsumed = true;
        OnBackKey();
    }

    // Back closes the guide first; otherwise the place leaves for the village. Not during a combination.
    void OnBackKey()
    {
        if (!isComplete) return;
        if (helpPanel is { ActiveSelf: true })
        {
            HideHelp();
            return;
        }
        Hub?.ShowVillage();
    }

    public void HideActionButtons() => Show(combineButton, false);

    // ---- the panel ----------------------------------------------------------------------

    /// <summary>Empties the main cell and the mineral cells.</summary>
    public void InitSlots()
    {
        newItem.SetBlank();
        foreach (var m in materials) m.SetBlank();
        SetDescription();
        Hub?.InitItemInformation();
        Hub?.InitChoiceSign();
        combinerImage?.Node.SetActive(true);
    }

    public void SetIntroduce()
    {
        Hub?.SetItemInformation(L("combine_info_11"), 3);
        combinerImage?.Node.SetActive(true);
    }

    /// <summary>The new item's name (or what to choose) and each mineral cell's tendency (or what to add).</summary>
    public string GetOptions()
    {
        var sb = new StringBuilder("<b>");
        sb.Append(newItem.itemType != 0 ? newItem.GetName(false) : L("combine_info_1") + " >>>").Append("</b>\n");
        foreach (var m in materials)
        {
            sb.Append(m.itemType == GameData.MINERAL && m.type >= 1 && m.type <= GameData.TENDENCY.Length
                ? GameData.TENDENCY[m.type - 1]
                : L("combine_info_2") + " >>>");
            sb.Append('\n');
        }
        sb.Append("<color=").Append(GameData.LINE_COLOR).Append(">------------------</color>\n");
        return sb.ToString();
    }

    public void SetDescription()
    {
        description = GetOptions();
        Set(descriptionText, description);
    }

    /// <summary>The first empty mineral cell (0-based), or -1.</summary>
    public int GetBlankSlotNumber()
    {
        for (int i = 0; i < materials.Length; i++)
            if (materials[i].itemType == 0) return i;
        return -1;
    }

    public void OnClickItem(ItemManager item)
    {
        SoundManager.sm?.PlaySFX("chak");
        combinerImage?.Node.SetActive(false);
        var hub = Hub;
        hub?.SetItemInformation(item.GetOptionScript(), 0);

        if (item.owner == Node)
        {
            hub?.InitItemInformation();
            hub?.InitChoiceSign();
            if (item.itemType == GameData.MINERAL) GiveBack(item);
            else if (item == newItem) Show(combineButton, false);
            item.SetBlank();
            SetIntroduce();
            SetDescription();
            return;
        }

        hub?.SetChoiceSign(item);
        switch (item.itemType)
        {
            case GameData.WEAPON:
                var refusal = item.grade switch
                {
                    1 => null,
                    >= 2 and <= 5 => "combine_info_6",
                    6 => "combine_info_7",
                    GameData.IS_SEALED => "combine_info_8",
                    _ => "combine_info_9",
                };
                if (refusal is null)
                {
                    SetMainItem(item);
                    Show(combineButton, isComplete);
                    SetDescription();
                    return;
                }
                hub?.AddItemInformation(L(refusal), 1);
                break;
            case GameData.MINERAL:
                if (item.amount > 0 && GetBlankSlotNumber() >= 0)
                {
                    SetMaterial(item);
                    SetDescription();
                    return;
                }
                hub?.AddItemInformation(L("combine_info_3"), 1);
                break;
            default:
                hub?.AddItemInformation(L("combine_info_10"), 1);
                break;
        }
        SetDescription();
    }

    // One piece back onto the bag cell it came from; a cell whose stack ran out shows it again.
    void GiveBack(ItemManager piece)
    {
        if (Bag is not { } bag || piece.slotNumber is < 1 or > InventoryUI.SlotCount) return;
        var cell = bag.GetSlot(piece.slotNumber);
        if (cell.GetAmount() != 0)
        {
            cell.AddAmount(1);
            return;
        }
        cell.SetData(piece.GetData(), piece.slotNumber, Hub, bag.Node, false);
        cell.SetAmount(1);
        cell.ShowSlot();
    }

    public void SetMainItem(ItemManager item)
    {
        newItem.SetData(item.GetData(), item.slotNumber, Hub, Node, false);
        newItem.ShowSlot();
    }

    public void SetMaterial(ItemManager item)
    {
        int n = GetBlankSlotNumber();
        if (n is < 0 or > 3)
        {
            Hub?.AddItemInformation(L("combine_info_3"), 1);
            return;
        }
        materials[n].SetData(item.GetData(), item.slotNumber, Hub, Node, false);
        materials[n].ShowSlotImageOnly();
        item.SubstractAmount(1);
        // The last piece taken: the choice sign would mark an empty cell.
        if (item.itemType == 0) Hub?.InitChoiceSign();
    }

    /// <summary>A main item and at least one mineral on the panel; otherwise says which is missing.</summary>
    public bool CheckMaterials()
    {
        if (newItem.itemType == 0)
        {
            Hub?.SetItemInformation(L("combine_info_4"), 3);
            return false;
        }
        if (materials.Sum(m => m.slotNumber) == 0)
        {
            Hub?.SetItemInformation(L("combine_info_5"), 3);
            return false;
        }
        return true;
    }

    // ---- combining ----------------------------------------------------------------------

    public void OnClickCombineButton()
    {
        if (!isComplete || !CheckMaterials()) return;
        isComplete = false;
        Show(combineButton, false);
        // The effect first: an answer that is there at once must find it to take it away.
        fade = StartCoroutine(ShowEffect());
        StartCoroutine(CombineItem());
    }

    /// <summary>The main item's slot and one slot number per mineral piece; the new bag three seconds after the answer.</summary>
    public IEnumerator CombineItem()
    {
        veil.Show();
        Hub?.InitChoiceSign();
        SoundManager.sm?.PlaySFX("combine");
        var pieces = materials.Select(m => m.itemType == GameData.MINERAL ? m.slotNumber : 0).ToArray();
        var call = GameServer.Send(new CraftItemRequest(newItem.slotNumber, pieces), Hub,
            new RequestOptions { TransportDetail = true, Delay = ResultDelay });
        yield return call;
        if (call.Succeeded) CombineResult(call.Reply!);
        else
        {
            // Nothing was made: the effect goes at once, the panel keeps its cells.
            if (fade is not null) StopCoroutine(fade);
            fade = null;
            combineEffect?.SetActive(false);
            combineEffectBg?.Node.SetActive(false);
        }
        veil.Hide();
        isComplete = true;
    }

    /// <summary>Takes the whole new bag and puts the new item on the panel.</summary>
    public void CombineResult(CraftReply reply)
    {
        if (fade is not null) StopCoroutine(fade);
        fade = StartCoroutine(HideEffect());
        var me = Player;
        if (me is not null)
        {
            me.Bag.ReplaceAll(reply.Bag);
            if (reply.HeroData is { } stats) me.SetHeroData(stats);
        }
        InitSlots();
        var record = me?.Bag[reply.CraftNumber] ?? Bag?.GetSlot(reply.CraftNumber).GetData() ?? ItemRecord.Empty();
        newItem.SetData(record, reply.CraftNumber, Hub, Node, false);
        newItem.ShowSlot();
        combinerImage?.Node.SetActive(false);
        Hub?.SetItemInformation(newItem.GetOptionScript(), 0);
        if (effectAni?.Controller is { } c && c.TryGetParameter("flash", out _, out _)) effectAni.SetTrigger("flash");
    }

    void SetEffectAlpha(float alpha)
    {
        if (combineEffect is not null) combineEffect.Alpha = alpha;
        if (combineEffectBg is not null) combineEffectBg.Node.Alpha = alpha;
    }

    /// <summary>The effect and the picture of the main item's type fade in.</summary>
    public IEnumerator ShowEffect()
    {
        isShowEffect = true;
        combineEffect?.SetActive(true);
        if (combineEffectBg is not null)
        {
            int type = newItem.type;
            combineEffectBg.Sprite = type >= 1 && type <= weaponImages.Length ? weaponImages[type - 1] : null;
            combineEffectBg.Enabled = combineEffectBg.Sprite is not null;
            combineEffectBg.Node.SetActive(true);
        }
        for (float a = 0f; a <= 1f; a += FadeStep)
        {
            SetEffectAlpha(a);
            yield return null;
        }
        SetEffectAlpha(1f);
        fade = null;
    }

    /// <summary>The effect fades out, then the "open" sound.</summary>
    public IEnumerator HideEffect()
    {
        for (float a = 1f; a >= 0f; a -= FadeStep)
        {
            SetEffectAlpha(a);
            yield return null;
        }
        combineEffect?.SetActive(false);
        combineEffectBg?.Node.SetActive(false);
        SetEffectAlpha(1f);
        isShowEffect = false;
        fade = null;
        SoundManager.sm?.PlaySFX("open");
    }

    // ---- help ---------------------------------------------------------------------------

    public void ShowHelp()
    {
        Hub?.InitChoiceSign();
        helpPanel?.SetActive(true);
    }

    public void HideHelp() => helpPanel?.SetActive(false);
}

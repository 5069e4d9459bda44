using System.Collections;
using System.Numerics;
using Vastrel.Engine.Animation;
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
/// The repair shop place: restores the hero's durability, which battles wear down, for a fee the
/// server sets. The smith hammers for at least five seconds while the request runs; after a
/// successful repair the end of his animation sends the player back to the village.
/// </summary>
public sealed class RepairShopManager : Component, IRepairScreen
{
    public const string LayoutName = "Layouts/RepairShop";
    public const string PanelName = "RepairShopPanel";
    public const string Background = "Backgrounds/repair";
    public const string SmithLayout = "Layouts/HammerRig";
    public const string SmithAnim = "Anim/hammer";
    public const string RepairParameter = "repair";
    public const string HammerSound = "hammer";
    /// <summary>How long the smith hammers after the server's answer.</summary>
    public const float HammerSeconds = 5f;

    public CanvasController? canvasController;
    /// <summary>The busy overlay shown during a repair (a clear one, so the smith stays in view).</summary>
    public Node? DimPanel => Hub?.DimPanel;
    public Button? repairButton;
    public Animator? repairAni;
    public Label? repairButtonText, repairCostText, descText, noticeText, durabilityText;
    /// <summary>The last repair succeeded.</summary>
    public bool isRepaired;
    /// <summary>No repair is in flight.</summary>
    public bool isComplete = true;

    readonly BusyVeil veil;

    public RepairShopManager() => veil = new BusyVeil(() => Hub);

    /// <summary>Builds the shop from its layout under <paramref name="parent"/> (the hub's root).</summary>
    public static RepairShopManager Create(Node parent, ICanvasController hub)
    {
        var screen = HubPanels.Screen<RepairShopManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);
        screen.Node.AddComponent(new PlaceBackdrop { Background = Background });
        return screen;
    }

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    protected override void Awake()
    {
        repairButton ??= ButtonAt(Node, "RepairButton");
        repairButtonText ??= Caption(repairButton);
        repairCostText ??= LabelAt(Node, "RepairCostText");
        descText ??= LabelAt(Node, "DescText");
        noticeText ??= LabelAt(Node, "NoticeText");
        durabilityText ??= LabelAt(Node, "DurabilityText");
        if (repairAni is null && Node.Find("Smith") is { } anchor)
        {
            var rig = Rig(anchor, SmithLayout, SmithAnim, Vector2.Zero, 1.25f, out var ani);
            repairAni = ani;
            rig.AddComponent(new RepairAniManager { repairShopManager = this });
        }
        SetUIText();
        Bind(repairButton, OnClickRepairButton);
        isComplete = true;
    }

    public void SetUIText()
    {
        Set(repairButtonText, L("repair_button"));
        Set(repairCostText, L("repair_cost"));
        Set(descText, L("repair_desc"));
    }


    protected override void OnDisable()
    {
        veil.Hide();
        SoundManager.sm?.StopSFXByName(HammerSound);
    }

    // The back key after the windows over the place (options, alerts) had their turn.
    protected override void Update()
    {
        if (!Input.BackPressed || Input.BackConsumed) return;
        Input.BackConsumed = true;
        OnBackKey();
    }

    void OnBackKey()
    {
        if (isComplete) Hub?.ShowVillage();
    }

    public void HideActionButtons() { }

    static int Durability => Player?.durability ?? 0;

    void ShowDurability() =>
        Set(durabilityText, L("durability") + " : <color=" + GameData.VALUE_COLOR + ">" + Int(Durability) + "</color> / " + Int(GameData.DURABILITY_MAX));

    void SetButton() { if (repairButton is not null) repairButton.Interactable = Durability != GameData.DURABILITY_MAX; }

    /// <summary>On opening: the button only while there is durability to restore, else the notice that it is full.</summary>
    public void ReadyToRepair()
    {
        ShowDurability();
        bool full = Durability >= GameData.DURABILITY_MAX;
        if (repairButton is not null) repairButton.Interactable = !full;
        Set(noticeText, full ? L("repair_full") : "");
    }

    void SetHammering(bool on)
    {
        if (repairAni?.Controller is { } c && c.TryGetParameter(RepairParameter, out _, out _)) repairAni.SetBool(RepairParameter, on);
    }

    public void OnClickRepairButton()
    {
        if (!isComplete || (Player?.penny ?? 0) < GameData.REPAIR_FEE) return;
        SetHammering(true);
        isRepaired = false;
        if (repairButton is not null) repairButton.Interactable = false;
        veil.Show();
        isComplete = false;
        StartCoroutine(TryRepair());
    }

    /// <summary>The repair request; the smith keeps hammering five seconds past the answer.</summary>
    public IEnumerator TryRepair()
    {
        SoundManager.sm?.PlaySFX(HammerSound, true);
        var call = GameServer.Send(new RepairRequest(), Hub, new RequestOptions { TransportDetail = true, Delay = HammerSeconds });
        yield return call;
        SoundManager.sm?.StopSFXByName(HammerSound);
        if (call.Succeeded) ResultToRepair(call.Reply!);
        else
        {
            veil.Hide();
            SetHammering(false);
            SetButton();
            isComplete = true;
        }
    }

    public void ResultToRepair(RepairReply reply)
    {
        veil.Hide();
        SetHammering(false);
        var me = Player;
        if (me is not null)
        {
            me.SetPenny(reply.Penny);
            me.SetDurability(reply.Durability);
        }
        isRepaired = true;
        SoundManager.sm?.PlaySFX("result");
        ShowDurability();
        Set(noticeText, Durability >= GameData.DURABILITY_MAX ? L("repair_full") : "");
        SetButton();
        isComplete = true;
    }

    /// <summary>The smith's closing clip ended: a successful repair goes back to the village.</summary>
    public void CheckResultToRepair()
    {
        if (isRepaired && Node.ActiveInHierarchy) Hub?.ShowVillage();
    }
}

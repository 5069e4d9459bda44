using System.Collections;
using System.Globalization;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// The postbox place of the hub: the gifts waiting for the player (items, gold, money), each with
/// its sender and message. Receiving checks the bag's room here first, asks the server to hand
/// the gift over, applies what it became, and takes the row off the list.
/// </summary>
/// <remarks>The hub sends "GetPresentList" each time it opens the postbox.</remarks>
public sealed class PostboxManager : Component, IPostboxScreen
{
    public const string LayoutName = "Layouts/Postbox";
    public const string PanelName = "PostboxPanel";
    /// <summary>Consumable types that are gold and money: they go to the wallet and need no bag room.</summary>
    public const int GoldType = 9, PennyType = 10;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public CanvasController? canvasController;
    public Node? content;
    public PresentList? presents;
    public Button? closeButton;
    public ScrollView? presentScrollRect;
    /// <summary>The gift whose receipt is in flight.</summary>
    public Present? currentPresent;
    public Label? titleText, emptyText;

    Action? onBack;

    public static PostboxManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<PostboxManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);

    static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        titleText ??= SocialScreen.Get<Label>(Node, "TitleText");
        emptyText ??= SocialScreen.Get<Label>(Node, "EmptyText");
        presentScrollRect ??= SocialScreen.Get<ScrollView>(Node, "PresentScroll");
        content ??= presentScrollRect?.Content;
        presents ??= content?.GetComponent<PresentList>() ?? content?.AddComponent<PresentList>();
        closeButton ??= SocialScreen.Get<Button>(Node, "CloseButton");
        if (closeButton is not null) closeButton.Clicked += OnClickCloseButton;
        SetUIText();
    }

    public void SetUIText() => SocialScreen.SetText(titleText, SocialScreen.T("postbox_title"));

    public void HideActionButtons() { }

    protected override void OnEnable() => Node.Host?.Ui.PushBackHandler(onBack ??= OnBackKey);

    // Left by any way (the status bar's back, another place), the rows go back: opened again, it shows only the list it asks for.
    protected override void OnDisable()
    {
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
        presents?.InitPresents();
    }

    // A receipt in flight is waited for: its reply still has a row to take off.
    void OnBackKey()
    {
        if (currentPresent is not null) return;
        Hub?.HideDimPanel();
        OnClickCloseButton();
    }

    // ---- the list -----------------------------------------------------------------------

    public void GetPresentList() => StartCoroutine(RequestPresentList());

    static readonly RequestOptions PostRequest = new() { TransportDetail = true };

    /// <summary>The gifts waiting, without the busy overlay.</summary>
    public IEnumerator RequestPresentList()
    {
        ShowEmpty(false);
        var call = GameServer.Send(new GetPresentListRequest(), Hub, PostRequest);
        yield return call;
        if (call.Succeeded) SetPresentList(call.Reply!);
    }

    /// <summary>Shows the gifts read whole, highest index first, and takes their count for the badge.</summary>
    public void SetPresentList(PresentListReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        presents?.InitPresents();
        if (content is not null && presents is not null)
        {
            var pool = SocialScreen.Pool(Node, Present.PoolName, Present.Make);
            foreach (var p in reply.Presents)
            {
                var node = pool?.PopFromPool(Present.PoolName, content) ?? Present.Make(content);
                node.SetParent(content);
                node.SetActive(true);
                var row = node.GetComponent<Present>()!;
                row.SetData(this, p.Idx, p.Data, p.SenderId, p.SenderName, p.Message);
                presents.SetPresent(row);
            }
        }
        presentScrollRect?.ScrollToTop();
        if (Player is { } me) me.remainPresentCount = reply.WaitingCount;
        ShowEmpty(reply.Presents.Length == 0);
    }

    void ShowEmpty(bool empty)
    {
        if (emptyText is null) return;
        emptyText.Node.SetActive(empty);
        emptyText.Text = SocialScreen.T("postbox_empty");
    }

    // ---- receiving ----------------------------------------------------------------------

    /// <summary>Receives a gift when the bag has room for it; gold and money need none.</summary>
    public void RecievePresent(Present present)
    {
        if (present is null || currentPresent is not null) return;
        var me = Player;
        if (me is null) return;
        var record = present.Record();
        int kind = ItemRecord.Field(record, 0), type = ItemRecord.Field(record, 1), amount = ItemRecord.Field(record, 2);
        bool wallet = kind == GameData.ENCHANT_ITEM && type is GoldType or PennyType;
        if (!wallet)
        {
            int slot = kind == GameData.WEAPON ? me.GetBlankSlot() : me.GetSafeSlot(kind, type, amount);
            if (slot == -1)
            {
                Hub?.ShowError(SocialScreen.T("error_info_21"));
                return;
            }
        }
        currentPresent = present;
        StartCoroutine(RequestPresent(present.GetIdx()));
    }

    /// <summary>Asks the server to hand the gift over, under the busy overlay; a failure keeps the row.</summary>
    public IEnumerator RequestPresent(string idx)
    {
        var row = currentPresent;
        var call = GameServer.Send(new GetPresentRequest(idx ?? ""), Hub,
            PostRequest with { Busy = true, Button = row?.recieveButton });
        yield return call;
        if (call.Succeeded) ResultPresent(call.Reply!);
        currentPresent = null;
    }

    /// <summary>Applies what the gift became, shows it, and takes the row off the list.</summary>
    public void ResultPresent(PresentReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var me = Player;
        var row = currentPresent;
        switch (reply.Type)
        {
            case PresentReply.GoldType:
                me?.SetGold(reply.Gold);
                Hub?.ShowItemAlert("E|9|" + reply.ReceivedGold.ToString(Inv), "");
                break;
            case PresentReply.PennyType:
                me?.SetPenny(reply.Penny);
                Hub?.ShowItemAlert("E|10|" + reply.ReceivedPenny.ToString(Inv), "");
                break;
            case PresentReply.ItemType:
                me?.Bag.Apply(reply.Slot!.Value);
                Hub?.ShowItemAlert(row?.presentData ?? reply.Slot!.Value.ItemString, "");
                break;
            default:
                Hub?.ShowError(SocialScreen.T("data_error"));
                break;
        }
        if (row is not null) presents?.removePresent(row);
        if (me is not null)
        {
            int left = presents?.totalCount() ?? 0;
            // The server's count where it sends one: the list may hold fewer rows than it keeps gifts.
            me.remainPresentCount = reply.PresentCount ?? Math.Max(left, me.remainPresentCount - 1);
        }
        ShowEmpty((presents?.totalCount() ?? 0) == 0);
        Hub?.HideDimPanel();
    }

    // ---- closing ------------------------------------------------------------------------

    public void OnClickCloseButton()
    {
        if (currentPresent is not null) return;
        presents?.InitPresents();
        Node.SetActive(false);
        Hub?.ShowVillage();
    }
}

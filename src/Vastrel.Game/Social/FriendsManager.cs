using System.Collections;
using System.Globalization;
using System.Numerics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// The friends place of the hub, beside the profile panel: up to 20 friends from the player state,
/// each with a flag and a name. A tap loads the friend's profile; reload, add and remove each
/// return the whole new list.
/// </summary>
/// <remarks>The hub sends "ShowFriends" each time it opens the panel; that shows the list held and asks nothing.</remarks>
public sealed class FriendsManager : Component, IFriendsScreen
{
    public const string LayoutName = "Layouts/Friends";
    public const string SlotLayoutName = "Layouts/FriendSlot";
    public const string PanelName = "FriendsPanel";
    public const float SlotPitch = 48f;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public List<Friend> friendSlots = new();
    public PlayerInfoManager? playerInfo;
    public CanvasController? canvasController;
    public Label? titleText, descText, emptyText;
    public Button? reloadButton;
    public ScrollView? friendScroll;

    FlagBook? flags;
    // The friend whose profile this panel put on the equipment screen, if any.
    string shownId = "";

    public static FriendsManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<FriendsManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);

    static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    PlayerInfoManager? Profile =>
        playerInfo is { IsDestroyed: false } ? playerInfo : playerInfo = Hub?.playerInfo as PlayerInfoManager;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        titleText ??= SocialScreen.Get<Label>(Node, "TitleText");
        descText ??= SocialScreen.Get<Label>(Node, "DescText");
        emptyText ??= SocialScreen.Get<Label>(Node, "EmptyText");
        friendScroll ??= SocialScreen.Get<ScrollView>(Node, "FriendScroll");
        reloadButton ??= SocialScreen.Get<Button>(Node, "ReloadButton");
        if (reloadButton is not null) reloadButton.Clicked += CallFriendsList;
        SetUIText();
        InitSlots();
        ShowFriends();
    }

    public void SetUIText()
    {
        SocialScreen.SetText(titleText, SocialScreen.T("friend_title"));
        SocialScreen.SetText(descText, SocialScreen.T("friend_limit"));
    }

    public void HideActionButtons() { }

    // The hub clears the profile panel each time it opens the friends.
    protected override void OnEnable() => shownId = "";

    /// <summary>The 20 slots, each with the flag pictures, all hidden.</summary>
    public void InitSlots()
    {
        if (friendSlots.Count == 0 && friendScroll is not null)
        {
            var resources = Node.Host?.Resources ?? GameContext.Resources;
            var loader = new LayoutLoader(Node.Host?.Assets, Language.GetData);
            var layout = resources.LoadText(SlotLayoutName);
            if (Node.Host?.Assets is { } assets) flags = new FlagBook(assets);
            for (int i = 0; i < MyHero.FRIEND_LIMIT; i++)
            {
                var n = loader.Load(layout, friendScroll.Content);
                n.Name = "Friend" + (i + 1).ToString(Inv);
                n.Position = new Vector2(0, i * SlotPitch);
                ArtFallback.Apply(n);
                var slot = n.AddComponent<Friend>();
                friendSlots.Add(slot);
            }
        }
        foreach (var slot in friendSlots)
        {
            if (flags is not null) slot.SetFlagDic(flags);
            slot.SetBlank();
        }
    }

    /// <summary>Shows the friends the player state holds: slot i for entry i; a free entry hides its slot.</summary>
    public void ShowFriends()
    {
        var list = Player?.friendsArray ?? [];
        int shown = 0;
        for (int i = 0; i < friendSlots.Count; i++)
        {
            var slot = friendSlots[i];
            var entry = i < list.Length ? list[i] : null;
            if (entry is null || entry.Length == 0 || string.IsNullOrEmpty(entry[0]))
            {
                slot.SetBlank();
                continue;
            }
            slot.Node.SetActive(true);
            // Free entries may sit between friends; the shown ones close up.
            slot.Node.Position = new Vector2(0, shown * SlotPitch);
            slot.SetData(this, entry[0], entry.Length > 1 ? entry[1] : "", entry.Length > 2 ? entry[2] : "");
            shown++;
        }
        if (friendScroll is not null)
            friendScroll.Content.Size = new Vector2(friendScroll.Content.Size.X, Math.Max(1, shown) * SlotPitch);
        if (emptyText is not null)
        {
            emptyText.Node.SetActive(shown == 0);
            emptyText.Text = SocialScreen.T("not_found");
        }
    }

    // ---- requests -----------------------------------------------------------------------

    public void CallFriendsList() => StartCoroutine(GetFriendsList());
    public void CallAddFriend(string id) => StartCoroutine(AddFriend(id));
    public void CallRemoveFriend(string id) => StartCoroutine(RemoveFriend(id));
    public void CallOtherProfile(string id) => StartCoroutine(GetOtherProfile(id));

    // The list requests run without the busy overlay; the slot buttons wait for them.
    static readonly RequestOptions ListRequest = new() { Alert = FailureAlert.Error };

    public IEnumerator GetFriendsList() => ListExchange(new FriendListRequest());
    public IEnumerator AddFriend(string addId) => ListExchange(new AddFriendRequest(addId ?? ""));
    public IEnumerator RemoveFriend(string removeId) => ListExchange(new RemoveFriendRequest(removeId ?? ""));

    IEnumerator ListExchange(ServerRequest<FriendsReply> request)
    {
        SetButtons(false);
        var call = GameServer.Send(request, Hub, ListRequest);
        yield return call;
        SetButtons(true);
        if (!call.Succeeded) yield break;
        ParseFriends(call.Reply!);
        ShowFriends();
    }

    void SetButtons(bool on)
    {
        if (reloadButton is not null) reloadButton.Interactable = on;
        foreach (var slot in friendSlots)
        {
            if (slot.deleteButton is not null) slot.deleteButton.Interactable = on;
        }
    }

    /// <summary>Takes a list read whole into the player state; "0" from the server empties it with a notice.</summary>
    public void ParseFriends(FriendsReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var me = Player;
        if (me is null) return;
        if (reply.NotFound)
        {
            me.InitFriendArray();
            Hub?.ShowAlert(SocialScreen.T("not_found"));
        }
        else
        {
            me.SetFriends(reply.Friends);
            if (reply.Count is int count) me.friendsCount = count;
        }
        // The profile on show may have become a friend or stopped being one: its buttons follow.
        if (shownId.Length > 0) Profile?.SetOwnerId(shownId);
    }

    /// <summary>Loads another player's profile onto the equipment screen beside the list.</summary>
    public IEnumerator GetOtherProfile(string id)
    {
        var call = GameServer.Send(new OtherHeroProfileRequest(id ?? ""), Hub, new RequestOptions { Busy = true });
        yield return call;
        if (!call.Succeeded) yield break;
        Profile?.hero?.SetData(call.Reply!);
        shownId = call.Reply!.HeroId;
    }
}

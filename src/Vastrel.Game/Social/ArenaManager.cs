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
/// The arena place of the hub: the ladder of 30 ranks around the player's own, beside the profile
/// panel. Heroes a few ranks above the player can be tapped to load their profile, whose battle
/// button starts the fight. Players below 20th without the challenge-up boost see an invitation
/// to buy it over the lower ladder.
/// </summary>
/// <remarks>
/// The hub sends "CallRanking" (a page number, not sent to the server) each time it opens the arena.
/// </remarks>
public sealed class ArenaManager : Component, IArenaScreen
{
    public const string LayoutName = "Layouts/Arena";
    public const string SlotLayoutName = "Layouts/ArenaSlot";
    public const string PanelName = "ArenaPanel";
    public const string Music = "arena";
    public const int SlotCount = 30;
    /// <summary>Vertical distance between two ladder slots.</summary>
    public const float SlotPitch = 56f;
    /// <summary>The best rank that never sees the premium invitation.</summary>
    public const int BlindRankLimit = 20;
    /// <summary>Whole slots the ladder shows while the invitation stands below it.</summary>
    public const int SlotsAboveInvitation = 6;
    const float CaptionLift = 3f;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public CanvasController? canvasController;
    public PlayerInfoManager? playerInfo;
    public List<BattleRank> rankSlots = new();
    public string currentId = "";
    public Node? blindPanel;
    public Label? blindText;
    public Button? buyPremiumButton;
    public bool isComplete = true;
    public Label? titleText, premiumDescText, getPremiumButtonText;
    public ScrollView? rankScroll;
    /// <summary>The frame around the ladder; it shortens with the view while the invitation is shown.</summary>
    public Node? ladderFrame;
    float fullViewHeight, fullFrameHeight;

    /// <summary>The last ladder reply as read by <see cref="parseRank"/>.</summary>
    public Dictionary<string, string> rankData { get; private set; } = new(StringComparer.Ordinal);

    FlagBook? flags;
    Action? onBack;

    /// <summary>Builds the arena from its layout under <paramref name="parent"/> (the hub's root).</summary>
    public static ArenaManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<ArenaManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);

    static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    // The hub adopts the profile screen before the arena, but may hand it over only later.
    PlayerInfoManager? Profile =>
        playerInfo is { IsDestroyed: false } ? playerInfo : playerInfo = Hub?.playerInfo as PlayerInfoManager;

    static string T(string key) => Language.GetData(key);

    /// <summary>How many ranks above the player can be challenged: 20 with the challenge-up boost, else 5.</summary>
    public static int ChallengeWindow() => HasChallengeUp() ? GameData.CHALLANGE_MAX_LIMIT : GameData.CHALLANGE_NORMAL_LIMIT;

    // The boost's end time sits at index code - 1 and is empty while it is not held.
    static bool HasChallengeUp() => (Player?.GetPremiumItemRemainTime(GameData.CHALLANGE_UP_ITEM - 1) ?? "").Length > 0;

    // ---- set-up -------------------------------------------------------------------------

    protected override void Awake()
    {
        titleText ??= Node.Find("TitleText")?.GetComponent<Label>();
        rankScroll ??= Node.Find("RankScroll")?.GetComponent<ScrollView>();
        ladderFrame ??= Node.Find("LadderFrame");
        fullViewHeight = rankScroll?.Node.Size.Y ?? 0f;
        fullFrameHeight = ladderFrame?.Size.Y ?? 0f;
        blindPanel ??= Node.Find("BlindPanel");
        blindText ??= blindPanel?.Find("BlindText")?.GetComponent<Label>();
        premiumDescText ??= blindPanel?.Find("PremiumDescText")?.GetComponent<Label>();
        buyPremiumButton ??= blindPanel?.Find("BuyPremiumButton")?.GetComponent<Button>();
        getPremiumButtonText ??= buyPremiumButton?.Node.Find("Text")?.GetComponent<Label>();
        if (buyPremiumButton is not null) buyPremiumButton.Clicked += OnClickbuyPremiumButton;
        // The gold button's lip takes its lower edge: the caption sits on the face above it.
        if (getPremiumButtonText is not null) getPremiumButtonText.Node.Position -= new Vector2(0, CaptionLift);

        if (rankSlots.Count == 0 && rankScroll is not null) BuildSlots(rankScroll.Content);

        SetUIText();
        currentId = "";
        isComplete = true;
    }

    void BuildSlots(Node content)
    {
        var resources = Node.Host?.Resources ?? GameContext.Resources;
        var assets = Node.Host?.Assets;
        flags = assets is null ? null : new FlagBook(assets);
        var loader = new LayoutLoader(assets, Language.GetData);
        var slotLayout = resources.LoadText(SlotLayoutName);
        for (int k = 0; k < SlotCount; k++)
        {
            var n = loader.Load(slotLayout, content);
            n.Name = "Rank" + (k + 1).ToString(Inv);
            n.Position = new Vector2(0, k * SlotPitch);
            var slot = n.AddComponent<BattleRank>();
            if (flags is not null) slot.SetFlagDic(flags);
            slot.InitSlot();
            rankSlots.Add(slot);
        }
        content.Size = new Vector2(content.Size.X, SlotCount * SlotPitch);
    }

    public void SetUIText()
    {
        if (titleText is not null) titleText.Text = T("arena_title");
        if (premiumDescText is not null) premiumDescText.Text = T("arena_premium_desc");
        if (getPremiumButtonText is not null) getPremiumButtonText.Text = T("premium_info_5");
    }

    // The back key goes through the screen stack, ahead of the profile panel's own back handling
    // (which would walk the place stack): the arena leaves straight for the village, and not at
    // all while a profile loads or after one failed.
    protected override void OnEnable()
    {
        // The hub shows the player's own hero beside the ladder each time: the last opponent
        // shown is gone, so tapping that opponent again must load it again.
        currentId = "";
        SoundManager.sm?.ChangeBGM(Music);
        Node.Host?.Ui.PushBackHandler(onBack ??= OnBackKey);
    }

    protected override void OnDisable()
    {
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
    }

    protected override bool WantsUpdate => false;

    void OnBackKey()
    {
        // A battle request under the busy overlay is not abandoned either.
        if (!isComplete || (Hub?.DimPanel.ActiveSelf ?? false)) return;
        Hub?.ShowVillage();
    }

    // ---- the ladder ---------------------------------------------------------------------

    public void CallRanking(int page) => StartCoroutine(LoadRanking(page));

    /// <summary>Asks for the ladder around the player; no busy overlay, the page is not sent.</summary>
    public IEnumerator LoadRanking(int page)
    {
        _ = page;
        var call = GameServer.Send(new BattleRankRequest(), Hub);
        yield return call;
        if (call.Succeeded) SetRank(call.Reply!);
    }

    /// <summary>Reads the ladder reply into <see cref="rankData"/>; entries are padded to 30.</summary>
    public static Dictionary<string, string> ReadRankReply(string dummyData) => BattleRankRequest.ReadRankReply(dummyData);

    /// <summary>Reads the ladder reply and fills the slots, the invitation and the information box.</summary>
    public void parseRank(string dummyData)
    {
        var data = ReadRankReply(dummyData);
        if (data.GetValueOrDefault("rs") == "0")
        {
            Hub?.ShowError(RequestCall<NoReply>.RefusalMessage(data.GetValueOrDefault("error", "")));
            return;
        }
        SetRank(data);
    }

    /// <summary>Fills the slots, the invitation and the information box from a ladder reply that was read whole.</summary>
    public void SetRank(IReadOnlyDictionary<string, string> data)
    {
        rankData = new Dictionary<string, string>(data, StringComparer.Ordinal);
        if (int.TryParse(data.GetValueOrDefault("myRank"), NumberStyles.Integer, Inv, out var myRank)) Player?.SetRank(myRank);

        int own = -1;
        for (int k = 1; k <= rankSlots.Count; k++)
        {
            var slot = rankSlots[k - 1];
            var no = k.ToString(Inv);
            var rankValue = data.GetValueOrDefault("rank" + no, "");
            if (rankValue.Length == 0 || !int.TryParse(rankValue, NumberStyles.Integer, Inv, out var rank))
            {
                slot.HideRankSlot();
                continue;
            }
            slot.Node.SetActive(true);
            slot.SetData(this, data.GetValueOrDefault("id" + no, ""), data.GetValueOrDefault("name" + no, ""), rank,
                data.GetValueOrDefault("countryCode" + no, ""));
            if (rank == Player?.GetRank()) own = k - 1;
        }
        SetBlindPanel();
        ShowOwnSlot(own);

        Hub?.SetItemInformation("<color=#A7FF00FF>" + T("choose_opponent") + "</color>", 2);
        Hub?.AddItemInformation("<color=#F6BB00FF>" + T("choose_opponent2") + "</color>", 2);
        Hub?.AddItemInformation("<color=#F6BB00FF>" + T("choose_opponent3") + "</color>", 2);
    }

    // The ladder opens with the player's slot in view, the challengeable ranks above it.
    void ShowOwnSlot(int index)
    {
        if (rankScroll is null) return;
        if (index < 0) rankScroll.ScrollToTop();
        else
        {
            // On a slot boundary, so the top of the view shows a whole slot rather than a sliver.
            float lowest = (index + 1) * SlotPitch - rankScroll.Node.Size.Y;
            float snapped = MathF.Min(MathF.Ceiling(lowest / SlotPitch) * SlotPitch, index * SlotPitch);
            rankScroll.ScrollTo(new Vector2(0, Math.Max(0f, snapped)));
        }
    }

    /// <summary>The invitation to buy the challenge-up boost, for players below 20th without it.</summary>
    public void SetBlindPanel()
    {
        if (blindPanel is null) return;
        bool shown = !(HasChallengeUp() || (Player?.GetRank() ?? 0) <= BlindRankLimit);
        blindPanel.SetActive(shown);
        FitLadder(shown);
        if (shown && blindText is not null) blindText.Text = T("opponent_up");
    }

    // The ladder ends above the invitation, on a whole slot; without it, it has the panel's height.
    void FitLadder(bool aboveInvitation)
    {
        if (rankScroll is null) return;
        var view = rankScroll.Node;
        float height = aboveInvitation ? SlotsAboveInvitation * SlotPitch + 4f : fullViewHeight;
        view.Size = view.Size with { Y = height };
        if (ladderFrame is not null) ladderFrame.Size = ladderFrame.Size with { Y = aboveInvitation ? height + 8f : fullFrameHeight };
        rankScroll.ScrollTo(rankScroll.Offset);
    }

    public void OnClickbuyPremiumButton() => Hub?.ShowPremiumShop(2);

    // ---- profiles -----------------------------------------------------------------------

    /// <summary>Shows a hero's profile beside the ladder: the player's own at once, another after asking the server.</summary>
    public void CallOtherProfile(string id)
    {
        id ??= "";
        var me = Player;
        if (me is not null && id == me.GetId())
        {
            currentId = id;
            if (Profile is { } profile)
            {
                profile.SetWearData(me.GetWearData());
                // As the ranking does: the figure's own tap then reads the player's numbers, not the last hero shown.
                profile.SetOwnerId(id);
                profile.ShowHero();
            }
            return;
        }
        if (id == currentId) return;
        currentId = id;
        isComplete = false;
        StartCoroutine(GetOtherProfile(id));
    }

    public IEnumerator GetOtherProfile(string id)
    {
        var call = GameServer.Send(new OtherHeroProfileRequest(id ?? ""), Hub, new RequestOptions { Busy = true });
        yield return call;
        if (call.Succeeded) ShowOtherProfile(call.Reply!);
    }

    /// <summary>Reads a profile reply and hands it to the profile panel; a profile short of a field is not shown.</summary>
    public void ParseOtherProfile(string dummyData)
    {
        var request = new OtherHeroProfileRequest("");
        OtherProfile profile;
        try
        {
            var reader = new ReplyReader(request.Split(dummyData ?? ""));
            if (reader.Int("rs") == 0)
            {
                Hub?.ShowError(RequestCall<NoReply>.RefusalMessage(reader.Text("error", "")));
                return;
            }
            profile = request.Read(reader);
        }
        catch (ReplyFormatException)
        {
            Hub?.ShowError(T("error_info_39"));
            return;
        }
        ShowOtherProfile(profile);
    }

    void ShowOtherProfile(OtherProfile profile)
    {
        Profile?.hero?.SetData(profile);
        isComplete = true;
    }

    public void HideActionButtons() { }
}

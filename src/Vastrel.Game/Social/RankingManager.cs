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
/// The ranking place of the hub: the whole ranking of the player's tier a page at a time, and a
/// search by hero name that opens the page holding the hero found. Tapping a slot shows that
/// hero's profile on the equipment screen beside the list.
/// </summary>
/// <remarks>The hub sends "CallRanking" (1) and "InitFind" each time it opens the ranking.</remarks>
public sealed class RankingManager : Component, IRankingScreen
{
    public const string LayoutName = "Layouts/Ranking";
    public const string SlotLayoutName = "Layouts/RankSlot";
    public const string PanelName = "RankingPanel";
    /// <summary>Vertical distance between two rank slots.</summary>
    public const float SlotPitch = 40f;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public CanvasController? canvasController;
    public PlayerInfoManager? playerInfo;
    public List<Rank> rankSlots = new();
    public Button? firstButton, previousButton, nextButton, lastButton, searchButton;
    public Label? pageText, Placeholder, titleText;
    public InputField? inputText;
    public ScrollView? rankScroll;
    public int currentPage = 1;
    public int totalPage = 1;
    /// <summary>The hero whose profile was last asked for.</summary>
    public string currentId = "";
    /// <summary>The tier of the page on show; paging stays in it (a search may have found a hero of another tier).</summary>
    public int currentTier = 1;

    FlagBook? flags;

    public static RankingManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<RankingManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);

    static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    PlayerInfoManager? Profile =>
        playerInfo is { IsDestroyed: false } ? playerInfo : playerInfo = Hub?.playerInfo as PlayerInfoManager;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        titleText ??= SocialScreen.Get<Label>(Node, "TitleText");
        inputText ??= SocialScreen.Get<InputField>(Node, "SearchField");
        Placeholder ??= inputText?.Placeholder;
        rankScroll ??= SocialScreen.Get<ScrollView>(Node, "RankScroll");
        pageText ??= SocialScreen.Get<Label>(Node, "PageText");
        firstButton ??= Bind("FirstButton", OnClickFirstButton);
        previousButton ??= Bind("PreviousButton", OnClickPreviousButton);
        nextButton ??= Bind("NextButton", OnClickNextButton);
        lastButton ??= Bind("LastButton", OnClickLastButton);
        searchButton ??= Bind("SearchButton", OnClickSearchButton);
        if (Node.Host?.Assets is { } assets) flags = new FlagBook(assets);
        SetUIText();
        AllButtonEnable();
    }

    Button? Bind(string name, Action handler)
    {
        var b = SocialScreen.Get<Button>(Node, name);
        if (b is not null) b.Clicked += handler;
        return b;
    }

    // The hub puts the player's own hero beside the list each time it opens the ranking.
    protected override void OnEnable() => currentId = "";

    public void SetUIText()
    {
        SocialScreen.SetText(titleText, SocialScreen.T("ranking_title"));
        SocialScreen.SetText(Placeholder, SocialScreen.T("find_name"));
        InitFind();
        currentPage = 1;
        totalPage = 1;
        currentId = "";
    }

    public void InitFind()
    {
        if (inputText is not null) inputText.Text = "";
    }

    public void HideActionButtons() { }

    // ---- pages --------------------------------------------------------------------------

    /// <summary>A page of the player's own tier.</summary>
    public void CallRanking(int page) => StartCoroutine(LoadRanking(page, Player?.tier ?? 1));

    static readonly RequestOptions PageRequest = new() { TransportDetail = true };

    // Only the page asked for last is shown: the first page answering after a search must not replace the search's page.
    int lastPage;

    /// <summary>A page of the tier, without the busy overlay; the paging buttons wait for it.</summary>
    public IEnumerator LoadRanking(int page, int tier)
    {
        int mine = ++lastPage;
        AllButtonDisable();
        var call = GameServer.Send(new TotalRankRequest(page, tier), Hub, PageRequest);
        yield return call;
        if (mine != lastPage) yield break;
        AllButtonEnable();
        if (!call.Succeeded) yield break;
        currentTier = tier;
        parseRank(call.Reply!, "");
    }

    /// <summary>The page holding a hero found by name, under the busy overlay.</summary>
    public IEnumerator FindName(string name)
    {
        int mine = ++lastPage;
        AllButtonDisable();
        var call = GameServer.Send(new FindRankRequest(name), Hub, PageRequest with { Busy = true, Button = searchButton });
        yield return call;
        if (mine != lastPage) yield break;
        AllButtonEnable();
        if (call.Succeeded) parseRank(call.Reply!, name);
    }

    /// <summary>Fills the slots from a page read whole; <paramref name="findName"/> marks the hero a search found.</summary>
    public void parseRank(RankPage reply, string findName)
    {
        ArgumentNullException.ThrowIfNull(reply);
        findName ??= "";
        EnsureSlots(reply.Heroes.Length);
        var me = Player?.heroName ?? "";
        int found = FoundIndex(reply.Heroes, findName);
        for (int b = 0; b < rankSlots.Count; b++)
        {
            var slot = rankSlots[b];
            if (b >= reply.Heroes.Length)
            {
                slot.Init();
                slot.HideRankSlot();
                slot.Node.SetActive(false);
                continue;
            }
            var hero = reply.Heroes[b];
            slot.Node.SetActive(true);
            slot.SetData(this, hero.Id, hero.Name, hero.Rank, hero.CountryCode, currentPage);
            if (b == found) slot.ChangeColorSlot(1);
            else if (hero.Name == me) slot.ChangeColorSlot(2);
            slot.ShowRankSlot();
        }
        currentPage = reply.CurrentPage;
        totalPage = reply.TotalPage;
        if (reply.Tier is int tier) currentTier = tier;
        SocialScreen.SetText(pageText, currentPage.ToString(Inv) + "/" + totalPage.ToString(Inv));
        AllButtonEnable();
        if (rankScroll is not null)
        {
            rankScroll.Content.Size = new Vector2(rankScroll.Content.Size.X, reply.Heroes.Length * SlotPitch);
            if (found >= 0) rankScroll.ScrollIntoView(found * SlotPitch, SlotPitch);
            else rankScroll.ScrollToTop();
        }
    }

    /// <summary>
    /// The hero a search found on its page: the name as typed, else the first whose name begins
    /// with it, without regard to case, as the server searches; -1 for a plain page.
    /// </summary>
    public static int FoundIndex(IReadOnlyList<RankEntry> heroes, string findName)
    {
        if (string.IsNullOrEmpty(findName)) return -1;
        for (int i = 0; i < heroes.Count; i++)
            if (string.Equals(heroes[i].Name, findName, StringComparison.OrdinalIgnoreCase)) return i;
        int best = -1;
        for (int i = 0; i < heroes.Count; i++)
            if (heroes[i].Name.StartsWith(findName, StringComparison.OrdinalIgnoreCase)
                && (best < 0 || string.Compare(heroes[i].Name, heroes[best].Name, StringComparison.OrdinalIgnoreCase) < 0)) best = i;
        return best;
    }

    // The server decides how many heroes a page holds; slots are made as a page first needs them.
    void EnsureSlots(int count)
    {
        if (rankScroll is null || rankSlots.Count >= count) return;
        var resources = Node.Host?.Resources ?? GameContext.Resources;
        var loader = new LayoutLoader(Node.Host?.Assets, Language.GetData);
        var layout = resources.LoadText(SlotLayoutName);
        while (rankSlots.Count < count)
        {
            var n = loader.Load(layout, rankScroll.Content);
            n.Name = "Rank" + (rankSlots.Count + 1).ToString(Inv);
            n.Position = new Vector2(0, rankSlots.Count * SlotPitch);
            var slot = n.AddComponent<Rank>();
            if (flags is not null) slot.SetFlagDic(flags);
            slot.InitSlot();
            rankSlots.Add(slot);
        }
    }

    public void AllButtonDisable() => SetPaging(false);
    public void AllButtonEnable() => SetPaging(true);

    // Enabled, each button is usable only where it leads somewhere.
    void SetPaging(bool on)
    {
        static void Set(Button? b, bool usable)
        {
            if (b is not null) b.Interactable = usable;
        }
        Set(firstButton, on && currentPage > 1);
        Set(previousButton, on && currentPage > 1);
        Set(nextButton, on && currentPage < totalPage);
        Set(lastButton, on && currentPage < totalPage);
    }

    void GoToPage(int page)
    {
        // The profile beside the list is cleared, so the same hero may be asked for again.
        Profile?.Init();
        currentId = "";
        StartCoroutine(LoadRanking(page, currentTier));
    }

    public void OnClickFirstButton()
    {
        if (currentPage > 1) GoToPage(1);
    }

    public void OnClickPreviousButton()
    {
        if (currentPage > 1) GoToPage(currentPage - 1);
    }

    public void OnClickNextButton()
    {
        if (currentPage < totalPage) GoToPage(currentPage + 1);
    }

    public void OnClickLastButton()
    {
        if (currentPage < totalPage) GoToPage(totalPage);
    }

    /// <summary>Searches for the typed name; an empty one asks for a name first.</summary>
    public void OnClickSearchButton()
    {
        var name = (inputText?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            Hub?.ShowAlert(SocialScreen.T("enter_name"));
            return;
        }
        StartCoroutine(FindName(name));
    }

    // ---- profiles -----------------------------------------------------------------------

    /// <summary>Shows a hero's profile beside the list: the player's own at once, another after asking the server.</summary>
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
                profile.SetOwnerId(id);
                profile.ShowHero();
            }
            return;
        }
        if (id == currentId) return;
        currentId = id;
        StartCoroutine(GetOtherProfile(id));
    }

    public IEnumerator GetOtherProfile(string id)
    {
        var call = GameServer.Send(new OtherHeroProfileRequest(id ?? ""), Hub, new RequestOptions { Busy = true, TransportDetail = true });
        yield return call;
        if (call.Succeeded) Profile?.hero?.SetData(call.Reply!);
        // A profile that did not come may be asked for again.
        else if (currentId == id) currentId = "";
    }
}

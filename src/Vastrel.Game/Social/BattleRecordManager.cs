/*
 * Shows battle records a page at a time, with a choice between the general list and the player's
 * own. A paging or filter click ends in CallRecord or CallFindRecord, whose coroutine sends the
 * request and, if it is still the newest, hands the reply to SetBattleList. That method fills
 * reused BattleRecord slots, takes the page numbers from the reply and refreshes the paging
 * buttons. isFind and findId decide which request later paging sends, so a filter change sets them
 * before asking for a list. A slot showing somebody else's battle calls back into
 * CallReplayBattle, which loads the loading scene once the view request has ended.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// The battle-record place of the hub: recent battles of all players, or only the player's own,
/// a page at a time in steps of 1 and 10. Any battle can be watched again.
/// </summary>
/// <remarks>The hub sends "GetBattleListAll" each time it opens the records.</remarks>
public sealed class BattleRecordManager : Component, IBattleRecordScreen
{
    public const string LayoutName = "Layouts/BattleRecord";
    public const string SlotLayoutName = "Layouts/BattleRecordSlot";
    public const string PanelName = "BattleRecordPanel";
    /// <summary>
    /// Distance from the top of one slot to the next. Slot positions and the height of the scrolled
    /// content both come from it, so the last row stays within reach of the scroll.
    /// </summary>
    public const float SlotPitch = 54f;

    /// <summary>The record list's own types, sent as "type" (they differ from the battle modes).</summary>
    public enum BattleType { normal = 1, friendly = 2, revenge = 3, shadow = 4, wanted = 5 }

    /// <summary>The "type" of the player's own records.</summary>
    public const int MineType = 0;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public CanvasController? canvasController;
    /// <summary>
    /// Slots by row on the page. EnsureSlots only adds to the list, and SetBattleList hides the
    /// ones a shorter page does not need.
    /// </summary>
    public List<BattleRecord> battleRecords = new();
    public Button? firstButton, previousButton, previous10Button, nextButton, next10Button, lastButton;
    public Button? allButton, myButton, messageButton;
    public Label? titleText, pageText, allButtonText, myButtonText, messageButtonText, emptyText;
    public ScrollView? recordScroll;
    public int currentPage = 1;
    public int totalPage = 1;
    public string currentId = "";
    public BattleType currentBattleType = BattleType.normal;
    public Color normalColor = Color.Parse("#2B2533F0");
    public Color findedColor = Color.Parse("#8A6A24F5");
    public Color myColor = Color.Parse("#3F6E2EF5");
    /// <summary>The own-records filter is on.</summary>
    public bool isFind;
    /// <summary>The hero of the filter; empty when it is off.</summary>
    public string findId = "";

    /// <summary>
    /// Kept so that OnDisable removes the very delegate that OnEnable pushed.
    /// </summary>
    Action? onBack;
    Sprite? tabOn, tabOff;

    /// <summary>
    /// A hub that is not a CanvasController leaves the field null; the Hub?. calls then do nothing.
    /// </summary>
    public static BattleRecordManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<BattleRecordManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);

    /// <summary>
    /// Null for a destroyed hero as well as a missing one, so callers need only a null check.
    /// </summary>
    static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        titleText ??= SocialScreen.Get<Label>(Node, "TitleText");
        pageText ??= SocialScreen.Get<Label>(Node, "PageText");
        emptyText ??= SocialScreen.Get<Label>(Node, "EmptyText");
        recordScroll ??= SocialScreen.Get<ScrollView>(Node, "RecordScroll");
        firstButton ??= Bind("FirstButton", OnClickFirstButton);
        previousButton ??= Bind("PreviousButton", OnClickPreviousButton);
        previous10Button ??= Bind("Previous10Button", OnClickPrevious10Button);
        nextButton ??= Bind("NextButton", OnClickNextButton);
        next10Button ??= Bind("Next10Button", OnClickNext10Button);
        lastButton ??= Bind("LastButton", OnClickLastButton);
        allButton ??= Bind("AllButton", OnClickAllButton);
        myButton ??= Bind("MyButton", OnClickMineButton);
        messageButton ??= Bind("MessageButton", OnClickMessageButton);
        // The captions are looked up from the buttons, so this has to follow the Bind calls.
        allButtonText ??= SocialScreen.TextOf(allButton);
        myButtonText ??= SocialScreen.TextOf(myButton);
        messageButtonText ??= SocialScreen.TextOf(messageButton);
        if (Node.Host?.Assets is { } assets)
        {
            tabOn = assets.GetSprite("Atlases/ui:tab_on");
            tabOff = assets.GetSprite("Atlases/ui:tab_off");
        }
        // SetUIText puts the paging back to 1 of 1 before ShowPaging reads it, so the paging
        // buttons start unusable until a page arrives. ShowFilter needs the tab sprites loaded
        // above.
        SetUIText();
        ShowFilter();
        ShowPaging();
    }

    /// <summary>
    /// Finds the button and subscribes its handler in one step. Because Awake calls this behind
    /// ??=, a button assigned beforehand is not subscribed here.
    /// </summary>
    Button? Bind(string name, Action handler)
    {
        var b = SocialScreen.Get<Button>(Node, name);
        if (b is not null) b.Clicked += handler;
        return b;
    }

    /// <summary>
    /// Resets the paging state besides setting the captions: calling it while a list is shown
    /// blanks the page number and returns currentPage to 1, but leaves the rows and the filter
    /// alone.
    /// </summary>
    public void SetUIText()
    {
        SocialScreen.SetText(titleText, SocialScreen.T("battle_log"));
        SocialScreen.SetText(allButtonText, SocialScreen.T("total_record"));
        SocialScreen.SetText(myButtonText, SocialScreen.T("my_record"));
        SocialScreen.SetText(messageButtonText, SocialScreen.T("battle_message"));
        SocialScreen.SetText(pageText, "");
        currentPage = 1;
        totalPage = 1;
        currentId = "";
        currentBattleType = BattleType.normal;
    }

    public void HideActionButtons() { }

    // The back key leaves straight for the village, but not while a page loads.
    protected override void OnEnable() => Node.Host?.Ui.PushBackHandler(onBack ??= OnBackKey);

    protected override void OnDisable()
    {
        // onBack is still null if the panel was enabled without a host, since the ?. in OnEnable
        // then skips the assignment too.
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
    }

    void OnBackKey()
    {
        // The dim panel marks a request in progress; SetBattleList hides it when the page is
        // shown.
        if (Hub?.DimPanel.ActiveSelf ?? false) return;
        Hub?.ShowVillage();
    }

    // ---- lists --------------------------------------------------------------------------

    /// <summary>The first page of all records, without the busy overlay; the paging follows what is shown, so the filter is off again.</summary>
    public void GetBattleListAll()
    {
        isFind = false;
        findId = "";
        ShowFilter();
        StartCoroutine(GetBattleList((int)BattleType.normal, 1, busy: false));
    }

    public void CallRecord(int type, int page) => StartCoroutine(GetBattleList(type, page, busy: true));

    public void CallFindRecord(string id, int type, int page) => StartCoroutine(FindRecord(id, type, page));

    // A refused list is told as information, a failed transport as an error: the screen shows which.
    static readonly RequestOptions ListRequest = new() { Busy = true, TransportDetail = true, Alert = FailureAlert.None };

    /// <summary>
    /// Only builds the coroutine; nothing is sent until the caller runs it.
    /// </summary>
    public IEnumerator GetBattleList(int type, int page) => GetBattleList(type, page, busy: true);

    // Only the list asked for last is shown: an earlier one answering late (the first page of all
    // records while the player's own were asked for) must not replace it.
    int lastList;

    IEnumerator GetBattleList(int type, int page, bool busy)
    {
        // FindRecord draws from the same counter, so the two kinds of list outdate each other. If
        // all records take number 4 and the player's own take 5, the reply to 4 finds lastList at
        // 5 and is dropped, its refusal message included.
        int mine = ++lastList;
        var call = GameServer.Send(new BattleListRequest(type, page), Hub, ListRequest with { Busy = busy });
        yield return call;
        if (mine != lastList) yield break;
        if (call.Succeeded) SetBattleList(call.Reply!, "");
        else ShowRefusal(call);
    }

    public IEnumerator FindRecord(string id, int type, int page)
    {
        id ??= "";
        int mine = ++lastList;
        var call = GameServer.Send(new FindBattleListRequest(id, type, page), Hub, ListRequest);
        yield return call;
        if (mine != lastList) yield break;
        if (call.Succeeded) SetBattleList(call.Reply!, id);
        else ShowRefusal(call);
    }

    void ShowRefusal<T>(RequestCall<T> call)
    {
        if (call.Outcome == RequestOutcome.Refused) Hub?.ShowAlert(call.FailureMessage);
        else Hub?.ShowError(call.FailureMessage);
    }

    /// <summary>Fills the slots from a page read whole; <paramref name="findId"/> marks the searched hero's battles.</summary>
    public void SetBattleList(BattleListPage page, string findId)
    {
        ArgumentNullException.ThrowIfNull(page);
        // Within this method findId is the parameter, not the field. GetBattleList passes an empty
        // one, so a plain list marks no searched hero.
        findId ??= "";
        var myId = Player?.heroId ?? "";
        EnsureSlots(page.Battles.Length);
        for (int b = 0; b < battleRecords.Count; b++)
        {
            var slot = battleRecords[b];
            // Slots left over from a longer page are cleared and hidden, not destroyed. After a
            // page of 10, a page of 4 hides slots 4 to 9.
            if (b >= page.Battles.Length)
            {
                slot.Init();
                slot.HideBattleSlot();
                continue;
            }
            var r = page.Battles[b];
            slot.SetData(this, r.AttackerId, r.AttackerName, r.DefenderId, r.DefenderName, r.Count, r.BattleResult, r.BattleCode,
                r.BattleType, r.PrizeMoney, r.BattleLog, currentPage);
            // SetData takes no date, so without this a reused slot would keep its earlier battle's
            // date, which BattleSaving writes into the saved file.
            slot.battleDate = r.BattleDate;
            // The player's own battles (2) win over the searched hero's (1). Under the own-records
            // filter both ids are the same, so matching rows get 2. The length check keeps an
            // empty search from matching a record with an empty id.
            int color = r.AttackerId == myId || r.DefenderId == myId ? 2
                : findId.Length > 0 && (r.AttackerId == findId || r.DefenderId == findId) ? 1
                : 0;
            slot.ChangeColorSlot(color);
            slot.ShowData();
        }
        // The reply, not the click, decides the page number, so a refused or failed request leaves
        // the paging where it was.
        currentPage = page.CurrentPage;
        totalPage = page.TotalPage;
        SocialScreen.SetText(pageText, currentPage.ToString(Inv) + "/" + totalPage.ToString(Inv));
        ShowPaging();
        if (emptyText is not null)
        {
            emptyText.Node.SetActive(page.Battles.Length == 0);
            emptyText.Text = SocialScreen.T("no_battle_record");
        }
        if (recordScroll is not null)
        {
            // Ten battles give a height of 540, an empty page 0; the width is kept.
            recordScroll.Content.Size = new Vector2(recordScroll.Content.Size.X, page.Battles.Length * SlotPitch);
            recordScroll.ScrollToTop();
        }
        Hub?.HideDimPanel();
    }

    void EnsureSlots(int count)
    {
        // Without a scroll view no slots are made, and SetBattleList copes because it walks the
        // slots, not the battles.
        if (recordScroll is null || battleRecords.Count >= count) return;
        var resources = Node.Host?.Resources ?? GameContext.Resources;
        var loader = new LayoutLoader(Node.Host?.Assets, Language.GetData);
        var layout = resources.LoadText(SlotLayoutName);
        while (battleRecords.Count < count)
        {
            var n = loader.Load(layout, recordScroll.Content);
            n.Name = "Record" + (battleRecords.Count + 1).ToString(Inv);
            // The count is read before the slot is added, so Record1 sits at 0 and Record4 at 162.
            n.Position = new Vector2(0, battleRecords.Count * SlotPitch);
            var slot = n.AddComponent<BattleRecord>();
            // The slot takes copies of the colours, so changing them here later does not reach
            // slots already made.
            slot.findedColor = findedColor;
            slot.myColor = myColor;
            slot.defaultColor = normalColor;
            ArtFallback.Apply(n);
            battleRecords.Add(slot);
        }
    }

    // ---- paging and filters -------------------------------------------------------------

    // Each paging button is usable only where it leads somewhere.
    void ShowPaging()
    {
        static void Set(Button? b, bool usable)
        {
            if (b is not null) b.Interactable = usable;
        }
        Set(firstButton, currentPage > 1);
        Set(previousButton, currentPage > 1);
        Set(previous10Button, currentPage > 10);
        Set(nextButton, currentPage < totalPage);
        // A step of 10 must land on an existing page: of 12 pages, page 2 can jump to 12, but page
        // 3 cannot and has to use next or last.
        Set(next10Button, currentPage + 10 <= totalPage);
        Set(lastButton, currentPage < totalPage);
    }

    /// <summary>
    /// Repeats the kind of request behind the current filter. The player's own id goes with
    /// MineType, another id with currentBattleType.
    /// </summary>
    void GoToPage(int page)
    {
        if (!isFind) CallRecord((int)BattleType.normal, page);
        else CallFindRecord(findId, findId == Player?.heroId ? MineType : (int)currentBattleType, page);
    }

    public void OnClickFirstButton()
    {
        // The click handlers are public, so each paging handler checks the same bound as
        // ShowPaging rather than rely on the button being disabled.
        if (currentPage > 1) GoToPage(1);
    }

    public void OnClickPreviousButton()
    {
        if (currentPage > 1) GoToPage(currentPage - 1);
    }

    public void OnClickPrevious10Button()
    {
        if (currentPage > 10) GoToPage(currentPage - 10);
    }

    public void OnClickNextButton()
    {
        if (currentPage < totalPage) GoToPage(currentPage + 1);
    }

    public void OnClickNext10Button()
    {
        if (currentPage + 10 <= totalPage) GoToPage(currentPage + 10);
    }

    public void OnClickLastButton()
    {
        if (currentPage < totalPage) GoToPage(totalPage);
    }

    public void OnClickAllButton()
    {
        isFind = false;
        findId = "";
        ShowFilter();
        CallRecord((int)currentBattleType, 1);
    }

    public void OnClickMineButton()
    {
        // The filter and its tab change at once; the rows and page number follow when the reply
        // comes.
        isFind = true;
        findId = Player?.heroId ?? "";
        ShowFilter();
        CallFindRecord(findId, MineType, 1);
    }

    /// <summary>A search by name is not part of this screen.</summary>
    public void OnClickSearchButton() { }

    /// <summary>The player's own battle messages over the records.</summary>
    public void OnClickMessageButton() => Hub?.ShowMessagePanel();

    // The chosen filter's tab stands out.
    void ShowFilter()
    {
        static void Tab(Button? b, Sprite? sprite, bool on)
        {
            // Without a sprite, or on a button whose graphic is not an Image, the tab is told
            // apart by its colour instead.
            if (b?.TargetGraphic is Image img && sprite is not null) img.Sprite = sprite;
            else if (b is not null) b.NormalColor = on ? Color.Parse("#8C6A2EFF") : Color.Parse("#3A3346FF");
        }
        Tab(allButton, isFind ? tabOff : tabOn, !isFind);
        Tab(myButton, isFind ? tabOn : tabOff, isFind);
    }

    // ---- replays ------------------------------------------------------------------------

    public void CallReplayBattle(string bCode) => StartCoroutine(ReplayBattle(bCode));

    /// <summary>Counts a view of someone else's battle, then opens the battle scene whatever the count's outcome.</summary>
    public IEnumerator ReplayBattle(string bCode)
    {
        // BattleRecord.ReplayBattle has by now put the log, the result and nextScene on MyHero, so
        // only the code is needed here. Another caller would have to set them first.
        var call = GameServer.Send(new ViewBattleRequest(bCode ?? ""), Hub, new RequestOptions { Busy = true, Alert = FailureAlert.None });
        yield return call;
        Node.Host?.Scenes.LoadScene(SceneNames.Loading);
    }
}

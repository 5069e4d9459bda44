/*
 * Holds the hub to HubTable.Places, row by row. A RecordingScreen is placed behind each panel that
 * adopts a screen by way of CanvasController.ScreenFactories, which must be filled before EnterHub
 * because the hub creates its screens on entry. The test then opens each place from the village
 * through Show and compares the active panels and the recorded operations with the row. The
 * factories are static, so they are cleared again however the test ends.
 */
using Vastrel.Engine.Scenes;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Place = Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Shell;

/// <summary>
/// Every place of the hub's table, shown with a recording screen behind every panel: each place
/// shows exactly its panels and sends its screen exactly the operations the table lists.
/// </summary>
public class HubTableTests : HubTestBase
{
    /// <summary>A screen of every kind that writes down each operation the hub sends it.</summary>
    sealed class RecordingScreen : Component, IInventoryScreen, IPlayerInfoScreen, IItemInfoScreen, IArenaScreen, IItemShopScreen,
        ICombineScreen, IReinforceScreen, IRepairScreen, IRankingScreen, IPremiumScreen, IPostboxScreen, IFriendsScreen,
        IBattleRecordScreen, IDailyEventScreen, IMessageScreen
    {
        /// <summary>
        /// Operations are kept in call order with repeats, and the list is emptied between places
        /// rather than replaced.
        /// </summary>
        public List<string> Ops { get; } = new();
        /// <summary>
        /// Only the method's name is written down; arguments are dropped, so the table is compared
        /// by name and order alone.
        /// </summary>
        void R(string op) => Ops.Add(op);
        public string Text => "";
        public void HideActionButtons() => R(nameof(HideActionButtons));
        public void SetOwner(Node? owner) => R(nameof(SetOwner));
        public void SetSlots() => R(nameof(SetSlots));
        public void ShowAlignButton() => R(nameof(ShowAlignButton));
        public void HideAlignButton() => R(nameof(HideAlignButton));
        public void SetDummyData(int[][] dataArray) => R(nameof(SetDummyData));
        public void SetWearData(int[][] wearArray) => R(nameof(SetWearData));
        public void SetOwnerId(string id) => R(nameof(SetOwnerId));
        public void ShowHero() => R(nameof(ShowHero));
        public void InitButton() => R(nameof(InitButton));
        public void Init() => R(nameof(Init));
        public void InitInfoText() => R(nameof(InitInfoText));
        public void SetInfoText(string txt) => R(nameof(SetInfoText));
        public void AddInfoText(string txt) => R(nameof(AddInfoText));
        public void CallRanking(int page) => R(nameof(CallRanking));
        public void InitSlots() => R(nameof(InitSlots));
        public void SetIntroduce() => R(nameof(SetIntroduce));
        public void HideHelp() => R(nameof(HideHelp));
        public void ReadyToRepair() => R(nameof(ReadyToRepair));
        public void InitFind() => R(nameof(InitFind));
        public void ShowGoldTab() => R(nameof(ShowGoldTab));
        public void ShowPremiumTab() => R(nameof(ShowPremiumTab));
        public void GetPresentList() => R(nameof(GetPresentList));
        public void ShowFriends() => R(nameof(ShowFriends));
        public void GetBattleListAll() => R(nameof(GetBattleListAll));
        public void SetData() => R(nameof(SetData));
        public void GetMessageList() => R(nameof(GetMessageList));
    }

    /// <summary>
    /// Distinct matters because a panel listed under several places would otherwise make the
    /// ToDictionary call below throw on a repeated key.
    /// </summary>
    static readonly string[] Panels = HubTable.Places.SelectMany(p => p.Panels).Where(HasScreenSlot).Distinct().ToArray();

    // The bars, the village, the options and the front layer are the hub's own, not adopted screens.
    static bool HasScreenSlot(string panel) => panel is not (HubTable.Village or HubTable.Navigator or HubTable.Situation
        or HubTable.Front or HubTable.ReinforceButton or HubTable.Option);

    /// <summary>
    /// Turns a table row into the hub call that opens it. A new Place without a case here throws,
    /// so it cannot pass unnoticed.
    /// </summary>
    static void Show(CanvasController hub, Place place)
    {
        switch (place)
        {
            case Place.village: hub.ShowVillage(); break;
            case Place.inventory: hub.ShowInventory(); break;
            case Place.playerInfo: hub.ShowPlayerInfo(); break;
            case Place.itemShop: hub.ShowItemShop(); break;
            case Place.combineZone: hub.ShowCombineZone(); break;
            case Place.reinforcementZone: hub.ShowReinforcementZone(); break;
            case Place.repairShop: hub.ShowRepairShop(); break;
            case Place.ranking: hub.ShowRankingView(); break;
            case Place.arena: hub.ShowArena(); break;
            // The premium shop needs an argument, so its row in the table has to list the
            // operations sent for 2.
            case Place.premiumShop: hub.ShowPremiumShop(2); break;
            case Place.postbox: hub.ShowPostbox(); break;
            case Place.friendsPanel: hub.ShowFriends(); break;
            case Place.battleRecord: hub.ShowBattleRecord(); break;
            case Place.config: hub.ShowConfig(); break;
            case Place.dailyEvent: hub.ShowDailyEvent(); break;
            case Place.battleLog: hub.ShowMessagePanel(); break;
            default: throw new ArgumentOutOfRangeException(nameof(place));
        }
    }

    [Fact]
    public void Every_place_shows_its_panels_and_sends_its_screen_exactly_the_operations_of_the_table()
    {
        var screens = new Dictionary<string, RecordingScreen>();
        // The cast gives the lambda its delegate type, which ToDictionary could not infer. Each
        // factory registers its recorder under the panel's name, so the dictionary fills only as
        // the hub calls them.
        CanvasController.ScreenFactories = Panels.ToDictionary(p => p, p => (HubScreenFactory)((parent, _) =>
        {
            var screen = parent.CreateChild(p + "Recorder").AddComponent<RecordingScreen>();
            screens[p] = screen;
            return screen;
        }));
        try
        {
            var hub = EnterHub();
            // Shows that the hub called the factory of each panel on entry; a missing key would
            // mean a screen that was never adopted.
            Assert.Equal(Panels.Order(), screens.Keys.Order());
            // Both sides are sorted before comparing, so a place missing from the table fails as
            // surely as one listed twice.
            Assert.Equal(Enum.GetValues<Place>().Order(), HubTable.Places.Select(p => p.Place).Order());

            foreach (var place in HubTable.Places)
            {
                hub.ShowVillage();
                // Clearing comes after ShowVillage, so operations from entry, the previous place
                // or the way back are not counted. For the village row the second ShowVillage is
                // the one recorded.
                foreach (var s in screens.Values) s.Ops.Clear();
                Show(hub, place.Place);
                Host.RunFrame();

                foreach (var panel in place.Panels)
                    Assert.True(hub.panels.Single(n => n.Name == panel).ActiveSelf, $"{place.Place} shows {panel}");
                // A place without a screen must list no operations, since an empty list is what
                // its row is compared with.
                var sent = place.Screen is null ? [] : screens[place.Screen].Ops;
                Assert.Equal(place.Operations, sent);
            }
        }
        finally
        {
            // Runs even after a failed assert, because the static factories would otherwise hand
            // recorders to the hubs of later tests.
            CanvasController.ScreenFactories = null!;
        }
    }
}

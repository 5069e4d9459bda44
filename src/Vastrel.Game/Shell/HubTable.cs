using Vastrel.Engine.Scenes;
using Vastrel.Game.Hero;
using Vastrel.Game.Social;
using Vastrel.Game.Village;
using Vastrel.Game.Store;
using Place = Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Shell;

/// <summary>Builds a screen under the hub's root in place of its panel.</summary>
public delegate IHubScreen HubScreenFactory(Node parent, ICanvasController hub);

/// <summary>One place of the hub: the panels it shows, the panel whose screen it drives, and the operations it sends that screen, in order.</summary>
public sealed record HubPlace(Place Place, string[] Panels, string? Screen, string[] Operations);

/// <summary>
/// The hub's table, fixed at compile time: which screen stands in for which panel, and what each
/// place shows and sends. A panel with no factory is a frame until its screen is built.
/// </summary>
public static class HubTable
{
    public const string Inventory = "InventoryPanel", PlayerInfo = "PlayerInfoPanel", ItemInfo = "ItemInfoPanel",
        ItemShop = "ItemShopPanel", Combine = "CombineItemPanel", Reinforce = "ReinforceItemPanel", Ranking = "RankingPanel",
        Arena = "ArenaPanel", Friends = "FriendsPanel", Repair = "RepairShopPanel", Premium = "PremiumPanel", Postbox = "PostboxPanel",
        BattleRecord = "BattleRecordPanel", Message = "MessagePanel", DailyEvent = "DailyEventPanel", Option = "OptionPanel",
        Village = "VillagePanel", Navigator = "NavigatorPanel", Situation = "SituationPanel", Front = "FrontCanvas",
        ReinforceButton = "ReinforceButton";

    /// <summary>The screens built so far, by the panel they replace.</summary>
    public static readonly IReadOnlyDictionary<string, HubScreenFactory> Screens = new Dictionary<string, HubScreenFactory>
    {
        [Inventory] = InventoryUI.Create,
        [PlayerInfo] = PlayerInfoManager.Create,
        [ItemInfo] = ItemInfoManager.Create,
        [Arena] = ArenaManager.Create,
        [Ranking] = RankingManager.Create,
        [BattleRecord] = BattleRecordManager.Create,
        [Message] = MessageManager.Create,
        [Friends] = FriendsManager.Create,
        [Postbox] = PostboxManager.Create,
        [DailyEvent] = DailyEventPanelManager.Create,
        [ItemShop] = ItemShopManager.Create,
        [Reinforce] = ReinforceManager.Create,
        [Combine] = CombineManager.Create,
        [Repair] = RepairShopManager.Create,
        [Premium] = PremiumShopManager.Create,
    };

    /// <summary>Every place, with what its show operation does.</summary>
    public static readonly IReadOnlyList<HubPlace> Places =
    [
        new(Place.village, [Navigator, Situation, Front, ReinforceButton, Village], null, []),
        new(Place.inventory, [Inventory, ItemInfo, Situation], Inventory, ["SetOwner", "SetSlots", "ShowAlignButton"]),
        new(Place.playerInfo, [Inventory, ItemInfo, PlayerInfo, Situation], PlayerInfo, ["SetWearData", "SetOwnerId", "ShowHero", "InitButton"]),
        new(Place.itemShop, [Inventory, ItemInfo, ItemShop, Situation], ItemShop, ["SetSlots", "InitSlots"]),
        new(Place.combineZone, [Inventory, ItemInfo, Combine, Situation], Combine, ["InitSlots", "SetIntroduce", "HideHelp"]),
        new(Place.reinforcementZone, [Inventory, ItemInfo, Reinforce, Situation], Reinforce, ["InitSlots", "InitButton"]),
        new(Place.repairShop, [Repair, Situation], Repair, ["ReadyToRepair"]),
        new(Place.ranking, [PlayerInfo, Ranking, ItemInfo, Situation], Ranking, ["CallRanking", "InitFind"]),
        new(Place.arena, [PlayerInfo, Arena, ItemInfo, Situation], Arena, ["CallRanking"]),
        new(Place.premiumShop, [Premium, Situation], Premium, ["ShowPremiumTab"]),
        new(Place.postbox, [Postbox, Situation], Postbox, ["GetPresentList"]),
        new(Place.friendsPanel, [PlayerInfo, Friends, ItemInfo, Situation], Friends, ["ShowFriends"]),
        new(Place.battleRecord, [Situation, BattleRecord], BattleRecord, ["GetBattleListAll"]),
        new(Place.config, [Front, Option], null, []),
        new(Place.dailyEvent, [Front, DailyEvent], DailyEvent, ["SetData"]),
        new(Place.battleLog, [Message], Message, ["GetMessageList"]),
    ];

    public static HubPlace Of(Place place) => Places.First(p => p.Place == place);
}

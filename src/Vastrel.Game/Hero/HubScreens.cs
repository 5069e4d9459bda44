using Vastrel.Engine.Scenes;

namespace Vastrel.Game.Hero;

/// <summary>
/// A screen the hub adopts in place of one of its panels. The hub calls these operations
/// directly, so each one it sends is a method the compiler checks.
/// </summary>
public interface IHubScreen
{
    Node Node { get; }

    /// <summary>Hides the screen's action buttons (wear, sell, combine …) when the information box is cleared.</summary>
    void HideActionButtons();
}

public interface IInventoryScreen : IHubScreen
{
    void SetOwner(Node? owner);
    void SetSlots();
    void ShowAlignButton();
    void HideAlignButton();
    void SetDummyData(int[][] dataArray);
}

public interface IPlayerInfoScreen : IHubScreen
{
    void SetWearData(int[][] wearArray);
    void SetOwnerId(string id);
    void ShowHero();
    void InitButton();
    void Init();
}

public interface IItemInfoScreen : IHubScreen
{
    string Text { get; }
    void Init();
    void InitInfoText();
    void SetInfoText(string txt);
    void AddInfoText(string txt);
}

public interface IArenaScreen : IHubScreen
{
    void CallRanking(int page);
}

public interface IItemShopScreen : IHubScreen
{
    void SetSlots();
    void InitSlots();
}

public interface ICombineScreen : IHubScreen
{
    void InitSlots();
    void SetIntroduce();
    void HideHelp();
}

public interface IReinforceScreen : IHubScreen
{
    void InitSlots();
    void InitButton();
}

public interface IRepairScreen : IHubScreen
{
    void ReadyToRepair();
}

public interface IRankingScreen : IHubScreen
{
    void CallRanking(int page);
    void InitFind();
}

public interface IPremiumScreen : IHubScreen
{
    void ShowGoldTab();
    void ShowPremiumTab();
}

public interface IPostboxScreen : IHubScreen
{
    void GetPresentList();
}

public interface IFriendsScreen : IHubScreen
{
    void ShowFriends();
}

public interface IBattleRecordScreen : IHubScreen
{
    void GetBattleListAll();
}

public interface IDailyEventScreen : IHubScreen
{
    void SetData();
}

public interface IMessageScreen : IHubScreen
{
    void GetMessageList();
}

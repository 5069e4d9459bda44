using System.Collections;
using Vastrel.Game.Net;

namespace Vastrel.Game.Hero;

/// <summary>
/// What the player state and the item slots need from the hub controller of the main scene.
/// The hub implements it and hands itself over with <see cref="MyHero.ConnectComponent"/> and
/// <see cref="ItemManager.SetData"/>.
/// </summary>
public interface ICanvasController : IRequestFeedback
{
    /// <summary>Makes the status bar re-read the durability boost (after the boost was bought).</summary>
    void UpdateSituationPanel();

    /// <summary>The server task that asks for the reward of a watched video; the player state runs it.</summary>
    IEnumerator RequestRewardGift();

    /// <summary>The player's id, sent as "id" by the screens' requests.</summary>
    string myId { get; }

    /// <summary>Where the equipment screen lines up its action buttons (canvas x); 0 or less keeps the layout's place.</summary>
    float buttonPosX { get; }

    /// <summary>Replaces the information box's text with <paramref name="br"/> line breaks and <paramref name="txt"/>.</summary>
    void SetItemInformation(string txt, int br);

    /// <summary>Appends <paramref name="br"/> line breaks and <paramref name="txt"/> to the information box.</summary>
    void AddItemInformation(string txt, int br);

    void InitItemInformation();

    /// <summary>Shows the choice sign over <paramref name="item"/>.</summary>
    void SetChoiceSign(ItemManager item);

    /// <summary>Forgets the marked item and hides the choice sign.</summary>
    void InitChoiceSign();

    bool IsArena();

    bool IsPlayerInfo();

    /// <summary>Clears the panel slots of the shop-like place on show (before the bag is sorted).</summary>
    void InitShop();

    /// <summary>Takes the records of a bag array into the player's bag (and so the worn records).</summary>
    void SetInventoryData(int[][] newInventoryArray);

    /// <summary>One place back (the device's back key).</summary>
    void BackToPlace();

    /// <summary>Starts a battle against <paramref name="targetId"/> in <paramref name="battleMode"/> (1 normal, 2 friendly).</summary>
    void AttackHero(string targetId, int battleMode);

    void ShowAlert(string message);

    void ShowError(string message);

    /// <summary>The item alert for a received item (an item string).</summary>
    void ShowItemAlert(string itemData, string message);

    /// <summary>Shows the busy overlay (the hub's dim panel).</summary>
    void ShowDimPanel();

    void HideDimPanel();
}

/// <summary>
/// The status bar as the player state drives it: the setters hand over the new value, then
/// <see cref="ShowData"/> redraws from the player state.
/// </summary>
public interface ISituationPanel
{
    void SetPenny(int penny);
    void SetGold(int gold);
    void SetAttackPower(int attackPower);
    void SetHealthPower(int healthPower);
    void SetDurability(int amount);
    void ShowData();
}

/// <summary>The advertising controller that lives on the player-state object.</summary>
public interface IAdController
{
    void ShowBannerAd();
    void ShowRewardAd();
    /// <summary>Tells the controller which player state receives its reward callbacks.</summary>
    void SetOwner(MyHero owner);
}

using System.Collections;

namespace Vastrel.Game.Hero;

/// <summary>
/// What the player state and the item slots need from the hub controller of the main scene.
/// The hub implements it and hands itself over with <see cref="MyHero.ConnectComponent"/> and
/// <see cref="ItemManager.SetData"/>.
/// </summary>
public interface ICanvasController
{
    /// <summary>Makes the status bar re-read the durability boost (after the boost was bought).</summary>
    void UpdateSituationPanel();

    /// <summary>The server task that asks for the reward of a watched video; the player state runs it.</summary>
    IEnumerator RequestRewardGift();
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

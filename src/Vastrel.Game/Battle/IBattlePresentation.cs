namespace Vastrel.Game.Battle;

/// <summary>
/// What the turn machine asks of the screen around the fighters: hit-point bars, floating numbers
/// and words, the result and the error alert. None of it decides anything about the fight.
/// </summary>
public interface IBattlePresentation
{
    /// <summary>Scene entry: empty bars, no result showing.</summary>
    void Clear() { }

    /// <summary>The replay state at entry or after a fetch: the replay sign when set.</summary>
    void SetReplay(bool isReplay) { }

    /// <summary>The same log is about to play again: music back, result panel and buttons hidden.</summary>
    void Replaying() { }

    /// <summary>A fresh log was read: name the bars (<c>EnergyBar.SetData</c>), tint the right figure and pick the background by mode.</summary>
    void SetFighters(PlayerInfo left, PlayerInfo right, int battleMode);

    /// <summary>Set a bar to the fighter's new hit points (<c>EnergyBar.SetHp</c>); side 0 is left, 1 right. May be below 0.</summary>
    void SetHp(int side, int hp);

    /// <summary>A damage number over the struck figure; only called with damage above 0.</summary>
    void ShowDamage(BattleAniController defender, int damage);

    /// <summary>A floating word over the defender: "defense", "evasion" or "critical_hit".</summary>
    void ShowMotionText(BattleAniController defender, BattleController.MotionType type);

    /// <summary>The judgement: 2 the left fighter won, 1 it lost. The result panel or the buttons by mode and replay state.</summary>
    void ShowResult(int result, int battleMode, bool isReplay);

    /// <summary>The error alert (<c>AlertManager.SetError</c>); the fight has stopped.</summary>
    void ShowError(string message);
}

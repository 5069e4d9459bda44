namespace Vastrel.Game.Hero;

/// <summary>
/// What the starting screen tells the battle scene: the battle's code and log, and the player's
/// figures after the battle for the screens that show them. Lives in <see cref="MyHero.battleInfo"/>.
/// </summary>
public sealed class BattleInfo
{
    public string battleCode = "";
    /// <summary>The log text; empty when only the code is known and the log must be fetched.</summary>
    public string battleLog = "";
    public int battleResult;
    public int battleMode;
    public int rank;
    /// <summary>The rank movement as the server wrote it.</summary>
    public string updown = "";
    public int penny;
    /// <summary>Money won or lost in this battle.</summary>
    public int matchPenny;
    public int durability;
    public int wantedMoney;
    public int winCount;
    public int loseCount;

    public void Init()
    {
        battleCode = "";
        battleLog = "";
        updown = "";
        battleResult = battleMode = rank = penny = matchPenny = durability = wantedMoney = winCount = loseCount = 0;
    }

    public void SetData(string battleCode, string battleLog, int battleResult, int battleMode, int rank, string updown,
        int penny, int matchPenny, int durability, int wantedMoney, int winCount, int loseCount)
    {
        this.battleCode = battleCode ?? "";
        this.battleLog = battleLog ?? "";
        this.battleResult = battleResult;
        this.battleMode = battleMode;
        this.rank = rank;
        this.updown = updown ?? "";
        this.penny = penny;
        this.matchPenny = matchPenny;
        this.durability = durability;
        this.wantedMoney = wantedMoney;
        this.winCount = winCount;
        this.loseCount = loseCount;
    }
}

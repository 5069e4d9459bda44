namespace Vastrel.Server.Game;

/// <summary>The battle modes a battle request may name, and what battles cost and pay (docs/game-rules.md, "Battles").</summary>
public static class BattleRules
{
    public const int NormalMode = 1, FriendlyMode = 2, RevengeMode = 4, ShadowMode = 6;

    /// <summary>The modes whose losses can be avenged: the ones that move money.</summary>
    public static readonly int[] AvengeableModes = [NormalMode, RevengeMode];

    /// <summary>The loser of a normal or revenge battle pays this share of its money (percent) to the winner.</summary>
    public const int LostMoneyPercent = 5;

    /// <summary>Normal battles a hero may start per day (UTC), and with the challenge-up boost (code 5).</summary>
    public const int ChallengeNormalLimit = 5, ChallengeMaxLimit = 20;

    /// <summary>Friendly battles a hero may start per day (UTC): they cost nothing, so without a limit they could be fought (and stored) at will.</summary>
    public const int FriendlyDailyLimit = 30;

    /// <summary>
    /// Revenge battles a hero may start per day (UTC), besides each loss being answerable once: a
    /// lost revenge is a new loss, so without it one hero could feed another money battle after battle.
    /// </summary>
    public const int RevengeDailyLimit = 1;

    /// <summary>
    /// How long a stored battle of any mode is kept (watched again, listed, avenged). Every mode
    /// alike, so battles leave the table oldest first and the battle records' pages stay whole;
    /// at least a day, since the daily allowances count the day's stored battles.
    /// </summary>
    public static readonly TimeSpan BattleKeptFor = TimeSpan.FromDays(14);

    /// <summary>
    /// Computer-run heroes challenge one player's hero at most this often a day (UTC), on top of
    /// the player's own battles; an idle player is not bled of its money by the background rounds.
    /// </summary>
    public const int ComputerChallengesPerPlayerDaily = 3;

    /// <summary>How far up the ladder a hero may challenge: ranks R - window … R - 1 of its own tier.</summary>
    public const int ChallengeWindow = 5, ChallengeWindowBoosted = 20;

    /// <summary>Durability the attacker's gear loses with every normal or revenge battle.</summary>
    public const int DurabilityWear = 2;

    /// <summary>What losing to one's own shadow costs in durability.</summary>
    public const int ShadowLossDurability = 10;

    /// <summary>Beating one's shadow pays this much money and two heroic chests, as the mine's question promises.</summary>
    public const int ShadowWinMoney = 100_000;
    public const int ShadowWinChests = 2;

    /// <summary>Ladder points a normal battle's winner takes from the loser before the upset bonus.</summary>
    public const int BaseStake = 20;

    /// <summary>The battle day holding <paramref name="now"/>: from midnight UTC to the next.</summary>
    public static (DateTimeOffset From, DateTimeOffset To) Today(DateTimeOffset now)
    {
        var midnight = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return (midnight, midnight.AddDays(1));
    }

    public static bool IsKnownMode(int mode) => mode is NormalMode or FriendlyMode or RevengeMode or ShadowMode;

    public static int DailyChallengeLimit(bool challengeUp) => challengeUp ? ChallengeMaxLimit : ChallengeNormalLimit;

    public static int Window(bool challengeUp) => challengeUp ? ChallengeWindowBoosted : ChallengeWindow;

    /// <summary>Whether rank <paramref name="target"/> is within reach of rank <paramref name="own"/> in the same tier.</summary>
    public static bool InWindow(int own, int target, bool challengeUp) => target < own && target >= own - Window(challengeUp);

    /// <summary>
    /// Ladder points the winner takes: the base stake plus half of the loser's lead. Beating a
    /// hero with more points therefore always lifts the winner above it.
    /// </summary>
    public static int Stake(int winnerPoints, int loserPoints) => BaseStake + Math.Max(0, loserPoints - winnerPoints) / 2;

    /// <summary>The loser's payment: 5 % of its money, rounded down.</summary>
    public static int LostMoney(int loserPenny) => (int)((long)Math.Max(0, loserPenny) * LostMoneyPercent / 100);

    /// <summary>The rank movement as the battle reply writes it: "+3" up three places, "-2" down, "0".</summary>
    public static string UpDown(int rankBefore, int rankAfter) => (rankBefore - rankAfter) switch
    {
        0 => "0",
        > 0 and var up => "+" + up.ToString(System.Globalization.CultureInfo.InvariantCulture),
        var down => down.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

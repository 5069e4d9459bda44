namespace Vastrel.Server.Game;

/// <summary>How the ranking and the battle lists are paged and written (docs/game-rules.md, "Ranking and battle lists").</summary>
public static class SocialRules
{
    /// <summary>Heroes on one page of the ranking; battles on one page of the battle records.</summary>
    public const int RankingPageSize = 10, BattlePageSize = 10;

    /// <summary>Battles the battle messages list: the hero's newest.</summary>
    public const int MessageCount = 30;

    /// <summary>The id and the name (a localization key) a battle list gives the defender of a shadow battle.</summary>
    public const string ShadowWarriorId = "987654321", ShadowWarriorName = "shadow_warrior";

    /// <summary>Pages of a list of <paramref name="total"/> entries; an empty list still has its one (empty) page.</summary>
    public static int PageCount(long total, int pageSize) => (int)Math.Clamp((total + pageSize - 1) / pageSize, 1, int.MaxValue);

    /// <summary>The page (from 1) that holds the entry at <paramref name="place"/> (from 1).</summary>
    public static int PageOf(long place, int pageSize) => (int)((place - 1) / pageSize + 1);

    /// <summary>
    /// The kind of battle as the battle records number it (normal 1, friendly 2, revenge 3, shadow 4,
    /// bounty 5), which is not the battle mode's number.
    /// </summary>
    public static int RecordType(int mode) => mode switch
    {
        BattleRules.FriendlyMode => 2,
        BattleRules.RevengeMode => 3,
        BattleRules.ShadowMode => 4,
        _ => 1,
    };

    /// <summary>
    /// Whether the battle is a loss of <paramref name="heroId"/> that revenge can still answer: a
    /// normal or revenge battle it lost, on either side, not yet avenged.
    /// </summary>
    public static bool RevengeOpen(Storage.BattleRecord b, string heroId)
    {
        if (b.Avenged || b.AttackerId == b.DefenderId || !BattleRules.AvengeableModes.Contains(b.Mode)) return false;
        return b.AttackerId == heroId ? !b.AttackerWon : b.DefenderId == heroId && b.AttackerWon;
    }
}

using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.World;

/// <summary>How a crowd of new heroes fared in their first day's fights.</summary>
/// <param name="WinsByFight">wins of the first fight, the second, … over all heroes</param>
/// <param name="ByKind">per hero type (1..4) and kit ("as given" or "shield and helmet on"): fights and wins</param>
public sealed record FirstFightsResult(int Heroes, int Fights, int Wins, IReadOnlyList<int> WinsByFight,
    IReadOnlyDictionary<string, (int Fights, int Wins)> ByKind)
{
    public double WinRate => Fights == 0 ? 0 : (double)Wins / Fights;
}

/// <summary>
/// New heroes' first day in a freshly seeded world, played in memory with the fight engine and the
/// ladder rules of the battle pages: each new hero joins the first league in its last place, then
/// fights the day's allowance of normal battles, each against a hero picked at random from its
/// challenge window, and moves on the ladder as a battle moves it (points, places, the defender's
/// fall). Computer rounds between the fights are left out. Every hero meets the same new world.
/// </summary>
public static class FirstFights
{
    public static FirstFightsResult Simulate(FightEngine engine, int heroes, int seed, int fightsEach = BattleRules.ChallengeNormalLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(heroes);
        var rng = new Random(seed);
        var world = WorldSeeder.Plan().Where(h => h.Tier == 1)
            .Select(h => new Place(h.Id, h.LadderPoint, h.Sheet())).ToList();
        int wins = 0, fights = 0;
        var byFight = new int[fightsEach];
        var byKind = new SortedDictionary<string, (int Fights, int Wins)>(StringComparer.Ordinal);

        for (int n = 0; n < heroes; n++)
        {
            int type = rng.Next(1, GameRules.HeroTypeCount + 1);
            bool fullKit = rng.Next(2) == 1;
            var me = new Place("NEW", 0, NewHeroSheet(type, fullKit));
            // The new world, with the newcomer behind every hero with as many points or more.
            var ladder = world.Select(p => new Place(p.Id, p.Points, p.Sheet)).ToList();
            ladder.Add(me);
            string kind = $"type {type}, {(fullKit ? "shield and helmet on" : "kit as given")}";
            for (int f = 0; f < fightsEach; f++)
            {
                int rank = ladder.IndexOf(me) + 1;
                if (rank <= 1) break; // the top of the league (or out of it) has nobody to challenge
                int from = Math.Max(1, rank - BattleRules.Window(challengeUp: false));
                var defender = ladder[rng.Next(from, rank) - 1];
                bool won = engine.Fight(me.Sheet, defender.Sheet, rng.Next()).LeftWon;
                var (winner, loser) = won ? (me, defender) : (defender, me);
                int stake = BattleRules.Stake(winner.Points, loser.Points);
                Move(ladder, winner, winner.Points + stake);
                Move(ladder, loser, Math.Max(0, loser.Points - stake));
                fights++;
                var k = byKind.GetValueOrDefault(kind);
                byKind[kind] = (k.Fights + 1, k.Wins + (won ? 1 : 0));
                if (!won) continue;
                wins++;
                byFight[f]++;
            }
        }
        return new FirstFightsResult(heroes, fights, wins, byFight, byKind);
    }

    /// <summary>A new hero as created: the start kit's worn items, with the shield and helmet from the bag put on or not.</summary>
    public static FighterSheet NewHeroSheet(int heroType, bool shieldAndHelmetOn)
    {
        var bag = StartKit.NewBag();
        foreach (var (slot, item) in bag.Items().ToList())
            if (item.Kind == ItemKind.Equipment && shieldAndHelmetOn) bag[slot] = item with { IsWorn = true };
        var (attack, health) = GameRules.BasicAbility[heroType - 1];
        return FighterSheet.From("NEW", "New", heroType, HeroStats.Compute(attack, health, bag.Worn()));
    }

    /// <summary>One hero on the simulated ladder; its points change as it fights.</summary>
    sealed class Place(string id, int points, FighterSheet sheet)
    {
        public string Id { get; } = id;
        public int Points { get; set; } = points;
        public FighterSheet Sheet { get; } = sheet;
    }

    /// <summary>
    /// As a battle moves a hero: it goes in behind every hero of the league with as many points or
    /// more; one that leaves the league's range leaves this ladder.
    /// </summary>
    static void Move(List<Place> ladder, Place hero, int points)
    {
        ladder.Remove(hero);
        hero.Points = points;
        if (GameRules.TierForPoints(points) != 1) return;
        int at = 0;
        while (at < ladder.Count && ladder[at].Points >= points) at++;
        ladder.Insert(at, hero);
    }
}

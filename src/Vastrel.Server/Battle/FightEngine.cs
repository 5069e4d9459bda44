namespace Vastrel.Server.Battle;

/// <summary>
/// Computes a fight between two sheets. Pure: the seed, the sheets, the options and the motion
/// table decide every roll, so the same inputs always give the same log. The rules are written
/// up in docs/game-rules.md under "Battles".
/// </summary>
public sealed class FightEngine(MotionTable motions)
{
    /// <summary>An engine over the motion file copied next to the server.</summary>
    public static FightEngine FromDefaultFile() => new(MotionTable.Load(MotionTable.DefaultPath));

    public MotionTable Motions { get; } = motions;

    public FightResult Fight(FighterSheet left, FighterSheet right, int seed, FightOptions? options = null)
    {
        options ??= FightOptions.Default;
        if (options.TurnLimit < 0) throw new ArgumentOutOfRangeException(nameof(options), "turn limit must not be negative");
        _ = Motions.Attacks(left.Type); // refuses a type outside 1..4
        _ = Motions.Attacks(right.Type);
        var l = Fighter.Of(left, options);
        var r = Fighter.Of(right, options);
        var rng = new FightRandom(seed);
        var turns = new List<FightTurn>();

        var attackerSide = rng.Below(2) == 0 ? FightSide.Left : FightSide.Right;
        bool second = false;
        FightSide winner;
        bool timedOut = false;
        while (true)
        {
            // Judged before every strike exactly as the client's replay judges, so the log ends
            // where the replay stops and the client shows the winner recorded here.
            if (l.Hp <= 0) { winner = FightSide.Right; break; }
            if (r.Hp <= 0) { winner = FightSide.Left; break; }
            if (turns.Count >= options.TurnLimit)
            {
                timedOut = true;
                winner = l.Hp > r.Hp ? FightSide.Left : FightSide.Right; // a tie goes against the left
                break;
            }

            var (attacker, defender) = attackerSide == FightSide.Left ? (l, r) : (r, l);
            var turn = Strike(attackerSide, attacker, defender, second, rng, options);
            defender.Hp -= turn.Power;
            turns.Add(turn);

            if (!second && rng.Chance(Clamp(options.BaseContinuousChance * 100 + attacker.ContinuousTenths * 10,
                    0, options.MaxContinuousChance * 100)))
                second = true;
            else
            {
                second = false;
                attackerSide = attackerSide == FightSide.Left ? FightSide.Right : FightSide.Left;
            }
        }
        return new FightResult(l.ToResult(), r.ToResult(), turns, winner, timedOut);
    }

    FightTurn Strike(FightSide side, Fighter attacker, Fighter defender, bool second, FightRandom rng, FightOptions o)
    {
        int hitChance = Clamp(o.BaseHitChance + attacker.Accuracy - defender.DefenceSuccess, o.MinHitChance, o.MaxHitChance);
        if (!rng.Chance(hitChance * 100))
            return new FightTurn(side, 0, rng.Pick(Motions.Plain(attacker.Sheet.Type)), false, second);

        int critChance = Clamp(o.BaseCriticalChance + attacker.CriticalHit - defender.ShockAbsorption, 0, o.MaxCriticalChance);
        bool critical = rng.Chance(critChance * 100);
        int spread = Math.Max(0, o.DamageSpread);
        long damage = (long)attacker.Attack * (100 - spread + rng.Below(2 * spread + 1)) / 100;
        if (critical) damage = damage * o.CriticalDamage / 100;
        damage = damage * (100 - Clamp(defender.DamageAbsorption, 0, o.MaxDamageAbsorption)) / 100;
        // A blow that lands always shows a number: power 0 would replay as evade or block.
        int power = (int)Math.Clamp(damage, 1, int.MaxValue);
        var pool = critical ? Motions.Criticals(attacker.Sheet.Type) : Motions.Plain(attacker.Sheet.Type);
        return new FightTurn(side, power, rng.Pick(pool), critical, second);
    }

    /// <summary>
    /// A rough measure of strength, for putting fighters in order (the seeded ladders): the damage
    /// it may expect to deal per strike, times how long it lasts against blows of a fighter with
    /// no options. Of two fighters, the one with the higher rating is the likelier winner.
    /// </summary>
    public static double Rating(FighterSheet sheet, FightOptions? options = null)
    {
        var o = options ?? FightOptions.Default;
        var f = Fighter.Of(sheet, o);
        double Crit(int chance) => 1 + Clamp(chance, 0, o.MaxCriticalChance) / 100.0 * (o.CriticalDamage - 100) / 100.0;
        double hits = Clamp(o.BaseHitChance + f.Accuracy, o.MinHitChance, o.MaxHitChance) / 100.0;
        double seconds = 1 + Clamp(o.BaseContinuousChance * 100 + f.ContinuousTenths * 10, 0, o.MaxContinuousChance * 100) / 10_000.0;
        double dealt = f.Attack * hits * Crit(o.BaseCriticalChance + f.CriticalHit) * seconds;
        double taken = Clamp(o.BaseHitChance - f.DefenceSuccess, o.MinHitChance, o.MaxHitChance) / 100.0
            * Crit(o.BaseCriticalChance - f.ShockAbsorption)
            * (100 - Clamp(f.DamageAbsorption, 0, o.MaxDamageAbsorption)) / 100.0;
        return dealt * f.Hp / taken;
    }

    static int Clamp(long value, int min, int max) => (int)Math.Clamp(value, min, Math.Max(min, max));

    /// <summary>A sheet with the set bonus applied: every property + grade %, continuous attack + grade × 0.5 %.</summary>
    sealed class Fighter
    {
        public required FighterSheet Sheet { get; init; }
        public int Hp;
        public int StartHp { get; init; }
        public int Attack { get; init; }
        public int Accuracy { get; init; }
        public int DefenceSuccess { get; init; }
        public int CriticalHit { get; init; }
        public int ShockAbsorption { get; init; }
        public int DamageAbsorption { get; init; }
        public int ContinuousTenths { get; init; }

        public static Fighter Of(FighterSheet s, FightOptions o)
        {
            int set = Math.Clamp(s.SetGrade, 0, 4);
            long body = ((long)Math.Max(0, s.Health) * o.HealthHitPoints + (long)Math.Max(0, s.Attack) * o.AttackHitPoints) / 100;
            int hp = Raise((int)Math.Min(body, int.MaxValue / 2), s.HealthBonus + set);
            return new Fighter
            {
                Sheet = s,
                Hp = hp,
                StartHp = hp,
                Attack = Raise(s.Attack, s.AttackBonus + set),
                Accuracy = s.Accuracy + set,
                DefenceSuccess = s.DefenceSuccess + set,
                CriticalHit = s.CriticalHit + set,
                ShockAbsorption = s.ShockAbsorption + set,
                DamageAbsorption = s.DamageAbsorption + set,
                ContinuousTenths = s.ContinuousAttackTenths + 5 * set,
            };
        }

        // At least 1: a fighter with no hit points would lose before the first strike.
        static int Raise(int value, int percent) =>
            (int)Math.Clamp((long)value * (100 + Math.Max(percent, -100)) / 100, 1, int.MaxValue / 2);

        public FightFighter ToResult() => new(Sheet.HeroId, Sheet.Name, Sheet.Type, StartHp, Hp, Attack, Accuracy,
            DefenceSuccess, CriticalHit, ShockAbsorption, DamageAbsorption, ContinuousTenths);
    }
}

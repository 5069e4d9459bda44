using Vastrel.Server.Game;

namespace Vastrel.Server.Battle;

/// <summary>
/// One fighter as the engine sees it: who, which figure, and the hero data numbers (attack,
/// health, the eight percentages and the set grade) before the set bonus is applied.
/// </summary>
public sealed record FighterSheet(
    string HeroId,
    string Name,
    int Type,
    int Attack,
    int Health,
    int AttackBonus = 0,
    int DamageAbsorption = 0,
    int HealthBonus = 0,
    int Accuracy = 0,
    int DefenceSuccess = 0,
    int CriticalHit = 0,
    int ShockAbsorption = 0,
    int ContinuousAttackTenths = 0,
    int SetGrade = 0)
{
    public static FighterSheet From(string heroId, string name, int type, HeroStats stats)
    {
        var b = stats.Bonus;
        return new FighterSheet(heroId, name, type, stats.Attack, stats.Health, b.AttackUp, b.DamageDown, b.HpUp,
            b.AccuracyUp, b.GuardUp, b.CriticalUp, b.AbsorbUp, b.ComboUpTenths, stats.SetGrade);
    }
}

/// <summary>Tuning of the fight rules; the defaults are the game's. Chances are in percent.</summary>
public sealed record FightOptions
{
    public static readonly FightOptions Default = new();

    /// <summary>Strikes in one fight (second strikes count); then the fight is judged on hit points.</summary>
    public int TurnLimit { get; init; } = 60;
    /// <summary>
    /// A fighter's hit points before its health bonus: this percent of its health plus
    /// <see cref="AttackHitPoints"/> percent of its attack. Health alone would end a fight between
    /// equals in two or three blows; the attack part lengthens fights and evens out the hero
    /// types, whose base attack and health differ fourfold.
    /// </summary>
    public int HealthHitPoints { get; init; } = 65;
    public int AttackHitPoints { get; init; } = 260;
    /// <summary>Hit chance before the attacker's accuracy and the defender's defence success rate.</summary>
    public int BaseHitChance { get; init; } = 80;
    public int MinHitChance { get; init; } = 10;
    public int MaxHitChance { get; init; } = 95;
    /// <summary>Critical chance before the attacker's critical bonus and the defender's shock absorption.</summary>
    public int BaseCriticalChance { get; init; } = 5;
    public int MaxCriticalChance { get; init; } = 50;
    /// <summary>Damage of a critical hit, percent of the ordinary blow.</summary>
    public int CriticalDamage { get; init; } = 150;
    /// <summary>Chance of a second strike before the attacker's continuous attack bonus.</summary>
    public int BaseContinuousChance { get; init; } = 5;
    public int MaxContinuousChance { get; init; } = 50;
    /// <summary>Damage absorption never takes more than this share of a blow.</summary>
    public int MaxDamageAbsorption { get; init; } = 75;
    /// <summary>A blow's damage varies uniformly within ± this percent of the attack.</summary>
    public int DamageSpread { get; init; } = 10;
}

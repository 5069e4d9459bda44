using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Battle;

/// <summary>What a fought battle left behind, seen from the attacker.</summary>
/// <param name="Code">the stored battle's code</param>
/// <param name="Money">money won or lost by the attacker (the shadow's prize in a shadow battle), at least 0</param>
/// <param name="Attacker">the attacker's record after the battle</param>
/// <param name="UpDown">the attacker's rank movement as the reply writes it</param>
public sealed record BattleOutcome(
    long Code, string Log, int Mode, string DefenderId, bool AttackerWon, int Money, HeroRecord Attacker, string UpDown);

/// <summary>
/// Fights a battle and applies all it changes inside the caller's writing transaction: money,
/// durability, wins and losses, the ladder, the shadow's prize, and the stored battle itself.
/// Everything is computed from the records read in that transaction, so battles that run at the
/// same moment are applied one after the other and none of their changes is lost. Whether the
/// battle may be fought at all is the caller's to check.
/// </summary>
public sealed class BattleReferee(FightEngine engine)
{
    static readonly Lazy<BattleReferee> shared = new(() => new BattleReferee(FightEngine.FromDefaultFile()));

    /// <summary>A referee over the motion file copied next to the server, loaded on first use.</summary>
    public static BattleReferee Shared => shared.Value;

    public FightEngine Engine { get; } = engine;

    /// <param name="avenges">for a revenge battle, the code of the lost battle it answers (marked avenged)</param>
    public async Task<BattleOutcome> FightAsync(IGameTransaction tx, HeroRecord attacker, HeroRecord defender, int mode,
        DateTimeOffset now, int seed, long? avenges = null)
    {
        if (!BattleRules.IsKnownMode(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a battle mode");
        bool shadow = mode == BattleRules.ShadowMode;
        if (shadow != (attacker.Id == defender.Id)) throw new ArgumentException("Only a shadow battle has one hero on both sides");

        var attackerBag = await tx.GetBagAsync(attacker.Id).ConfigureAwait(false);
        var attackerBoosts = await Boosts.OfAsync(tx, attacker.Id, now).ConfigureAwait(false);
        var defenderBoosts = shadow ? attackerBoosts : await Boosts.OfAsync(tx, defender.Id, now).ConfigureAwait(false);
        var own = SheetOf(attacker, attackerBag);
        var left = Strengthen(own, attackerBoosts.StrengthUp);
        // The shadow is the hero's own sheet, as the hero is without boosts.
        var right = shadow ? own : Strengthen(SheetOf(defender, await tx.GetWornAsync(defender.Id).ConfigureAwait(false)), defenderBoosts.StrengthUp);
        var fight = Engine.Fight(left, right, seed);
        bool won = fight.LeftWon;
        int money = 0;

        switch (mode)
        {
            case BattleRules.NormalMode or BattleRules.RevengeMode:
                money = await SettleAsync(tx, attacker, defender, won, attackerBoosts, defenderBoosts).ConfigureAwait(false);
                if (mode == BattleRules.NormalMode)
                {
                    var (winner, loser) = won ? (attacker, defender) : (defender, attacker);
                    int stake = BattleRules.Stake(winner.LadderPoint, loser.LadderPoint);
                    await tx.MoveOnLadderAsync(winner.Id, winner.LadderPoint + stake).ConfigureAwait(false);
                    await tx.MoveOnLadderAsync(loser.Id, loser.LadderPoint - stake).ConfigureAwait(false);
                }
                if (avenges is { } code) await tx.MarkAvengedAsync(code).ConfigureAwait(false);
                break;
            case BattleRules.ShadowMode:
                money = await ShadowPrizeAsync(tx, attacker, won, now, attackerBoosts.DurabilityMax).ConfigureAwait(false);
                break;
            // A friendly battle changes nothing but is kept, so it can be watched again.
        }

        var log = fight.ToLog(mode);
        long stored = await tx.InsertBattleAsync(
            new BattleRecord(0, attacker.Id, defender.Id, mode, won, money, log, now)).ConfigureAwait(false);
        tx.AttributeReference("battle:" + stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var after = await tx.FindHeroAsync(attacker.Id).ConfigureAwait(false) ?? throw new InvalidOperationException("The attacker vanished");
        // Places in different tiers do not compare.
        var upDown = after.Tier == attacker.Tier ? BattleRules.UpDown(attacker.Rank, after.Rank) : "0";
        return new BattleOutcome(stored, log, mode, defender.Id, won, money, after, upDown);
    }

    public static FighterSheet SheetOf(HeroRecord hero, Bag bag) =>
        FighterSheet.From(hero.Id, hero.Nickname, hero.HeroType, HeroStats.Compute(hero.BaseAttack, hero.BaseHealth, bag.Worn()));

    /// <summary>A fighter with the strength-up boost: attack and health raised before their percentages.</summary>
    public static FighterSheet Strengthen(FighterSheet sheet, bool strengthUp) => strengthUp
        ? sheet with { Attack = StoreRules.Strengthened(sheet.Attack, true), Health = StoreRules.Strengthened(sheet.Health, true) }
        : sheet;

    /// <summary>
    /// The loser pays its share to the winner, who receives half as much again while its penny-up
    /// boost runs (the game adds that half); both count the result. The attacker's gear wears,
    /// unless a computer runs it (their heroes keep themselves repaired) or the durability guard
    /// runs. Returns the money the attacker won (with any bonus) or lost.
    /// </summary>
    static async Task<int> SettleAsync(IGameTransaction tx, HeroRecord attacker, HeroRecord defender, bool attackerWon,
        Boosts attackerBoosts, Boosts defenderBoosts)
    {
        int paid = BattleRules.LostMoney(attackerWon ? defender.Penny : attacker.Penny);
        int won = StoreRules.Winnings(paid, attackerWon ? attackerBoosts.PennyUp : defenderBoosts.PennyUp);
        int wear = attackerBoosts.DurabilityMax || await tx.IsComputerAsync(attacker.Id).ConfigureAwait(false) ? 0 : BattleRules.DurabilityWear;
        await tx.SetBattleStandingAsync(attacker.Id,
            attackerWon ? Add(attacker.Penny, won) : attacker.Penny - paid,
            Math.Max(0, attacker.Durability - wear),
            attacker.WinCount + (attackerWon ? 1 : 0), attacker.LoseCount + (attackerWon ? 0 : 1)).ConfigureAwait(false);
        await tx.SetBattleStandingAsync(defender.Id,
            attackerWon ? defender.Penny - paid : Add(defender.Penny, won),
            defender.Durability,
            defender.WinCount + (attackerWon ? 0 : 1), defender.LoseCount + (attackerWon ? 1 : 0)).ConfigureAwait(false);
        return attackerWon ? won : paid;
    }

    /// <summary>The chests a shadow win brings.</summary>
    public static ItemRecord ShadowChests => ItemRecord.Stack(ItemKind.Consumable, Loot.HeroicChest, BattleRules.ShadowWinChests);

    /// <summary>
    /// Beating the shadow pays the money and the two heroic chests the mine's question promised;
    /// the chests go to the postbox, as the battle's result tells the player (the battle's reply
    /// carries no bag, so chests put in the bag would be unknown to the client until it reloads
    /// it). Losing to it costs durability, unless the durability guard runs. Wins and losses do not count it.
    /// </summary>
    static async Task<int> ShadowPrizeAsync(IGameTransaction tx, HeroRecord hero, bool won, DateTimeOffset now, bool durabilityMax)
    {
        if (!won)
        {
            int wear = durabilityMax ? 0 : BattleRules.ShadowLossDurability;
            await tx.SetBattleStandingAsync(hero.Id, hero.Penny, Math.Max(0, hero.Durability - wear),
                hero.WinCount, hero.LoseCount).ConfigureAwait(false);
            return 0;
        }
        int money = BattleRules.ShadowWinMoney;
        await tx.SetBattleStandingAsync(hero.Id, Add(hero.Penny, money), hero.Durability, hero.WinCount, hero.LoseCount)
            .ConfigureAwait(false);
        await Postbox.SendAsync(tx, hero.Id, ShadowChests, Postbox.ShadowWinMessage, now).ConfigureAwait(false);
        return money;
    }

    static int Add(int held, int more) => (int)Math.Min(int.MaxValue, (long)held + more);
}

/// <summary>The battle boosts a hero has running at the battle's moment.</summary>
public readonly record struct Boosts(bool StrengthUp, bool PennyUp, bool DurabilityMax)
{
    public static async Task<Boosts> OfAsync(IGameTransaction tx, string heroId, DateTimeOffset now)
    {
        var running = await tx.ActivePremiumBoostsAsync(heroId, now).ConfigureAwait(false);
        bool Has(int code) => running.Any(b => b.Code == code && b.End > now);
        return new Boosts(Has(GameRules.StrengthUpItem), Has(GameRules.PennyUpItem), Has(GameRules.DurabilityMaxItem));
    }
}

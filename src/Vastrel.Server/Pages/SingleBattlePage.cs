using System.Security.Cryptography;
using Vastrel.Server.Battle;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "singleBattle.php": fields "id", "Session", "defender_id", "battleMode" (1 normal, 2 friendly,
/// 4 revenge, 6 shadow with the player's own id as defender). Checks that the battle may be
/// fought, fights it and applies what it changes in the same transaction. Replies "bCode",
/// "bLog", "result" (2 the player won, 1 lost), "battleMode", "rank", "updown", "penny",
/// "matchMoney", "durability", "wantedMoney", "winCount" and "loseCount", all after the battle.
/// The daily-limit refusal adds "resetTime", when the allowance starts again.
/// </summary>
public sealed class SingleBattlePage(BattleReferee? referee = null, Dice? dice = null) : IPage
{
    public string Name => "singleBattle.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var heroId = await ctx.RequirePlayerAsync(form).ConfigureAwait(false);
        int mode = form.Int("battleMode", int.MinValue, int.MaxValue);
        if (!BattleRules.IsKnownMode(mode)) throw new Refusal(ErrorKeys.BadRequest);
        var defenderId = form.Required("defender_id");
        if (!TextRules.IsValidAccountId(defenderId)) throw new Refusal(ErrorKeys.UnknownHero);
        // Both heroes before either is read: A attacking B beside B attacking A must not deadlock.
        await ctx.Data.LockHeroesAsync(heroId, defenderId).ConfigureAwait(false);
        var hero = await ctx.Data.FindHeroAsync(heroId).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.UnknownHero);
        bool shadow = mode == BattleRules.ShadowMode;
        if (shadow != (defenderId == hero.Id)) throw new Refusal(shadow ? ErrorKeys.BadRequest : ErrorKeys.Self);
        var defender = shadow ? hero : await ctx.Data.FindHeroAsync(defenderId).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.UnknownHero);
        if (hero.Durability <= 0) throw new Refusal(ErrorKeys.Durability);

        long? avenges = null;
        switch (mode)
        {
            case BattleRules.NormalMode:
                bool challengeUp = (await ctx.Data.ActivePremiumBoostsAsync(hero.Id, ctx.Now).ConfigureAwait(false))
                    .Any(b => b.Code == GameRules.ChallengeUpItem);
                if (defender.Tier != hero.Tier || !BattleRules.InWindow(hero.Rank, defender.Rank, challengeUp))
                    throw new Refusal(ErrorKeys.OutOfRange);
                await RequireTodayBelowAsync(ctx, hero.Id, mode, BattleRules.DailyChallengeLimit(challengeUp)).ConfigureAwait(false);
                break;
            case BattleRules.FriendlyMode:
                if (!await ctx.Data.IsFriendAsync(hero.Id, defender.Id).ConfigureAwait(false)) throw new Refusal(ErrorKeys.NotFriend);
                await RequireTodayBelowAsync(ctx, hero.Id, mode, BattleRules.FriendlyDailyLimit).ConfigureAwait(false);
                break;
            case BattleRules.RevengeMode:
                var loss = await ctx.Data.FindUnavengedLossAsync(hero.Id, defender.Id, BattleRules.AvengeableModes).ConfigureAwait(false)
                    ?? throw new Refusal(ErrorKeys.NoRevenge);
                await RequireTodayBelowAsync(ctx, hero.Id, mode, BattleRules.RevengeDailyLimit).ConfigureAwait(false);
                avenges = loss.Code;
                break;
            case BattleRules.ShadowMode:
                await AnswerShadowOfferAsync(ctx, hero).ConfigureAwait(false);
                break;
        }

        int seed = dice?.IsSeeded == true ? dice.Next(int.MaxValue) : RandomNumberGenerator.GetInt32(int.MaxValue);
        var outcome = await (referee ?? BattleReferee.Shared).FightAsync(ctx.Data, hero, defender, mode, ctx.Now, seed, avenges).ConfigureAwait(false);
        var after = outcome.Attacker;
        return Reply.Ok()
            .Add("bCode", outcome.Code)
            .Add("bLog", outcome.Log)
            .Add("result", outcome.AttackerWon ? 2 : 1)
            .Add("battleMode", mode)
            .Add("rank", after.Rank)
            .Add("updown", outcome.UpDown)
            .Add("penny", after.Penny)
            .Add("matchMoney", outcome.Money)
            .Add("durability", after.Durability)
            .Add("wantedMoney", 0)
            .Add("winCount", after.WinCount)
            .Add("loseCount", after.LoseCount);
    }

    /// <summary>
    /// A shadow battle answers the shadow warrior the mine offered this hero: refused without an
    /// offer that still stands ("server_error_no_shadow"). Otherwise the offer is used up.
    /// </summary>
    static async Task AnswerShadowOfferAsync(PageContext ctx, HeroRecord hero)
    {
        var mine = await ctx.Data.FindMineStateAsync(hero.Id).ConfigureAwait(false);
        if (mine is null || !MineRules.OfferStands(mine.Offer, ctx.Now)) throw new Refusal(ErrorKeys.NoShadow);
        await ctx.Data.PutMineStateAsync(mine with { Offer = null }).ConfigureAwait(false);
    }

    /// <summary>The reply field of a daily-limit refusal: when the allowance starts again (UTC, "yyyyMMddHHmmss").</summary>
    public const string ResetTimeKey = "resetTime";

    /// <summary>
    /// The day's allowance: battles of this mode the hero started since midnight (UTC). A refusal
    /// says when the next day begins, so the client can tell the player in its own time.
    /// </summary>
    static async Task RequireTodayBelowAsync(PageContext ctx, string heroId, int mode, int limit)
    {
        var (from, to) = BattleRules.Today(ctx.Now);
        if (await ctx.Data.CountAttacksAsync(heroId, mode, from, to).ConfigureAwait(false) >= limit)
            throw new Refusal(ErrorKeys.ChallengeLimit, new KeyValuePair<string, string>(ResetTimeKey, PageContext.UtcTime(to)));
    }
}

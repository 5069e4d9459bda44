using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Security;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "profile.php": the login. Fields "id", "credential" (and "version", "portalName", which the
/// server does not need). Proves the account, issues a fresh session that replaces the old one,
/// and replies with the player's whole profile; an account without a hero gets rs=0 with
/// "server_error_unknown_hero", which sends the client to character creation.
/// A known account's login only reads, beside other requests, and its new session takes effect
/// as the transaction commits, before the reply leaves. A first contact registers the account,
/// so it runs again with the write lock.
/// </summary>
public sealed class ProfilePage : IPage
{
    public string Name => "profile.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = AccountProof.RequireAccountId(form);
        var credential = AccountProof.RequireWellFormedCredential(form.Text("credential"));
        var (account, hero) = await ctx.Data.FindAccountAndHeroAsync(id).ConfigureAwait(false);
        await AccountProof.ProveAsync(ctx, id, credential, account).ConfigureAwait(false);
        // Returned, not thrown: a first contact's registration is kept.
        if (hero is null) return Reply.Refused(ErrorKeys.UnknownHero);

        var token = Secrets.NewSessionToken();
        await ctx.Data.PutSessionAsync(new SessionRecord(id, Secrets.Hash(token), ctx.Now, ctx.Now)).ConfigureAwait(false);
        var worn = await ctx.Data.GetWornAsync(id).ConfigureAwait(false);
        var boosts = await ctx.Data.ActivePremiumBoostsAsync(id, ctx.Now).ConfigureAwait(false);
        int presents = await ctx.Data.CountWaitingPresentsAsync(id).ConfigureAwait(false);
        return Write(hero, worn, boosts, presents, token, ctx);
    }

    /// <summary>The signed-in player's own profile. Only this reply ever carries a session.</summary>
    internal static Reply Write(HeroRecord hero, Bag worn, IReadOnlyList<PremiumBoost> boosts, int presentCount, string session, PageContext ctx)
    {
        var stats = HeroStats.Compute(hero.BaseAttack, hero.BaseHealth, worn.Worn());
        var reply = Reply.Ok()
            .Add("heroID", hero.Id)
            .Add("heroName", hero.Nickname)
            .Add("heroType", hero.HeroType)
            .Add("rank", hero.Rank)
            .Add("winCount", hero.WinCount)
            .Add("loseCount", hero.LoseCount)
            .Add("wantedCount", hero.WantedCount)
            .Add("durability", hero.Durability)
            .Add("ladderPoint", hero.LadderPoint)
            .Add("attackPower", stats.Attack)
            .Add("healthPower", stats.Health)
            .Add("tier", hero.Tier)
            .Add("heroData", stats.ToHeroData())
            .Add("penny", hero.Penny)
            .Add("gold", hero.Gold)
            .Add("bonusPenny", hero.BonusPenny)
            .Add("currentTime", ctx.ServerTime(ctx.Now))
            .Add("presentCount", presentCount)
            .Add("Session", session)
            .Add("rewardDate", hero.RewardDate is { } r && r > ctx.Now ? ctx.ServerTime(r) : "0");

        var timed = boosts.Where(b => b.Code is >= 1 and <= GameRules.TimedPremiumCodeMax && b.End > ctx.Now).ToList();
        reply.Add("premiumCount", timed.Count);
        for (int i = 0; i < timed.Count; i++)
        {
            long seconds = (long)Math.Floor((timed[i].End - ctx.Now).TotalSeconds);
            reply.Add("premium" + (i + 1), $"{timed[i].Code}|{ctx.ServerTime(timed[i].End)}|{seconds}");
        }
        return reply;
    }
}

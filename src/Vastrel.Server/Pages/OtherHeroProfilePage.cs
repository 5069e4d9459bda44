using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "otherHeroProfile.php": field "id", the hero to show (anyone may look). Replies the public
/// profile: "heroID", "heroName", "heroType", "countryCode", "tier", "rank", "winCount",
/// "loseCount", "wantedCount", "durability", "ladderPoint", "heroData" and "wearSlot1" …
/// "wearSlot8" (the worn item of each type, "0" for none). Never money, session or credential.
/// </summary>
public sealed class OtherHeroProfilePage : IPage
{
    public string Name => "otherHeroProfile.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = form.Required("id");
        if (!TextRules.IsValidAccountId(id)) throw new Refusal(ErrorKeys.BadRequest);
        var hero = await ctx.Data.FindHeroAsync(id).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.UnknownHero);
        var worn = (await ctx.Data.GetWornAsync(id).ConfigureAwait(false)).Worn();
        var stats = HeroStats.Compute(hero.BaseAttack, hero.BaseHealth, worn);
        var reply = Reply.Ok()
            .Add("heroID", hero.Id)
            .Add("heroName", hero.Nickname)
            .Add("heroType", hero.HeroType)
            .Add("countryCode", hero.CountryCode)
            .Add("tier", hero.Tier)
            .Add("rank", hero.Rank)
            .Add("winCount", hero.WinCount)
            .Add("loseCount", hero.LoseCount)
            .Add("wantedCount", hero.WantedCount)
            .Add("durability", hero.Durability)
            .Add("ladderPoint", hero.LadderPoint)
            .Add("heroData", stats.ToHeroData());
        for (int t = 1; t <= GameRules.EquipmentTypeCount; t++) reply.Add("wearSlot" + t, ItemStrings.Write(worn[t - 1]));
        return reply;
    }
}

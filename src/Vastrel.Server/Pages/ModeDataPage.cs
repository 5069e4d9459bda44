using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "modeData.php": field "id". The play-mode screen's heroes: "heroType1"/"heroName1" the hero
/// of the account; the hell and hardcore heroes ("heroType2"/"heroName2", "heroType3"/"heroName3")
/// do not exist on this server and are sent as "0" and "". Only the hero's public type and name
/// are sent, so there is no session (the client posts none).
/// </summary>
public sealed class ModeDataPage : IPage
{
    public string Name => "modeData.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = form.Required("id");
        if (!TextRules.IsValidAccountId(id)) throw new Refusal(ErrorKeys.BadRequest);
        var hero = await ctx.Data.FindHeroAsync(id).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.UnknownHero);
        return Reply.Ok()
            .Add("heroType1", hero.HeroType).Add("heroName1", hero.Nickname)
            .Add("heroType2", 0).Add("heroName2", "")
            .Add("heroType3", 0).Add("heroName3", "");
    }
}

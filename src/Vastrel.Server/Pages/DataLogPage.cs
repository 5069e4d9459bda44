using System.Globalization;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "dataLog.php": field "id". The hero's 30 newest battles as attacker or defender (computer-run
/// heroes' attacks on it included, its shadow battles not), oldest of them first: "battleCount"
/// and "battle1" … each "date|attackerId|attackerName|defenderId|defenderName|message|result|
/// money|code|revenge", the result from the attacker's side (1 won, 0 lost) and revenge 1 while
/// the battle is a loss of the hero that revenge can still answer. Battles are public, so there
/// is no session.
/// </summary>
public sealed class DataLogPage : IPage
{
    public string Name => "dataLog.php";
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = form.Required("id");
        if (!TextRules.IsValidAccountId(id)) throw new Refusal(ErrorKeys.BadRequest);
        if (await ctx.Data.FindHeroAsync(id).ConfigureAwait(false) is null) throw new Refusal(ErrorKeys.UnknownHero);
        var battles = await ctx.Data.HeroBattlesAsync(id, 0, SocialRules.MessageCount, withShadow: false).ConfigureAwait(false);
        var reply = Reply.Ok().Add("battleCount", battles.Count);
        // The panel scrolls to its end, so the newest battle comes last.
        for (int i = 0; i < battles.Count; i++)
            reply.Add("battle" + (i + 1).ToString(CultureInfo.InvariantCulture), Line(battles[battles.Count - 1 - i], id, ctx));
        return reply;
    }

    static string Line(BattleListing listing, string heroId, PageContext ctx)
    {
        var (b, attackerName, defenderName, _) = listing;
        var inv = CultureInfo.InvariantCulture;
        return string.Join('|',
            TimeZoneInfo.ConvertTime(b.At, ctx.Clock.LocalTimeZone).ToString("yyyy-MM-dd HH:mm:ss", inv),
            b.AttackerId, attackerName, b.DefenderId, defenderName, "",
            (b.AttackerWon ? 1 : 0).ToString(inv), b.Money.ToString(inv), b.Code.ToString(inv),
            (SocialRules.RevengeOpen(b, heroId) ? 1 : 0).ToString(inv));
    }
}

using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "repair.php": fields "id", "Session". Mends the hero's gear to full durability for
/// <see cref="RepairRules.Fee"/>; at full durability it is refused ("server_error_durability_full").
/// Replies "penny", "durability" (100) and "repairCost".
/// </summary>
public sealed class RepairPage : IPage
{
    public string Name => "repair.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        if (hero.Durability >= GameRules.DurabilityMax) throw new Refusal(ErrorKeys.DurabilityFull);
        int fee = RepairRules.Fee(hero.Durability);
        int penny = HubSupport.Pay(hero.Penny, fee);
        await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
        await ctx.Data.SetDurabilityAsync(hero.Id, GameRules.DurabilityMax).ConfigureAwait(false);
        return Reply.Ok().Add("penny", penny).Add("durability", GameRules.DurabilityMax).Add("repairCost", fee);
    }
}

/*
 * Sends a signed-in player's whole bag: the session check yields the account id, a hero must exist
 * for it, and every slot is then written in order.
 */
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>"inventory.php": fields "id", "Session"; replies "slot1" … "slot30", each an item string or "0".</summary>
public sealed class InventoryPage : IPage
{
    public string Name => "inventory.php";
    /// <summary>
    /// Reading is enough, and because the session check refreshes the last-seen time only when the
    /// transaction can write, viewing the bag does not extend the session.
    /// </summary>
    public PageAccess Access => PageAccess.Read;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = await ctx.RequirePlayerAsync(form).ConfigureAwait(false);
        if (await ctx.Data.FindHeroAsync(id).ConfigureAwait(false) is null) throw new Refusal(ErrorKeys.UnknownHero);
        var bag = await ctx.Data.GetBagAsync(id).ConfigureAwait(false);
        var reply = Reply.Ok();
        for (int slot = 1; slot <= GameRules.BagSize; slot++) reply.Add("slot" + slot, ItemStrings.Write(bag[slot]));
        return reply;
    }
}

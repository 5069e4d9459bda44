using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "alignInventory.php": fields "id", "Session". Sorts the bag (<see cref="BagRules.Sorted"/>)
/// and replies with the whole new bag, "slot1" … "slot30".
/// </summary>
public sealed class AlignInventoryPage : IPage
{
    public string Name => "alignInventory.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var sorted = BagRules.Sorted(bag);
        await HubSupport.WriteChangesAsync(ctx.Data, hero.Id, bag, sorted).ConfigureAwait(false);
        var reply = Reply.Ok();
        for (int slot = 1; slot <= GameRules.BagSize; slot++) reply.Add("slot" + slot, ItemStrings.Write(sorted[slot]));
        return reply;
    }
}

using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "sellItemMulti.php": fields "id", "grade" (1..7), "Session". Sells every piece of equipment of
/// the grade that is not worn; a worn one is never sold. None to sell is
/// "server_error_item_not_found". Replies the whole bag ("slot1" … "slot30"), "grade", "count"
/// (items sold), "sellCost" (the sum of their single prices) and "penny".
/// </summary>
public sealed class SellItemMultiPage : IPage
{
    public string Name => "sellItemMulti.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int grade = form.Int("grade", GameRules.GradeNormal, GameRules.GradeSealed);
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var sold = bag.Items().Where(e => e.Item is { Kind: ItemKind.Equipment, IsWorn: false } && e.Item.Grade == grade).ToList();
        if (sold.Count == 0) throw new Refusal(ErrorKeys.ItemNotFound);

        long total = sold.Sum(e => ShopRules.SellPrice(e.Item));
        int penny = HubSupport.Receive(hero.Penny, total);
        foreach (var (slot, _) in sold)
        {
            bag[slot] = null;
            await ctx.Data.PutSlotAsync(hero.Id, slot, null).ConfigureAwait(false);
        }
        await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
        return Reply.Ok().AddBag(bag).Add("grade", grade).Add("count", sold.Count).Add("sellCost", total).Add("penny", penny);
    }
}

using System.Globalization;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// "getPresent.php": fields "id", "presentIdx" and "Session" (the client's form lacks the
/// session; a receipt changes the player's bag and wallet, so it is checked as everywhere else).
/// Hands one waiting gift of the player over, once: gold (type 1: "gold", the total now, and
/// "recieveGold"), money (type 2: "penny", "recievePenny") or an item, which lands where the bag
/// rules put it (type 3: "slotNumber", "slotData", the whole slot now). "presentCount" is what
/// still waits. A gift that is not the player's or was received is
/// "server_error_present_not_found"; an item without a place is "server_error_bag_full", and the
/// gift keeps waiting.
/// </summary>
public sealed class GetPresentPage : IPage
{
    public string Name => "getPresent.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        var text = form.Text("presentIdx")?.Trim();
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long idx)) throw new Refusal(ErrorKeys.PresentNotFound);
        var gift = await ctx.Data.FindPresentAsync(idx).ConfigureAwait(false);
        // Another player's gift is refused exactly as one that does not exist: the index tells nobody anything.
        if (gift is null || gift.HeroId != hero.Id || gift.Received is not null) throw new Refusal(ErrorKeys.PresentNotFound);
        var item = Postbox.ReadGift(gift.Item) ?? throw new InvalidOperationException($"Gift {idx} holds no item this server can read");
        if (!await ctx.Data.TryReceivePresentAsync(idx, hero.Id, ctx.Now).ConfigureAwait(false)) throw new Refusal(ErrorKeys.PresentNotFound);
        ctx.Data.AttributeReference("present:" + idx.ToString(CultureInfo.InvariantCulture));

        var reply = Reply.Ok();
        if (Postbox.IsGold(item))
        {
            int gold = HubSupport.Add(hero.Gold, item.Amount);
            await ctx.Data.SetWalletAsync(hero.Id, hero.Penny, gold).ConfigureAwait(false);
            reply.Add("type", 1).Add("gold", gold).Add("recieveGold", item.Amount);
        }
        else if (Postbox.IsMoney(item))
        {
            int penny = HubSupport.Add(hero.Penny, item.Amount);
            await ctx.Data.SetWalletAsync(hero.Id, penny, hero.Gold).ConfigureAwait(false);
            reply.Add("type", 2).Add("penny", penny).Add("recievePenny", item.Amount);
        }
        else
        {
            var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
            // Refused after the receipt was marked: the refusal rolls the whole request back.
            int slot = BagRules.PlaceFor(bag, item) ?? throw new Refusal(ErrorKeys.BagFull);
            bag[slot] = BagRules.Merge(bag[slot], item);
            await ctx.Data.PutSlotAsync(hero.Id, slot, bag[slot]).ConfigureAwait(false);
            reply.Add("type", 3).Add("slotNumber", slot).Add("slotData", ItemStrings.Write(bag[slot]));
        }
        return reply.Add("presentCount", await ctx.Data.CountWaitingPresentsAsync(hero.Id).ConfigureAwait(false));
    }
}

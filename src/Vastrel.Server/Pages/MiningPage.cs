using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "mining.php": fields "id", "Session". One dig (<see cref="MineRules"/>), at most one per
/// <see cref="MineRules.DigDelay"/> ("server_error_mining_delay" sooner, and nothing changes).
/// A shadow warrior replies "shadow" (1) and leaves an offer that one shadow battle may answer.
/// Otherwise the reply is "slotNumber", "slotData" (the whole receiving stack) and "amount" (what
/// this dig found); a dig that found nothing replies slot 0, "0" and amount 0. A find with no
/// place in the bag goes to the postbox: slot 0, "0" and amount 0 as well, with "bagFull" (1),
/// "postedData" (the find) and "presentCount" (gifts now waiting). Every dig ends an offer the
/// hero left unanswered.
/// </summary>
public sealed class MiningPage(Dice? dice = null) : IPage
{
    public string Name => "mining.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        var state = await ctx.Data.FindMineStateAsync(hero.Id).ConfigureAwait(false);
        if (state is not null && ctx.Now - state.LastDig < MineRules.DigDelay) throw new Refusal(ErrorKeys.MiningDelay);

        bool shadowPossible = MineRules.ShadowPossible(state?.LastOffer, ctx.Now);
        var (shadow, find) = (dice ?? Dice.Shared).Roll(r => MineRules.Dig(shadowPossible, r));
        await ctx.Data.PutMineStateAsync(shadow
            ? new MineState(hero.Id, ctx.Now, ctx.Now, ctx.Now)
            : new MineState(hero.Id, ctx.Now, null, state?.LastOffer)).ConfigureAwait(false);
        if (shadow) return Reply.Ok().Add("shadow", 1);

        var nothing = Reply.Ok().Add("slotNumber", 0).Add("slotData", ItemStrings.Empty).Add("amount", 0);
        if (find is null) return nothing;
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        if (BagRules.PlaceFor(bag, find) is not { } slot)
        {
            await Postbox.SendAsync(ctx.Data, hero.Id, find, Postbox.BagFullMessage, ctx.Now).ConfigureAwait(false);
            return nothing.Add("bagFull", 1).Add("postedData", ItemStrings.Write(find))
                .Add("presentCount", await ctx.Data.CountWaitingPresentsAsync(hero.Id).ConfigureAwait(false));
        }
        bag[slot] = BagRules.Merge(bag[slot], find);
        await ctx.Data.PutSlotAsync(hero.Id, slot, bag[slot]).ConfigureAwait(false);
        return Reply.Ok().Add("slotNumber", slot).Add("slotData", ItemStrings.Write(bag[slot])).Add("amount", find.Amount);
    }
}

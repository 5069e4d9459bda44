using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>What the hub's pages share: the signed-in hero and the bag slots a form names.</summary>
static class HubSupport
{
    /// <summary>The hero the request acts for, after its "id" and "Session" have been checked.</summary>
    public static async Task<HeroRecord> RequireHeroAsync(FormData form, PageContext ctx)
    {
        var id = await ctx.RequirePlayerAsync(form).ConfigureAwait(false);
        return await ctx.Data.FindHeroAsync(id).ConfigureAwait(false) ?? throw new Refusal(ErrorKeys.UnknownHero);
    }

    /// <summary>
    /// A bag slot number. Text that is no number is a bad request; a number outside 1..30 (the
    /// client sends -1 when it found nothing) names no item.
    /// </summary>
    public static int Slot(FormData form, string name)
    {
        int slot = form.Int(name, int.MinValue, int.MaxValue);
        return slot is >= 1 and <= GameRules.BagSize ? slot : throw new Refusal(ErrorKeys.ItemNotFound);
    }

    /// <summary>Writes the slots whose content differs between the two bags.</summary>
    public static async Task WriteChangesAsync(IGameTransaction data, string heroId, Bag before, Bag after)
    {
        for (int slot = 1; slot <= GameRules.BagSize; slot++)
            if (before[slot] != after[slot]) await data.PutSlotAsync(heroId, slot, after[slot]).ConfigureAwait(false);
    }

    /// <summary>Adds to a wallet without overflowing it.</summary>
    public static int Add(int held, int more) => (int)Math.Min(int.MaxValue, (long)held + more);
}

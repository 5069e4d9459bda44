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

    /// <summary>Money after paying <paramref name="price"/>; refused when the hero holds less.</summary>
    public static int Pay(int held, long price) =>
        price <= held ? (int)(held - price) : throw new Refusal(ErrorKeys.NotEnoughMoney);

    /// <summary>Money after receiving <paramref name="amount"/>; a purse that cannot hold it all refuses the deal rather than losing the rest.</summary>
    public static int Receive(int held, long amount) =>
        held + amount <= int.MaxValue ? (int)(held + amount) : throw new Refusal(ErrorKeys.NotAllowed);

    /// <summary>The whole bag as the client rebuilds it: "slot1" … "slot30", "0" for an empty slot.</summary>
    public static Reply AddBag(this Reply reply, Bag bag)
    {
        for (int slot = 1; slot <= GameRules.BagSize; slot++) reply.Add("slot" + slot, ItemStrings.Write(bag[slot]));
        return reply;
    }

    /// <summary>The hero data text of what the bag has worn.</summary>
    public static string HeroData(HeroRecord hero, Bag bag) => HeroStats.Compute(hero.BaseAttack, hero.BaseHealth, bag.Worn()).ToHeroData();
}

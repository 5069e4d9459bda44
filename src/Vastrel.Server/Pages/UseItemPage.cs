using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "useTemperPotion.php". Two requests share the page, told apart by "potionSlotNumber":
/// <list type="bullet">
/// <item>Using an item from the equipment screen: fields "id", "Session", "slotNumber". A money
/// bundle (consumable 10) goes into the money, a gold bundle (consumable 9) into the gold, and
/// the slot empties; nothing else can be used on its own ("server_error_not_allowed"). Replies
/// "slotNumber", "slotData" ("0"), "penny", "gold".</item>
/// <item>Reinforcement (the form also carries "potionSlotNumber"): not served yet, refused with
/// "server_error_not_allowed".</item>
/// </list>
/// </summary>
public sealed class UseItemPage : IPage
{
    public const int GoldBundle = 9, MoneyBundle = 10;

    public string Name => "useTemperPotion.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        int slot = HubSupport.Slot(form, "slotNumber");
        if (form.Text("potionSlotNumber") is not null) return await ReinforceAsync(hero, slot, form, ctx).ConfigureAwait(false);
        return await UseAsync(hero, slot, ctx).ConfigureAwait(false);
    }

    static async Task<Reply> UseAsync(HeroRecord hero, int slot, PageContext ctx)
    {
        var bag = await ctx.Data.GetBagAsync(hero.Id).ConfigureAwait(false);
        var item = bag[slot] ?? throw new Refusal(ErrorKeys.ItemNotFound);
        var (penny, gold) = (item.Kind, item.Type) switch
        {
            (ItemKind.Consumable, MoneyBundle) => (HubSupport.Add(hero.Penny, item.Amount), hero.Gold),
            (ItemKind.Consumable, GoldBundle) => (hero.Penny, HubSupport.Add(hero.Gold, item.Amount)),
            _ => throw new Refusal(ErrorKeys.NotAllowed),
        };
        await ctx.Data.SetWalletAsync(hero.Id, penny, gold).ConfigureAwait(false);
        await ctx.Data.PutSlotAsync(hero.Id, slot, null).ConfigureAwait(false);
        return Reply.Ok().Add("slotNumber", slot).Add("slotData", ItemStrings.Empty).Add("penny", penny).Add("gold", gold);
    }

    /// <summary>The blacksmith's reinforcement; its rules come with the reinforcement screen.</summary>
    static Task<Reply> ReinforceAsync(HeroRecord hero, int slot, FormData form, PageContext ctx) =>
        throw new Refusal(ErrorKeys.NotAllowed);
}

using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Security;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "requestGold.php": fields "id", "Session", "s_receipt" (the purchase data as the store signed
/// it), "s_signature", "skuDetails" and "store". Credits a gold pack bought in the platform store:
/// the signature must be the store's over exactly that data (<see cref="StoreReceipts"/>), the
/// product one of the five packs, and the purchase made for this hero. A transaction is credited
/// once, ever: reported again by its hero it answers success with the gold as it stands and
/// credits nothing, so a client may repeat a report whose answer it lost; reported by another
/// hero it is refused. The bonus chests go to the postbox. Replies "gold", "message" (a key) and
/// "presentCount".
/// </summary>
public sealed class RequestGoldPage(StoreReceipts receipts) : IPage
{
    /// <summary>Message keys of the reply: gold added now, or added by an earlier report of the same purchase.</summary>
    public const string CreditedMessage = "gold_credited", AlreadyCreditedMessage = "gold_already_credited";

    /// <summary>The longest store name kept.</summary>
    const int StoreNameMax = 32;

    public string Name => "requestGold.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var hero = await HubSupport.RequireHeroAsync(form, ctx).ConfigureAwait(false);
        if (!receipts.CanVerify) throw new Refusal(ErrorKeys.StoreUnavailable);
        var purchase = receipts.Verify(form.Text("s_receipt"), form.Text("s_signature")) ?? throw new Refusal(ErrorKeys.ReceiptInvalid);
        var pack = StoreRules.Pack(purchase.ProductId) ?? throw new Refusal(ErrorKeys.ReceiptProduct);
        var store = (form.Text("store") ?? "").Trim();
        if (store.Length is 0 or > StoreNameMax || !store.All(char.IsAsciiLetterOrDigit)) throw new Refusal(ErrorKeys.ReceiptInvalid);

        var earlier = await ctx.Data.FindGoldPurchaseAsync(purchase.TransactionId).ConfigureAwait(false);
        if (earlier is not null)
        {
            if (earlier.HeroId != hero.Id) throw new Refusal(ErrorKeys.ReceiptOtherHero);
            return await ReplyAsync(ctx, hero.Id, hero.Gold, AlreadyCreditedMessage).ConfigureAwait(false);
        }
        if (purchase.AccountTag != StoreReceipts.AccountTag(hero.Id)) throw new Refusal(ErrorKeys.ReceiptOtherHero);

        // The row is the one proof that this transaction was credited; writers take turns, and its
        // key refuses a second row besides.
        if (!await ctx.Data.TryInsertGoldPurchaseAsync(
                new GoldPurchaseRecord(purchase.TransactionId, hero.Id, store, pack.ProductId, pack.Gold, ctx.Now)).ConfigureAwait(false))
            throw new InvalidOperationException("A transaction was recorded between reading and writing it");
        // The ledger's line for the gold names the transaction it credits.
        ctx.Data.AttributeReference("gold:" + purchase.TransactionId);
        int gold = HubSupport.Add(hero.Gold, pack.Gold);
        await ctx.Data.SetWalletAsync(hero.Id, hero.Penny, gold).ConfigureAwait(false);
        if (pack.BonusChests > 0)
            await Postbox.SendAsync(ctx.Data, hero.Id, ItemRecord.Stack(ItemKind.Consumable, Loot.HeroicChest, pack.BonusChests),
                Postbox.GoldBonusMessage, ctx.Now).ConfigureAwait(false);
        ctx.Log.LogGoldCredited(hero.Id, purchase.TransactionId, pack.ProductId, pack.Gold);
        return await ReplyAsync(ctx, hero.Id, gold, CreditedMessage).ConfigureAwait(false);
    }

    static async Task<Reply> ReplyAsync(PageContext ctx, string heroId, int gold, string message) =>
        Reply.Ok().Add("gold", gold).Add("message", message)
            .Add("presentCount", await ctx.Data.CountWaitingPresentsAsync(heroId).ConfigureAwait(false));
}

static partial class StoreLog
{
    [Microsoft.Extensions.Logging.LoggerMessage(Level = Microsoft.Extensions.Logging.LogLevel.Information,
        Message = "Gold credited to {HeroId}: transaction {TransactionId}, {ProductId}, {Gold} gold")]
    public static partial void LogGoldCredited(this Microsoft.Extensions.Logging.ILogger log, string heroId, string transactionId, string productId, int gold);
}

namespace Vastrel.Server.Storage;

/// <summary>What the village crafts and the ledger add to a request's view of the store.</summary>
public partial interface IGameTransaction
{
    /// <summary>
    /// Names the cause the ledger writes beside every change of money, gold or goods this
    /// transaction makes (the dispatcher names the page), and the moment. Until it is called the
    /// cause is "store", at the wall clock's time of the commit.
    /// </summary>
    void Attribute(string cause, DateTimeOffset at);

    /// <summary>What the changes acted on ("battle:17", "coupon:SPRING"); kept with the cause.</summary>
    void AttributeReference(string reference);

    /// <summary>Writes the hero's durability (0..100).</summary>
    Task SetDurabilityAsync(string heroId, int durability);

    Task<MineState?> FindMineStateAsync(string heroId);
    Task PutMineStateAsync(MineState state);

    /// <summary>The hero's ledger lines, newest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<LedgerEntry>> LedgerOfHeroAsync(string heroId, int limit);

    /// <summary>Every hero's money, gold and goods against the sums of its ledger lines.</summary>
    Task<LedgerAudit> AuditLedgerAsync();
}

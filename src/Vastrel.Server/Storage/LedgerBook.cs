using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage;

/// <summary>
/// A transaction's ledger bookkeeping, whatever the store: the net change by hero and thing, in
/// the order each first changed, and the cause they are written under at commit. Changes that
/// cancel out (an item moved from one slot to another) write no line.
/// </summary>
sealed class LedgerBook
{
    // Made at the first change: most requests make none.
    Dictionary<(string Hero, string What), long>? changes;
    List<(string Hero, string What)>? order;

    public string Cause { get; private set; } = "store";
    public string Reference { get; private set; } = "";
    public DateTimeOffset? At { get; private set; }

    public void Attribute(string cause, DateTimeOffset at)
    {
        ArgumentException.ThrowIfNullOrEmpty(cause);
        Cause = cause;
        At = at;
    }

    public void AttributeReference(string reference) => Reference = reference ?? "";

    public void Record(string heroId, string what, long delta)
    {
        if (delta == 0) return;
        var key = (heroId, what);
        changes ??= [];
        if (changes.TryGetValue(key, out long held)) changes[key] = held + delta;
        else
        {
            changes.Add(key, delta);
            (order ??= []).Add(key);
        }
    }

    public void RecordItem(string heroId, ItemRecord? item, int sign)
    {
        if (item is not null) Record(heroId, LedgerKeys.Of(item), sign * (long)LedgerKeys.Count(item));
    }

    /// <summary>The changes that did not cancel out, in the order they first changed.</summary>
    public IEnumerable<(string Hero, string What, long Delta)> Lines()
    {
        if (order is null) yield break;
        foreach (var key in order)
            if (changes![key] is var delta and not 0) yield return (key.Hero, key.What, delta);
    }

    /// <summary>How many lines <see cref="Lines"/> gives.</summary>
    public int LineCount()
    {
        if (order is null) return 0;
        int n = 0;
        foreach (var key in order)
            if (changes![key] != 0) n++;
        return n;
    }

    public void Clear()
    {
        changes?.Clear();
        order?.Clear();
    }
}

using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// The bags that grouped write turns read and wrote, as the writing connection sees them, so that
/// the next request for the same hero need not read its 30 slots again. Touched only by the
/// holder of a grouped turn, one at a time. The writer forgets everything whenever something
/// may have been undone or written past it (<see cref="SqliteWriter"/>'s undone), and the group's
/// start forgets everything when another process has written to the file since: what is left is
/// always what the file would say.
/// </summary>
sealed class WrittenBags
{
    // Enough for the heroes writing at once; past it, starting again costs one read per hero.
    const int Capacity = 4096;

    readonly Dictionary<string, Bag> bags = new(StringComparer.Ordinal);
    long dataVersion = -1;

    /// <summary>A copy of the hero's bag, when known.</summary>
    public Bag? Find(string heroId) => bags.TryGetValue(heroId, out var bag) ? bag.Copy() : null;

    public ItemRecord? FindSlot(string heroId, int slot, out bool known)
    {
        known = bags.TryGetValue(heroId, out var bag);
        return known ? bag![slot] : null;
    }

    /// <summary>Remembers a bag just read through the writing connection.</summary>
    public void Remember(string heroId, Bag bag)
    {
        if (bags.Count >= Capacity) bags.Clear();
        bags[heroId] = bag.Copy();
    }

    /// <summary>Follows a slot written through the writing connection.</summary>
    public void Put(string heroId, int slot, ItemRecord? item)
    {
        if (bags.TryGetValue(heroId, out var bag)) bag[slot] = item;
    }

    public void Forget() => bags.Clear();

    /// <summary>
    /// At a group's start, inside its transaction: SQLite's data version changes when another
    /// connection (a tool beside the server) has committed to the file.
    /// </summary>
    public void Check(StoreConnection c)
    {
        long version = c.Bare("PRAGMA data_version;").Scalar();
        if (version != dataVersion) Forget();
        dataVersion = version;
    }
}

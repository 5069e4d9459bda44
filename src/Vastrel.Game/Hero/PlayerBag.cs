using Vastrel.Game.Net.Requests;

namespace Vastrel.Game.Hero;

/// <summary>
/// The one owner of the player's bag (30 records, slot numbers 1..30), the worn records (by
/// equipment type) and the money. The grid, the equipment screen and the status bar listen to
/// its events; <c>MyHero.inventoryArray</c>, <c>InventoryUI.inventoryArray</c> and the hub's
/// array are views of <see cref="Records"/> (the same array object for the whole run). Every
/// change is applied whole: the new records are checked first, then written, then announced.
/// </summary>
public sealed class PlayerBag
{
    public const int Size = 30, WearSlots = 8;

    /// <summary>A bag slot changed (its number 1..30), or, with 0, the whole bag.</summary>
    public event Action<int>? SlotsChanged;
    /// <summary>The worn records were rebuilt.</summary>
    public event Action? WornChanged;
    /// <summary>Money, gold or durability changed.</summary>
    public event Action? MoneyChanged;

    public PlayerBag()
    {
        for (int i = 0; i < Size; i++) Records[i] = ItemRecord.Empty();
        for (int i = 0; i < WearSlots; i++) Worn[i] = ItemRecord.Empty();
    }

    /// <summary>The bag by slot number - 1. The array object never changes; its records are replaced.</summary>
    public int[][] Records { get; } = new int[Size][];

    /// <summary>Worn equipment by type - 1, each the same record object as in the bag; [0] where nothing is worn.</summary>
    public int[][] Worn { get; } = new int[WearSlots][];

    public int Penny { get; private set; }
    public int Gold { get; private set; }
    public int Durability { get; private set; }

    public int[] this[int slotNumber] => Records[slotNumber - 1];

    /// <summary>Replaces every record with those of <paramref name="bag"/> (30 of them) and rebuilds the worn records.</summary>
    public void ReplaceAll(int[][] bag)
    {
        ArgumentNullException.ThrowIfNull(bag);
        if (ReferenceEquals(bag, Records))
        {
            RebuildWorn();
            SlotsChanged?.Invoke(0);
            return;
        }
        if (bag.Length != Size) throw new ArgumentException($"A bag has {Size} slots, not {bag.Length}", nameof(bag));
        // Copied first: the caller's array may be one of our own views.
        var copy = (int[][])bag.Clone();
        for (int i = 0; i < Size; i++) Records[i] = copy[i] ?? ItemRecord.Empty();
        RebuildWorn();
        SlotsChanged?.Invoke(0);
    }

    /// <summary>Writes the given slots together; a slot number outside 1..30 rejects the whole update.</summary>
    public void Apply(IReadOnlyList<SlotUpdate> updates)
    {
        ArgumentNullException.ThrowIfNull(updates);
        foreach (var u in updates)
            if (u.SlotNumber is < 1 or > Size || u.Record is null) throw new ArgumentOutOfRangeException(nameof(updates), $"No bag slot {u.SlotNumber}");
        foreach (var u in updates) Records[u.SlotNumber - 1] = u.Record;
        RebuildWorn();
        foreach (var u in updates) SlotsChanged?.Invoke(u.SlotNumber);
    }

    public void Apply(SlotUpdate update) => Apply([update]);

    /// <summary>Writes one slot (1..30); a number outside the bag is ignored.</summary>
    public void SetSlot(int slotNumber, int[] record)
    {
        if (slotNumber is < 1 or > Size) return;
        Apply([new SlotUpdate(slotNumber, record ?? ItemRecord.Empty(), "")]);
    }

    /// <summary>Each worn equipment record goes, by reference, to its type's place; a later one of the same type wins.</summary>
    public void RebuildWorn()
    {
        for (int i = 0; i < WearSlots; i++) Worn[i] = ItemRecord.Empty();
        foreach (var record in Records)
        {
            if (!ItemRecord.IsWorn(record)) continue;
            int type = ItemRecord.TypeOf(record);
            if (type is >= 1 and <= WearSlots) Worn[type - 1] = record;
        }
        WornChanged?.Invoke();
    }

    public void SetMoney(int? penny = null, int? gold = null, int? durability = null)
    {
        if (penny is int p) Penny = p;
        if (gold is int g) Gold = g;
        if (durability is int d) Durability = d;
        MoneyChanged?.Invoke();
    }
}

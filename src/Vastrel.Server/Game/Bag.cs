using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>The 30 inventory slots of a hero, numbered 1 to 30 as on the wire; null is an empty slot.</summary>
public sealed class Bag
{
    readonly ItemRecord?[] slots = new ItemRecord?[GameRules.BagSize];

    public ItemRecord? this[int slot]
    {
        get => slots[Index(slot)];
        set => slots[Index(slot)] = value;
    }

    public Bag Copy()
    {
        var copy = new Bag();
        slots.CopyTo(copy.slots, 0);
        return copy;
    }

    public IEnumerable<(int Slot, ItemRecord Item)> Items()
    {
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is { } item) yield return (i + 1, item);
    }

    /// <summary>
    /// Worn equipment by equipment type - 1. When two worn records share a type the later slot
    /// wins, as on the client, so both sides always agree on what is worn.
    /// </summary>
    public ItemRecord?[] Worn()
    {
        var worn = new ItemRecord?[GameRules.EquipmentTypeCount];
        foreach (var (_, item) in Items())
            if (item is { Kind: ItemKind.Equipment, IsWorn: true, Type: >= 1 and <= GameRules.EquipmentTypeCount })
                worn[item.Type - 1] = item;
        return worn;
    }

    static int Index(int slot) =>
        slot is >= 1 and <= GameRules.BagSize ? slot - 1 : throw new ArgumentOutOfRangeException(nameof(slot), slot, "Slots are 1..30");
}

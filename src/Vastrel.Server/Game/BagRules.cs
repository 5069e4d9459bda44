using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>Where incoming goods go in a bag, and the order the sort button puts it in (docs/game-rules.md, "The bag").</summary>
public static class BagRules
{
    public const int PotionMaxAmount = 1000;
    public const int StackMaxAmount = 100;

    /// <summary>Most of one mineral or consumable type in one slot: 1000 reinforcement potions, 100 of anything else.</summary>
    public static int StackCap(ItemKind kind, int type) =>
        kind == ItemKind.Consumable && type == GameRules.ReinforcementPotion ? PotionMaxAmount : StackMaxAmount;

    /// <summary>
    /// The slot that takes <paramref name="item"/>: the first stack of the same kind and type with
    /// room for all of it, else the first empty slot, else <paramref name="freed"/> (a slot the same
    /// request is about to empty); null when the bag has no place. Equipment never stacks.
    /// </summary>
    public static int? PlaceFor(Bag bag, ItemRecord item, int? freed = null)
    {
        if (item.Kind != ItemKind.Equipment)
        {
            int cap = StackCap(item.Kind, item.Type);
            foreach (var (slot, held) in bag.Items())
                if (held.Kind == item.Kind && held.Type == item.Type && held.Amount + item.Amount <= cap) return slot;
        }
        for (int slot = 1; slot <= GameRules.BagSize; slot++)
            if (bag[slot] is null) return slot;
        return freed;
    }

    /// <summary>The first empty slot, or null for a full bag.</summary>
    public static int? FirstEmpty(Bag bag)
    {
        for (int slot = 1; slot <= GameRules.BagSize; slot++)
            if (bag[slot] is null) return slot;
        return null;
    }

    /// <summary><paramref name="item"/> added to what <paramref name="held"/> holds (null: the slot was empty).</summary>
    public static ItemRecord Merge(ItemRecord? held, ItemRecord item) =>
        held is null ? item : held with { GradeOrAmount = held.Amount + item.Amount };

    /// <summary>
    /// The sorted bag: worn equipment by type; then the other equipment by type, best grade first
    /// (heroic … normal, then synthesized, then sealed) and highest level first; then minerals by
    /// type; then consumables by type; empty slots last. Items that tie keep their old order, so
    /// sorting a sorted bag changes nothing. Nothing is merged or split.
    /// </summary>
    public static Bag Sorted(Bag bag)
    {
        var order = bag.Items()
            .OrderBy(e => Group(e.Item))
            .ThenBy(e => e.Item.Type)
            .ThenBy(e => e.Item.Kind == ItemKind.Equipment ? GradeRank(e.Item.Grade) : 0)
            .ThenByDescending(e => e.Item.Kind == ItemKind.Equipment ? e.Item.Level : 0)
            .ThenBy(e => e.Slot)
            .ToList();
        var sorted = new Bag();
        for (int i = 0; i < order.Count; i++) sorted[i + 1] = order[i].Item;
        return sorted;
    }

    static int Group(ItemRecord item) => item.Kind switch
    {
        ItemKind.Equipment => item.IsWorn ? 0 : 1,
        ItemKind.Mineral => 2,
        _ => 3,
    };

    static int GradeRank(int grade) => grade switch
    {
        >= GameRules.GradeNormal and <= GameRules.GradeHeroic => GameRules.GradeHeroic - grade,
        GameRules.GradeSynthesized => 5,
        _ => 6,
    };
}

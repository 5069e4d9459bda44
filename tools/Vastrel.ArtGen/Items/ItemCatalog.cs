namespace Vastrel.ArtGen.Items;

public enum ItemKind { Empty, Equipment, Mineral, Consumable }

/// <summary>One entry of the item picture list: what the picture at <see cref="Index"/> shows.</summary>
public readonly record struct ItemPicture(int Index, ItemKind Kind, int Type, int Grade, string Name);

/// <summary>
/// The order of the item pictures, which the item slot indexes by image number:
/// 0 empty, then equipment by type and grade, then minerals, then consumables.
/// </summary>
public static class ItemCatalog
{
    public const int EquipmentTypes = 8;
    public const int Grades = 7;
    public const int MineralTypes = 10;
    public const int ConsumableTypes = 11;
    public const int Count = 1 + EquipmentTypes * Grades + MineralTypes + ConsumableTypes; // 78

    const int MineralBase = EquipmentTypes * Grades; // 56
    const int ConsumableBase = MineralBase + MineralTypes; // 66

    static readonly string[] EquipmentNames = ["sword", "shield", "helmet", "shirt", "pants", "shoulder", "globe", "shoes"];
    static readonly string[] GradeNames = ["normal", "elite", "rare", "unique", "heroic", "synthesized", "sealed"];
    static readonly string[] MineralNames =
        ["diamond", "sapphire", "gold", "silver", "crystal", "aluminum", "tin", "iron", "copper", "plumbum"];
    static readonly string[] ConsumableNames =
    [
        "potion", "potion2", "feel_good_chest", "lucky_chest", "occult_chest", "heroic_chest",
        "legendary_potion", "legendary_potion", "unit_gold", "penny", "nothing",
    ];

    /// <summary>The image number of an item, the same rule the item slot applies.</summary>
    public static int ImageNumber(ItemKind kind, int type, int grade = 0) => kind switch
    {
        ItemKind.Equipment => (type - 1) * Grades + grade,
        ItemKind.Mineral => type + MineralBase,
        ItemKind.Consumable => type + ConsumableBase,
        _ => 0,
    };

    public static ItemPicture At(int index)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (index == 0) return new ItemPicture(0, ItemKind.Empty, 0, 0, "empty");
        if (index <= MineralBase)
        {
            int type = (index - 1) / Grades + 1, grade = (index - 1) % Grades + 1;
            return new ItemPicture(index, ItemKind.Equipment, type, grade, $"{GradeNames[grade - 1]} {EquipmentNames[type - 1]}");
        }
        if (index <= ConsumableBase)
        {
            int type = index - MineralBase;
            return new ItemPicture(index, ItemKind.Mineral, type, 0, MineralNames[type - 1]);
        }
        int ctype = index - ConsumableBase;
        return new ItemPicture(index, ItemKind.Consumable, ctype, 0, ConsumableNames[ctype - 1]);
    }

    public static IEnumerable<ItemPicture> All => Enumerable.Range(0, Count).Select(At);
}

using Vastrel.Game.Foundation;

namespace Vastrel.Game.Hero;

/// <summary>
/// The fields of an item record (one int array per item) by name, and the reads that tolerate a
/// short record: a record too short for a field reads 0 there, which is "empty" for the kind.
/// </summary>
public static class ItemRecord
{
    public const int Kind = 0, Type = 1, GradeOrAmount = 2, Level = 3, AttackPower = 4, DefencePower = 5, AttackPowerUp = 6,
        DamageDown = 7, HpUp = 8, AccuracyUp = 9, GuardUp = 10, CriticalUp = 11, AbsorbUp = 12, ComboUp = 13, IsWear = 14;

    /// <summary>Fields of an equipment record; minerals and consumables have kind, type and amount.</summary>
    public const int EquipmentLength = 15, StackLength = 3;

    public static int Field(int[]? record, int index) => record is not null && index >= 0 && index < record.Length ? record[index] : 0;

    public static int KindOf(int[]? record) => Field(record, Kind);
    public static int TypeOf(int[]? record) => Field(record, Type);
    public static int GradeOf(int[]? record) => Field(record, GradeOrAmount);
    public static int AmountOf(int[]? record) => Field(record, GradeOrAmount);
    public static bool IsEmpty(int[]? record) => KindOf(record) == 0;
    public static bool IsEquipment(int[]? record) => KindOf(record) == GameData.WEAPON;

    /// <summary>Equipment with its worn flag set.</summary>
    public static bool IsWorn(int[]? record) => IsEquipment(record) && Field(record, IsWear) != 0;

    /// <summary>An empty slot's record.</summary>
    public static int[] Empty() => [0];
}

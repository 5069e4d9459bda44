using System.Globalization;
using System.Text;

namespace Vastrel.Server.Protocol;

/// <summary>Field 0 of an item record.</summary>
public enum ItemKind
{
    Equipment = 1,
    Mineral = 2,
    Consumable = 3,
}

/// <summary>
/// The eight option percentages of an equipment record, in record order. Continuous attack is
/// kept in tenths of a percent (5 = 0.5 %), as the client stores it.
/// </summary>
public readonly record struct ItemOptions(
    int AttackUp, int DamageDown, int HpUp, int AccuracyUp, int GuardUp, int CriticalUp, int AbsorbUp, int ComboUpTenths)
{
    public static ItemOptions None => default;

    public ItemOptions Plus(ItemOptions o) => new(
        AttackUp + o.AttackUp, DamageDown + o.DamageDown, HpUp + o.HpUp, AccuracyUp + o.AccuracyUp,
        GuardUp + o.GuardUp, CriticalUp + o.CriticalUp, AbsorbUp + o.AbsorbUp, ComboUpTenths + o.ComboUpTenths);
}

/// <summary>
/// One item as the server keeps it: equipment (type 1..8, grade, level, powers per level,
/// options, worn flag) or a stack of minerals or consumables (type and amount).
/// </summary>
public sealed record ItemRecord
{
    public required ItemKind Kind { get; init; }
    public required int Type { get; init; }
    /// <summary>The grade of equipment; the stack size of minerals and consumables.</summary>
    public required int GradeOrAmount { get; init; }
    public int Level { get; init; }
    public int AttackPower { get; init; }
    public int DefencePower { get; init; }
    public ItemOptions Options { get; init; }
    public bool IsWorn { get; init; }

    public int Grade => Kind == ItemKind.Equipment ? GradeOrAmount : 0;
    public int Amount => Kind == ItemKind.Equipment ? 1 : GradeOrAmount;

    public static ItemRecord Equipment(int type, int grade, int level, int attackPower, int defencePower,
        ItemOptions options = default, bool worn = false) => new()
    {
        Kind = ItemKind.Equipment, Type = type, GradeOrAmount = grade, Level = level,
        AttackPower = attackPower, DefencePower = defencePower, Options = options, IsWorn = worn,
    };

    public static ItemRecord Stack(ItemKind kind, int type, int amount)
    {
        if (kind == ItemKind.Equipment) throw new ArgumentException("Equipment does not stack", nameof(kind));
        return new() { Kind = kind, Type = type, GradeOrAmount = amount };
    }
}

/// <summary>
/// Writes item strings: the record's fields joined by '|', the kind as its letter ("W", "M",
/// "E"), continuous attack with one decimal place, and "0" for an empty slot.
/// </summary>
public static class ItemStrings
{
    public const string Empty = "0";

    public static string Write(ItemRecord? item)
    {
        if (item is null) return Empty;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(48);
        sb.Append(item.Kind switch
        {
            ItemKind.Equipment => 'W',
            ItemKind.Mineral => 'M',
            ItemKind.Consumable => 'E',
            _ => throw new ArgumentOutOfRangeException(nameof(item), "Unknown item kind"),
        });
        void Field(int v) => sb.Append('|').Append(v.ToString(inv));
        Field(item.Type);
        Field(item.GradeOrAmount);
        if (item.Kind != ItemKind.Equipment) return sb.ToString();
        var o = item.Options;
        Field(item.Level);
        Field(item.AttackPower);
        Field(item.DefencePower);
        Field(o.AttackUp);
        Field(o.DamageDown);
        Field(o.HpUp);
        Field(o.AccuracyUp);
        Field(o.GuardUp);
        Field(o.CriticalUp);
        Field(o.AbsorbUp);
        sb.Append('|').Append(Tenths(o.ComboUpTenths));
        Field(item.IsWorn ? 1 : 0);
        return sb.ToString();
    }

    /// <summary>Tenths as the shortest decimal text with at most one decimal place: 5 → "0.5", 10 → "1".</summary>
    public static string Tenths(int tenths) =>
        (tenths / 10m).ToString("0.#", CultureInfo.InvariantCulture);
}

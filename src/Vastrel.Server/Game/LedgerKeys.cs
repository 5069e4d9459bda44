using System.Globalization;
using System.Text;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>
/// What the ledger counts (docs/game-rules.md, "The ledger"): "penny", "gold", and goods. A stack
/// is counted by kind and type ("M|8", "E|1") in pieces; a piece of equipment by everything that
/// makes it what it is ("W|type|grade|level|attack|defence|8 options", continuous attack in
/// tenths), one per item. Where an item lies and whether it is worn are not goods, so sorting
/// the bag or wearing an item changes nothing the ledger counts. The database's migration that
/// opened the ledger builds the same keys in SQL.
/// </summary>
public static class LedgerKeys
{
    public const string Penny = "penny";
    public const string Gold = "gold";

    public static string Of(ItemRecord item)
    {
        var inv = CultureInfo.InvariantCulture;
        if (item.Kind != ItemKind.Equipment)
            return (item.Kind == ItemKind.Mineral ? "M|" : "E|") + item.Type.ToString(inv);
        var o = item.Options;
        var sb = new StringBuilder("W", 48);
        foreach (int v in (ReadOnlySpan<int>)[item.Type, item.GradeOrAmount, item.Level, item.AttackPower, item.DefencePower,
                     o.AttackUp, o.DamageDown, o.HpUp, o.AccuracyUp, o.GuardUp, o.CriticalUp, o.AbsorbUp, o.ComboUpTenths])
            sb.Append('|').Append(v.ToString(inv));
        return sb.ToString();
    }

    /// <summary>How many of its key an item is: the pieces of a stack, 1 for equipment.</summary>
    public static int Count(ItemRecord item) => item.Amount;
}

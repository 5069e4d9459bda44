using System.Globalization;

namespace Vastrel.Server.Protocol;

/// <summary>Reads item strings back into records (the operator's coupon rewards are written as item strings).</summary>
public static class ItemStringReader
{
    /// <summary>
    /// "W|type|grade|level|attack|defence|8 options|worn" or "M|type|amount" / "E|type|amount"
    /// (the kind may also be its digit); continuous attack may carry one decimal place. Null when
    /// the text is not a well-formed record with types, grades and amounts inside the game's tables.
    /// </summary>
    public static ItemRecord? TryRead(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var f = text.Trim().Split('|');
        var kind = f[0] switch
        {
            "W" or "1" => ItemKind.Equipment,
            "M" or "2" => ItemKind.Mineral,
            "E" or "3" => ItemKind.Consumable,
            _ => (ItemKind)0,
        };
        if (kind == 0) return null;
        if (kind != ItemKind.Equipment)
        {
            if (f.Length != 3 || !Int(f[1], out int type) || !Int(f[2], out int amount) || amount < 1) return null;
            int maxType = kind == ItemKind.Mineral ? 10 : 11;
            if (type < 1 || type > maxType) return null;
            // Money and gold bundles are one amount, not a stack.
            bool bundle = kind == ItemKind.Consumable && type is 9 or 10;
            if (!bundle && amount > Game.BagRules.StackCap(kind, type)) return null;
            return ItemRecord.Stack(kind, type, amount);
        }
        if (f.Length != 15) return null;
        var v = new int[15];
        for (int i = 1; i < 15; i++)
        {
            if (i == 13)
            {
                if (!decimal.TryParse(f[i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var combo)
                    || combo * 10 != decimal.Truncate(combo * 10) || combo > 100) return null;
                v[i] = (int)(combo * 10);
            }
            else if (!Int(f[i], out v[i]) || v[i] < 0) return null;
        }
        if (v[1] is < 1 or > Game.GameRules.EquipmentTypeCount || v[2] is < 1 or > Game.GameRules.GradeSealed || v[14] > 1) return null;
        return ItemRecord.Equipment(v[1], v[2], v[3], v[4], v[5],
            new ItemOptions(v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13]), worn: v[14] == 1);
    }

    static bool Int(string s, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}

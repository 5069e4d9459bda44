using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>
/// What the reward alert shows of an item: its plain name, its picture ("Atlases/items:N") and
/// the small number in the slot's corner (level of equipment, size of a stack; "" for none).
/// </summary>
public sealed record AlertItem(string Name, string Sprite, string Badge = "")
{
    public const string ItemAtlas = "Atlases/items";

    /// <summary>Describes an item string ("W|1|2|3|…", "M|3|25", "E|10|1500", "0") the way an item slot names and pictures it.</summary>
    public static AlertItem FromItemString(string itemData)
    {
        var record = Util.ConvertRawToIntArray(itemData);
        int kind = record[0];
        int type = record.Length > 1 ? record[1] : 0;
        switch (kind)
        {
            case GameData.WEAPON:
            {
                int grade = record[2], level = record[3];
                return new AlertItem(GameData.WEAPON_NAME[type - 1], Picture((type - 1) * 7 + grade), Count(level));
            }
            case GameData.MINERAL:
            {
                int amount = record[2];
                return new AlertItem(GameData.MINERAL_NAME[type - 1], Picture(type + 56), amount > 0 ? Count(amount) : "");
            }
            case GameData.ENCHANT_ITEM:
            {
                int amount = record[2];
                var name = GameData.ENCHANT_ITEM_NAME[type - 1];
                // Gold and coins carry their amount in the name.
                if (type is 9 or 10) name = Util.ConvertIntToCommaString(amount) + name;
                return new AlertItem(name, Picture(type + 66), amount != 0 ? Count(amount) : "");
            }
            default:
                return new AlertItem("", Picture(0));
        }
    }

    static string Picture(int imageNumber) => ItemAtlas + ":" + Count(imageNumber);

    static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}

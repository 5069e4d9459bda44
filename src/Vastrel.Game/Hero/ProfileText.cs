using System.Globalization;
using System.Text;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Hero;

/// <summary>
/// The profile text of a hero for the information box (rich text): name, wins and losses, attack
/// and health, the eight percentage bonuses, and the set block while a set is worn. The player's
/// own profile and another hero's are written the same way.
/// </summary>
public static class ProfileText
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const string Rule = "<color=#666666ff>------------------</color>\n";

    // Hero data field of each percentage line, in display order.
    static readonly (string key, int field)[] PercentLines =
    [
        ("attack_power", 2), ("damage_absorption", 4), ("health", 5), ("accuracy", 6),
        ("defence_success_rate", 7), ("critical_hit", 8), ("shock_absorption", 9), ("continuous_attack", 10),
    ];

    public static string Build(string heroName, int winCount, int loseCount, string[] heroData)
    {
        var f = heroData;
        // A short hero data text shows empty values rather than failing the whole box.
        string Field(int i) => i < f.Length ? f[i] : "";
        const string V = GameData.VALUE_COLOR;
        static string L(string key) => Language.GetData(key);

        var sb = new StringBuilder();
        sb.Append("<color=white>").Append(heroName).Append("</color>\n").Append('\n');
        sb.Append(L("sign_win")).Append(" <color=").Append(V).Append('>').Append(Util.ConvertIntToCommaString(winCount))
          .Append("</color> ").Append(L("sign_lose")).Append(" <color=").Append(V).Append('>')
          .Append(Util.ConvertIntToCommaString(loseCount)).Append("</color>\n");
        sb.Append(Rule);
        sb.Append(L("attack_power")).Append(" <color=").Append(V).Append('>').Append(Field(0)).Append("</color>\n");
        var health = int.TryParse(Field(1), NumberStyles.Integer, Inv, out var h) ? Util.ConvertIntToCommaString(h) : Field(1);
        sb.Append(L("health")).Append(" <color=").Append(V).Append('>').Append(health).Append("</color>\n");
        sb.Append(Rule);
        foreach (var (key, field) in PercentLines)
            sb.Append(L(key)).Append(" <color=").Append(V).Append('>').Append(Field(field)).Append("%(+)</color>\n");
        int e = int.TryParse(Field(11), NumberStyles.Integer, Inv, out var grade) ? grade : 0;
        if (e >= 1 && e <= 4)
        {
            sb.Append("<color=").Append(GameData.GradeColor(e + 1)).Append("><").Append(GameData.WEAPON_PREFIX[e]).Append(' ')
              .Append(L("set_item_bonus")).Append(">\n")
              .Append(L("all_property")).Append(' ').Append(e.ToString(Inv)).Append("% (+)\n")
              .Append(L("continuous_attack")).Append(' ').Append((e * 0.5f).ToString(Inv)).Append("% (+)</color>\n");
        }
        return sb.ToString();
    }
}

using System.Globalization;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>
/// The hero's combined numbers, sent to the client as the hero data text:
/// attack | health | attack% | defence | absorption% | health% | accuracy% | guard% | critical% |
/// shock absorption% | continuous attack% | set grade.
/// </summary>
public sealed record HeroStats(int Attack, int Health, int Defence, ItemOptions Bonus, int SetGrade)
{
    /// <summary>
    /// Attack is the type's base attack plus level × attack power of every worn item; health is
    /// the base health plus level × defence power of every worn item (armour adds staying power).
    /// The percentages are the sums of the worn items' options. They are kept apart from attack
    /// and health, as the client shows them apart; the battle applies them.
    /// </summary>
    public static HeroStats Compute(int heroType, Bag bag)
    {
        var (baseAttack, baseHealth) = GameRules.BasicAbility[heroType - 1];
        return Compute(baseAttack, baseHealth, bag.Worn());
    }

    public static HeroStats Compute(int baseAttack, int baseHealth, ItemRecord?[] worn)
    {
        int attack = baseAttack, defence = 0;
        var bonus = ItemOptions.None;
        foreach (var item in worn)
        {
            if (item is null) continue;
            attack += item.Level * item.AttackPower;
            defence += item.Level * item.DefencePower;
            bonus = bonus.Plus(item.Options);
        }
        return new HeroStats(attack, baseHealth + defence, defence, bonus, SetGradeOf(worn));
    }

    /// <summary>
    /// A complete set: all eight types worn, all of one grade from elite to heroic. The set grade
    /// is that grade - 1 (1 = elite set … 4 = heroic set), 0 without a set.
    /// </summary>
    public static int SetGradeOf(ItemRecord?[] worn)
    {
        if (worn.Length != GameRules.EquipmentTypeCount || worn.Any(w => w is null)) return 0;
        int grade = worn[0]!.Grade;
        if (grade is < GameRules.GradeElite or > GameRules.GradeHeroic) return 0;
        return worn.All(w => w!.Grade == grade) ? grade - 1 : 0;
    }

    public string ToHeroData()
    {
        var inv = CultureInfo.InvariantCulture;
        var b = Bonus;
        return string.Join('|',
            Attack.ToString(inv), Health.ToString(inv), b.AttackUp.ToString(inv), Defence.ToString(inv),
            b.DamageDown.ToString(inv), b.HpUp.ToString(inv), b.AccuracyUp.ToString(inv), b.GuardUp.ToString(inv),
            b.CriticalUp.ToString(inv), b.AbsorbUp.ToString(inv), ItemStrings.Tenths(b.ComboUpTenths), SetGrade.ToString(inv));
    }
}

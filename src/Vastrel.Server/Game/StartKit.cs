using Vastrel.Server.Protocol;

namespace Vastrel.Server.Game;

/// <summary>What every new hero starts with (docs/game-rules.md, "A new hero").</summary>
public static class StartKit
{
    public const int Penny = 5000;
    public const int Gold = 50;
    public const int Durability = GameRules.DurabilityMax;
    public const int Potions = 20;
    public const int StartingFriends = 3;

    /// <summary>A level-1 normal item of <paramref name="type"/> with its normal power.</summary>
    public static ItemRecord NormalItem(int type, bool worn)
    {
        int power = GameRules.PowerPerLevel(type, GameRules.GradeNormal);
        return ItemRecord.Equipment(type, GameRules.GradeNormal, 1,
            type == GameRules.Sword ? power : 0, type == GameRules.Sword ? 0 : power, worn: worn);
    }

    /// <summary>
    /// Sword, shirt, pants and shoes worn; a shield and a helmet in the bag to put on; a stack of
    /// reinforcement potions. Slots 1 to 7, the rest empty.
    /// </summary>
    public static Bag NewBag()
    {
        var bag = new Bag
        {
            [1] = NormalItem(1, worn: true),
            [2] = NormalItem(4, worn: true),
            [3] = NormalItem(5, worn: true),
            [4] = NormalItem(8, worn: true),
            [5] = NormalItem(2, worn: false),
            [6] = NormalItem(3, worn: false),
            [7] = ItemRecord.Stack(ItemKind.Consumable, GameRules.ReinforcementPotion, Potions),
        };
        return bag;
    }
}

using System.Globalization;
using System.Text;

namespace Vastrel.Server.Battle;

public enum FightSide { Left, Right }

/// <param name="Attacker">the side that strikes</param>
/// <param name="Power">damage dealt; 0 when the blow was avoided</param>
/// <param name="Motion">the attacker's animation state number</param>
/// <param name="Critical">a critical hit (the motion is one of the type's critical motions)</param>
/// <param name="Second">the attacker's continuous-attack second strike</param>
public sealed record FightTurn(FightSide Attacker, int Power, int Motion, bool Critical, bool Second)
{
    public FightSide Defender => Attacker == FightSide.Left ? FightSide.Right : FightSide.Left;
    public bool Avoided => Power == 0;
}

public sealed class FightResult
{
    public const string LeftTag = "lp";
    public const string RightTag = "rp";

    internal FightResult(FightFighter left, FightFighter right, IReadOnlyList<FightTurn> turns,
        FightSide winner, bool timedOut)
    {
        (Left, Right, Turns, Winner, TimedOut) = (left, right, turns, winner, timedOut);
    }

    public FightFighter Left { get; }
    public FightFighter Right { get; }
    public IReadOnlyList<FightTurn> Turns { get; }
    public FightSide Winner { get; }
    /// <summary>Both still stood when the turn limit ran out; the winner was judged on hit points.</summary>
    public bool TimedOut { get; }
    public bool LeftWon => Winner == FightSide.Left;

    public static string Tag(FightSide side) => side == FightSide.Left ? LeftTag : RightTag;

    /// <summary>
    /// The battle log: header "leftName*leftHp*leftType*rightName*rightHp*rightType*field6*mode"
    /// (then any extra header fields), and one "attacker*power*defender*motion" piece per turn,
    /// pieces joined by '|'. Hit points are the starting ones; the client lowers them itself.
    /// </summary>
    public string ToLog(int battleMode, string field6 = "0", params IReadOnlyList<string> extraHeaderFields)
    {
        var inv = CultureInfo.InvariantCulture;
        var header = new List<string>
        {
            Left.Name, Left.StartHp.ToString(inv), Left.Type.ToString(inv),
            Right.Name, Right.StartHp.ToString(inv), Right.Type.ToString(inv),
            field6, battleMode.ToString(inv),
        };
        header.AddRange(extraHeaderFields);
        foreach (var field in header) CheckField(field);

        var sb = new StringBuilder(string.Join('*', header));
        foreach (var t in Turns)
            sb.Append('|').Append(Tag(t.Attacker)).Append('*').Append(t.Power.ToString(inv))
              .Append('*').Append(Tag(t.Defender)).Append('*').Append(t.Motion.ToString(inv));
        return sb.ToString();
    }

    // The reader splits on '|' and '*' and deletes every "#~", so a field may hold none of them.
    static void CheckField(string field)
    {
        if (field.IndexOfAny(['|', '*', '#']) >= 0)
            throw new ArgumentException($"log field \"{field}\" contains a separator character", nameof(field));
    }
}

/// <summary>One side of a finished fight: the numbers the fight used and its hit points.</summary>
public sealed record FightFighter(string HeroId, string Name, int Type, int StartHp, int RemainingHp,
    int Attack, int Accuracy, int DefenceSuccess, int CriticalHit, int ShockAbsorption,
    int DamageAbsorption, int ContinuousAttackTenths);

using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Battle;

/// <summary>One fighter as the log's header names it; <see cref="hp"/> is lowered as the replay deals damage.</summary>
public sealed class PlayerInfo
{
    public string name = "";
    /// <summary>Hero type 1..4.</summary>
    public int type;
    public int hp;
    /// <summary>The figure built for this fighter.</summary>
    public BattleAniController? body;
}

/// <summary>One turn of the log.</summary>
public sealed class BattleData
{
    public const string Left = "lp";
    public const string Right = "rp";

    /// <summary>"lp" or "rp": who strikes.</summary>
    public string attacker = "";
    /// <summary>The turn's whole damage; 0 is an avoided blow.</summary>
    public int attackPower;
    /// <summary>Kept as logged; the replay works the defender out from the attacker.</summary>
    public string defender = "";
    /// <summary>The attacker's animation state for this turn.</summary>
    public int attackMotion;
    /// <summary>What is wrong with this turn as logged, or null when it can be played.</summary>
    public string? fault;
}

/// <summary>
/// A battle log read into its two fighters, its mode and its turns in playing order.
/// A header that does not keep the format refuses the whole log. A garbled turn ends the reading:
/// the turns before it play, and it is kept as the last turn with its <see cref="BattleData.fault"/>
/// so the replay stops on it with the error, as it stops on a bad tag or a negative power.
/// </summary>
public sealed class BattleLog
{
    public const int HeaderFields = 8;
    public const int TurnFields = 4;

    BattleLog(PlayerInfo left, PlayerInfo right, int battleMode, List<BattleData> turns)
    {
        Left = left;
        Right = right;
        this.battleMode = battleMode;
        this.turns = turns;
    }

    readonly List<BattleData> turns;

    public PlayerInfo Left { get; }
    public PlayerInfo Right { get; }
    public int battleMode { get; }
    public IReadOnlyList<BattleData> Turns => turns;

    /// <summary>True for the motion numbers every fighter has an attack clip for (each ends its turn with CheckNext).</summary>
    public static bool IsAttackMotion(int motion) => motion is >= 1 and <= 17 or 27 or 28;

    /// <summary>
    /// Reads <paramref name="text"/>. False when the header is unreadable (<paramref name="log"/> is null);
    /// true otherwise, with <paramref name="error"/> naming the first faulty turn, or empty.
    /// </summary>
    public static bool TryParse(string? text, out BattleLog? log, out string error)
    {
        log = null;
        if (string.IsNullOrEmpty(text)) { error = "empty log"; return false; }
        // "#~*" is the server's other field separator; without "#~" it is the plain one.
        var pieces = text.Replace("#~", "", StringComparison.Ordinal).Split(GameData.DELIMETER);

        var head = pieces[0].Split('*');
        if (head.Length < HeaderFields) { error = $"header has {head.Length} fields, needs {HeaderFields}"; return false; }
        if (!Fighter(head, 0, out var left, out error) || !Fighter(head, 3, out var right, out error)) return false;
        if (!Number(head[7], out int mode)) { error = $"battle mode '{head[7]}' is not a number"; return false; }

        var turns = new List<BattleData>(pieces.Length - 1);
        for (int i = 1; i < pieces.Length; i++)
        {
            if (!Turn(pieces[i], out var turn, out var why))
            {
                turns.Add(turn!);
                log = new BattleLog(left!, right!, mode, turns);
                error = $"turn {i}: {why}";
                return true;
            }
            turns.Add(turn!);
        }
        log = new BattleLog(left!, right!, mode, turns);
        error = "";
        return true;
    }

    /// <summary>The fighters afresh (hit points at their starting values) and a fresh turn queue, for one showing.</summary>
    public (List<PlayerInfo> player, List<BattleData> bList) Fresh()
    {
        static PlayerInfo Copy(PlayerInfo p) => new() { name = p.name, type = p.type, hp = p.hp };
        var list = turns.Select(t => new BattleData { attacker = t.attacker, attackPower = t.attackPower, defender = t.defender, attackMotion = t.attackMotion, fault = t.fault }).ToList();
        return ([Copy(Left), Copy(Right)], list);
    }

    static bool Fighter(string[] head, int at, out PlayerInfo? p, out string error)
    {
        p = null;
        if (!Number(head[at + 1], out int hp)) { error = $"hit points '{head[at + 1]}' are not a number"; return false; }
        if (!Number(head[at + 2], out int type) || type is < 1 or > 4) { error = $"hero type '{head[at + 2]}' is not 1..4"; return false; }
        p = new PlayerInfo { name = head[at], hp = hp, type = type };
        error = "";
        return true;
    }

    /// <summary>Reads one turn; a faulty one still comes back, with what it could read and its fault.</summary>
    static bool Turn(string piece, out BattleData? turn, out string error)
    {
        var f = piece.Split('*');
        turn = new BattleData { attacker = f[0], defender = f.Length > 2 ? f[2] : "" };
        if (f.Length > 1 && Number(f[1], out int p)) turn.attackPower = p;
        if (f.Length > 3 && Number(f[3], out int m)) turn.attackMotion = m;

        if (f.Length < TurnFields) error = $"has {f.Length} fields, needs {TurnFields}";
        else if (f[0] is not (BattleData.Left or BattleData.Right)) error = $"attacker '{f[0]}' is not lp or rp";
        else if (!Number(f[1], out int power)) error = $"attack power '{f[1]}' is not a number";
        else if (power < 0) error = $"attack power {power} is negative";
        else if (!Number(f[3], out int motion)) error = $"motion '{f[3]}' is not a number";
        // Any other state is a reaction or a pose: it never raises CheckNext, so the fight would stall.
        else if (!IsAttackMotion(motion)) error = $"motion {motion} is not an attack";
        else { error = ""; return true; }
        turn.fault = error;
        return false;
    }

    static bool Number(string s, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
}

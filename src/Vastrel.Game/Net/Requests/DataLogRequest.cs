using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>
/// One battle message as the server wrote it: when, the two heroes, the attack message, the result
/// from the attacker's side (&gt; 0 the attacker won), the money, the battle's code and the option.
/// </summary>
public sealed record BattleLogLine(DateTime AttackDate, string AttackerId, string AttackerName, string DefenderId, string DefenderName,
    string AttackMessage, int BattleResult, int PrizeMoney, string BattleCode, int Option)
{
    public const int FieldCount = 10;

    /// <summary>Reads "date|attackerId|attackerName|defenderId|defenderName|message|result|money|code|option".</summary>
    public static BattleLogLine Parse(string line, string what)
    {
        var f = (line ?? "").Split('|');
        if (f.Length < FieldCount) throw new ReplyFormatException($"\"{what}\" has {f.Length} fields, not {FieldCount}");
        DateTime date;
        try
        {
            date = Util.ConvertStringToDateTime(f[0]);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new ReplyFormatException($"\"{what}\" has no readable date: \"{f[0]}\"");
        }
        return new BattleLogLine(date, f[1], f[2], f[3], f[4], f[5], ReplyReader.ParseInt(f[6], what + " result"),
            ReplyReader.ParseInt(f[7], what + " money"), f[8], ReplyReader.ParseInt(f[9], what + " option"));
    }
}

/// <summary>"dataLog.php": the player's recent battles, fought and suffered, as "battle1" … "battle"n.</summary>
public sealed class DataLogRequest : ServerRequest<BattleLogLine[]>
{
    /// <summary>The most messages read from one reply.</summary>
    public const int MaxMessages = 200;

    public override string Page => GameData.DATA_LOG_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id);

    public override BattleLogLine[] Read(ReplyReader r)
    {
        int count = r.Int("battleCount");
        if (count < 0) throw new ReplyFormatException("\"battleCount\" is negative");
        var lines = new BattleLogLine[Math.Min(count, MaxMessages)];
        for (int i = 0; i < lines.Length; i++)
        {
            var key = "battle" + (i + 1).ToString(CultureInfo.InvariantCulture);
            lines[i] = BattleLogLine.Parse(r.Text(key), key);
        }
        return lines;
    }
}

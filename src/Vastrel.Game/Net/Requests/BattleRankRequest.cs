using System.Globalization;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>
/// "battleRank.php": the ladder around the player. Its reply has a format of its own: every
/// value with a '|' is a ladder entry (rank, id, name, country), numbered in order as "rank1",
/// "id1", "name1", "countryCode1" …, "legend" is split into "legend1" …, and the entries are padded
/// to <see cref="SlotCount"/> with empty ones.
/// </summary>
public sealed class BattleRankRequest : ServerRequest<IReadOnlyDictionary<string, string>>
{
    public const int SlotCount = 30;
    /// <summary>The flag code of a padded entry.</summary>
    public const string NoFlag = "";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public override string Page => GameData.BATTLE_RANK_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id);
    public override IReadOnlyDictionary<string, string> Split(string body) => ReadRankReply(body);

    public override IReadOnlyDictionary<string, string> Read(ReplyReader reply)
    {
        // The ladder's own figures must be numbers where the arena reads them as such.
        reply.Int("myRank", 0);
        for (int k = 1; k <= SlotCount; k++)
        {
            var rank = reply.Text("rank" + k.ToString(Inv), "");
            if (rank.Length > 0) ReplyReader.ParseInt(rank, "rank" + k.ToString(Inv));
        }
        return reply.Values;
    }

    /// <summary>Reads the ladder reply; a pair that cannot be read is skipped.</summary>
    public static Dictionary<string, string> ReadRankReply(string body)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var pair in (body ?? "").Split('&'))
        {
            var kv = pair.Split('=');
            if (kv.Length < 2) continue;
            string key = kv[0], value = kv[1];
            var pieces = value.Split('|');
            if (key == "legend")
            {
                for (int i = 0; i < pieces.Length; i++) data["legend" + (i + 1).ToString(Inv)] = pieces[i];
            }
            else if (pieces.Length >= 4)
            {
                var no = (n + 1).ToString(Inv);
                data["rank" + no] = pieces[0];
                data["id" + no] = pieces[1];
                data["name" + no] = pieces[2];
                data["countryCode" + no] = pieces[3];
                n++;
            }
            else if (pieces.Length == 1) data[key] = value;
        }
        for (int k = n + 1; k <= SlotCount; k++)
        {
            var no = k.ToString(Inv);
            data["rank" + no] = "";
            data["id" + no] = "";
            data["name" + no] = "";
            data["countryCode" + no] = NoFlag;
        }
        return data;
    }
}

using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A fought battle: its code and log, and the player's figures after it.</summary>
public sealed record BattleReply(string BattleCode, string BattleLog, int Result, int BattleMode, int Rank, string UpDown,
    int Penny, int MatchMoney, int Durability, int WantedMoney, int WinCount, int LoseCount);

/// <summary>"singleBattle.php": the server fights the battle against a defender in a mode.</summary>
public sealed class SingleBattleRequest(string defenderId, int battleMode) : ServerRequest<BattleReply>
{
    public override string Page => GameData.SINGLE_BATTLE_URL;

    public override void Fill(Form form, Caller me) =>
        form.Add("id", me.Id).Add("Session", me.Session).Add("defender_id", defenderId).Add("battleMode", battleMode);

    public override BattleReply Read(ReplyReader r) => new(r.Text("bCode", ""), r.Text("bLog", ""), r.Int("result"), r.Int("battleMode"),
        r.Int("rank", 0), r.Text("updown", ""), r.Int("penny"), r.Int("matchMoney"), r.Int("durability"), r.Int("wantedMoney", 0),
        r.Int("winCount"), r.Int("loseCount"));
}

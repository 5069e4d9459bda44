using System.Globalization;
using Vastrel.Engine.Headless;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Shell;

/// <summary>
/// Fights as a player starts them, against the real server and its computer-run heroes: the arena's
/// ladder, an opponent's profile, the battle button, the battle scene playing the server's log to the
/// server's result, and home to the arena with the new standing.
/// </summary>
public sealed class ArenaAgainstServerTests() : AgainstServerTestBase(seedWorld: true)
{
    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    ArenaManager OpenArena(CanvasController hub)
    {
        Click(hub.villagePanel.Find("ArenaButton")!);
        var arena = (ArenaManager)hub.arena!;
        Host.RunUntil(() => hub.placeState == CanvasController.Place.arena && arena.rankSlots.Any(s => s.attackable) || Errors.Count > 0 || AlertText().Length > 0,
            20, "the ladder");
        Assert.Equal("", AlertText());
        return arena;
    }

    /// <summary>Taps the first challengeable slot and waits for that hero's profile.</summary>
    BattleRank PickOpponent(CanvasController hub, ArenaManager arena, bool stranger = false)
    {
        // A new hero starts with a few computer-run friends, picked from its (random) id.
        var slot = arena.rankSlots.First(s => s.attackable && !(stranger && Hero.CheckMyFriend(s.playerId)));
        Click(slot.rankButton!.Node);
        Host.RunUntil(() => arena.isComplete && !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the opponent's profile");
        Assert.Equal(slot.playerId, ((PlayerInfoManager)hub.playerInfo!).hero!.GetId());
        return slot;
    }

    /// <summary>Plays the fight to its end on the game clock and checks it dealt what the log says.</summary>
    BattleController WatchFight()
    {
        RunUntilScene(SceneNames.Battle);
        var fight = Find<BattleController>();
        var log = Hero.battleInfo.battleLog;
        Assert.True(BattleLog.TryParse(log, out var parsed, out _));
        // No server is asked during the fight: the frames may run as fast as they like.
        Backend.RealTime = false;
        Host.RunUntil(() => fight.isEnd || Errors.Count > 0 || AlertText().Length > 0, 900, "the judgement");
        Backend.RealTime = true;
        Assert.Equal("", AlertText());
        Assert.Equal(parsed!.Turns.Count, fight.currentTurn);
        int toRight = parsed.Turns.Where(t => t.attacker == BattleData.Left).Sum(t => t.attackPower);
        int toLeft = parsed.Turns.Where(t => t.attacker == BattleData.Right).Sum(t => t.attackPower);
        Assert.Equal(parsed.Left.hp - toLeft, fight.player[0].hp);
        Assert.Equal(parsed.Right.hp - toRight, fight.player[1].hp);
        Assert.Equal(Hero.battleInfo.battleResult, fight.judgement);
        return fight;
    }

    CanvasController GoHome()
    {
        var ui = Find<UIController>();
        Assert.True(ui.HomeButton.Node.ActiveInHierarchy);
        Click(ui.HomeButton.Node);
        RunUntilScene(SceneNames.Main);
        Host.Frames(2);
        var hub = Find<CanvasController>();
        Assert.Equal(arena, hub.placeState);
        return hub;
    }

    [Fact]
    public void A_fight_from_the_ladder_plays_the_logged_blows_to_the_servers_result_and_home_is_the_arena()
    {
        var hub = EnterHub();
        int penny = Hero.penny, wins = Hero.winCount, losses = Hero.loseCount;
        var arena = OpenArena(hub);
        Assert.Equal(Hero.myRank, arena.rankSlots.Single(s => s.playerId == account.Id).rankCount);
        PickOpponent(hub, arena);
        var info = (PlayerInfoManager)hub.playerInfo!;
        Assert.True(info.battleButton!.Node.ActiveInHierarchy);
        Click(info.battleButton.Node);

        var fight = WatchFight();
        var b = Hero.battleInfo;
        bool won = b.battleResult == 2;
        Assert.Equal(GameData.NORMAL_BATTLE_MODE, fight.battleMode);
        var ui = Find<UIController>();
        Assert.True(ui.resultPanel.ActiveInHierarchy);
        Assert.Equal(Language.GetData(won ? "you_win" : "you_lose"), ui.titleText.Text);
        Assert.Contains(Util.ConvertIntToCommaString(b.matchPenny), ui.resultText.Text, StringComparison.Ordinal);
        Assert.Equal(won ? penny + b.matchPenny : penny - b.matchPenny, Hero.penny);
        Assert.Equal((wins + (won ? 1 : 0), losses + (won ? 0 : 1)), (Hero.winCount, Hero.loseCount));

        // The server keeps the fight under its code, and the player's standing as the reply said.
        var stored = Post("battleLog.php", ("bCode", b.battleCode));
        Assert.Equal(b.battleLog, stored["bLog"]);
        // The hub clears the hand-off record when it starts: keep what the reply said.
        (int rankAfter, int durabilityAfter) = (b.rank, b.durability);
        Assert.True(rankAfter > 0);
        hub = GoHome();
        arena = (ArenaManager)hub.arena!;
        Host.RunUntil(() => arena.rankSlots.Any(s => s.playerId == account.Id) || Errors.Count > 0, 15, "the new ladder");
        Assert.Equal(rankAfter, Hero.myRank);
        Assert.Equal(rankAfter, arena.rankSlots.Single(s => s.playerId == account.Id).rankCount);
        var seen = Post("otherHeroProfile.php", ("id", account.Id));
        Assert.Equal(durabilityAfter, Int(seen["durability"]));
        Assert.Equal(durabilityAfter, Hero.durability);
        Assert.Equal(Hero.winCount, Int(seen["winCount"]));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_friendly_match_with_a_friend_changes_no_money_rank_or_counts_and_the_replay_ends_with_the_buttons()
    {
        var hub = EnterHub();
        var arena = OpenArena(hub);
        var opponent = PickOpponent(hub, arena, stranger: true);
        var info = (PlayerInfoManager)hub.playerInfo!;
        // Not a friend yet: no friendly button. Made a friend from the same screen, it appears.
        Assert.False(info.friendlyGameButton!.Node.ActiveInHierarchy);
        Click(info.addFriendButton!.Node);
        Host.RunUntil(() => AlertText().Length > 0 || Errors.Count > 0, 15, "the friend reply");
        ConfirmAlert();
        Assert.True(info.friendlyGameButton.Node.ActiveInHierarchy);
        int penny = Hero.penny, rank = Hero.myRank, wins = Hero.winCount, losses = Hero.loseCount;
        Click(info.friendlyGameButton.Node);

        var fight = WatchFight();
        var ui = Find<UIController>();
        Assert.Equal(GameData.FRIENDLY_BATTLE_MODE, fight.battleMode);
        Assert.Equal(Language.GetData("friendly_money"), ui.resultText.Text);
        Assert.Equal((penny, rank), (Hero.penny, Hero.myRank));
        Assert.Equal(0, Hero.battleInfo.matchPenny);
        Assert.Equal((wins, losses), (Hero.winCount, Hero.loseCount));

        // Watched again: the same blows, then only the buttons.
        int judged = fight.judgement;
        Click(ui.ReplayButton.Node);
        Assert.False(ui.resultPanel.ActiveInHierarchy);
        Backend.RealTime = false;
        Host.RunUntil(() => fight.isEnd || Errors.Count > 0, 900, "the replayed judgement");
        Backend.RealTime = true;
        Assert.Equal(judged, fight.judgement);
        Assert.False(ui.resultPanel.ActiveInHierarchy);
        GoHome();
        Assert.True(Hero.CheckMyFriend(opponent.playerId));
        Assert.Empty(Errors);
    }
}

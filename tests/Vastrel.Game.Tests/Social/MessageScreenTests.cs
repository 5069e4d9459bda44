/*
 * Feeds battle lines to the message panel as the server would send them and checks the rows, their
 * buttons and what those hand on. The server writes each line from the attacker's side, and the
 * panel turns it round when the player was the defender. Open scripts the list, enters the hub,
 * shows the panel and runs frames, so Rows is filled when it returns. Replay and revenge then
 * leave through Hero.battleInfo and the battle request.
 */
using System.Net;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Headless;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;

namespace Vastrel.Game.Tests.Social;

/// <summary>The battle messages: each line from the player's side, rows from the pool, replay and revenge.</summary>
public sealed class MessageScreenTests : SocialTestBase
{
    MessageManager Messages => Screen<MessageManager>(HubTable.Message);

    List<BattleMessage> Rows => Messages.body!.messages;

    /// <summary>
    /// Fields in order: time, attacker id and name, defender id and name, message, result, money,
    /// battle code, revenge option. A name is the id with N in front, so VB2 is shown as NVB2.
    /// </summary>
    static string Line(string attacker, string defender, int result, int money = 250, int revenge = 1, string code = "B9") =>
        $"2026-12-20 09:15:02|{attacker}|N{attacker}|{defender}|N{defender}|hello|{result}|{money}|{code}|{revenge}";

    void Open(params string[] lines)
    {
        // Lines are numbered from battle1. With no lines the reply is "rs=1&battleCount=0&", which
        // is the empty list.
        Server.Reply(GameData.DATA_LOG_URL, $"rs=1&battleCount={lines.Length}&" + string.Join("&", lines.Select((l, i) => $"battle{i + 1}={l}")));
        Enter();
        Hub.ShowMessagePanel();
        Host.Frames(3);
    }

    /// <summary>
    /// Result 1 means the attacker won. With VB2 attacking VA1001, a 1 is therefore the player's
    /// loss and a 0 the player's win. Revenge needs both a loss and option 1, whichever side
    /// attacked.
    /// </summary>
    [Theory]
    // attacker, defender, attacker-side result, option: shown as won, revenge button, opponent
    [InlineData("VA1001", "VB2", 1, 1, true, false, "VB2")]
    [InlineData("VB2", "VA1001", 1, 1, false, true, "VB2")]
    [InlineData("VA1001", "VB2", 0, 1, false, true, "VB2")]
    [InlineData("VB2", "VA1001", 0, 0, true, false, "VB2")]
    // A loss the server says is avenged already offers no revenge.
    [InlineData("VB2", "VA1001", 1, 0, false, false, "VB2")]
    public void A_line_reads_from_the_players_side(string attacker, string defender, int result, int option, bool won, bool revenge, string opponent)
    {
        Open(Line(attacker, defender, result, money: 1250, revenge: option));
        Assert.Equal(["id=VA1001"], FieldsOf(GameData.DATA_LOG_URL));
        var row = Assert.Single(Rows);
        Assert.Equal(opponent, row.opponentId);
        Assert.Equal(won, row.battleResult > 0);
        var text = row.messageText!.Text;
        Assert.Contains(Language.GetData("opponent") + " : NVB2\n", text, StringComparison.Ordinal);
        Assert.Contains(Language.GetData(won ? "win_message" : "defeat_message") + "</color>\n", text, StringComparison.Ordinal);
        // 1250 is shown with a thousands comma, and its sign follows the player's result, not the
        // attacker's.
        Assert.Contains(won ? Language.GetData("winning_money") + " : (+)1,250C." : Language.GetData("defeat_money") + " : (-)1,250C.", text, StringComparison.Ordinal);
        Assert.StartsWith("[" + new DateTime(2026, 12, 20, 9, 15, 2).ToString("g", GameContext.SystemCulture()) + "]\n", text, StringComparison.Ordinal);
        Assert.True(Shown(row.ReplayButton));
        Assert.Equal(revenge, Shown(row.RevengeButton));
        Assert.False(Shown(row.InfoButton));
    }

    [Fact]
    public void Rows_come_from_the_pool_every_second_one_light_and_go_back_when_the_panel_closes()
    {
        Open(Line("VA1001", "VB1", 1), Line("VB2", "VA1001", 1), Line("VA1001", "VB3", 0));
        // Counting from 0, the row at index 1 gets the light background.
        Assert.Equal([Color.Transparent, BattleMessage.LightBg, Color.Transparent], Rows.Select(r => r.bg!.Color));
        // The panel opens scrolled to its end.
        Assert.Equal(Messages.messageScrollRect!.MaxOffset, Messages.messageScrollRect.Offset);
        var pool = ObjectPool.Instance(Host)!.GetPoolItem(BattleMessage.PoolName)!;
        // Copied before closing, because closing empties Rows.
        var used = Rows.Select(r => r.Node).ToArray();

        Tap(Messages.closeButton);
        Assert.Empty(Rows);
        Assert.All(used, n => Assert.Contains(n, pool.poolList));
        Assert.False(Shown(Hub.messagePanel));
        Assert.Equal(CanvasController.Place.village, Hub.placeState);

        // Opened again, the same rows serve again and none is left over.
        Hub.ShowMessagePanel();
        Host.Frames(3);
        Assert.Equal(3, Rows.Count);
        Assert.All(Rows, r => Assert.Contains(r.Node, used));
        // Counts the nodes under the content itself, so a row left active from the first opening
        // would show up as a fourth.
        Assert.Equal(3, Messages.content!.Children.Count(n => n.ActiveSelf));
    }

    [Fact]
    public void No_battles_show_an_empty_list_that_still_scrolls_to_its_end()
    {
        Open();
        Assert.Empty(Rows);
        Assert.True(Shown(Messages.emptyText!.Node));
        Assert.Equal(Messages.messageScrollRect!.MaxOffset, Messages.messageScrollRect.Offset);
    }

    [Fact]
    public void A_replay_hands_over_the_code_the_players_result_and_the_money_and_fetches_the_log()
    {
        Open(Line("VB2", "VA1001", 1, money: 300, code: "B42"));
        // An old log is planted so that the empty one checked below can only come from the replay
        // clearing it.
        Hero.battleInfo.battleLog = "an old log";
        Tap(Rows[0].ReplayButton);
        Host.RunUntil(() => SceneName == SceneNames.Loading || Errors.Count > 0, 5, "the loading scene");
        var info = Hero.battleInfo;
        // The attacker VB2 won, so the player's result is -1. The money stays a plain 300 with no
        // sign.
        Assert.Equal(("B42", "", -1, 300), (info.battleCode, info.battleLog, info.battleResult, info.matchPenny));
        Assert.True(Hero.isReplay);
        Assert.Equal(SceneNames.Battle, Hero.nextScene);
    }

    [Fact]
    public void Revenge_fights_the_attacker_in_the_revenge_mode()
    {
        Open(Line("VB7", "VA1001", 1));
        Server.Reply(GameData.SINGLE_BATTLE_URL, "rs=0&error=server_error_no_revenge");
        // Set beforehand to show that revenge turns it off, even though the server refuses this
        // fight.
        Hero.isReplay = true;
        Tap(Rows[0].RevengeButton);
        Host.Frames(3);
        Assert.Equal(["id=VA1001", "Session=20261223120000", "defender_id=VB7", "battleMode=4"], FieldsOf(GameData.SINGLE_BATTLE_URL));
        Assert.False(Hero.isReplay);
        Assert.Equal(Language.GetData("server_error_no_revenge"), AlertText());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_list_that_fails_is_told_as_information_and_the_list_stays_empty(bool transport)
    {
        // Open is not used here, because it would script a successful list over the failure.
        if (transport) Server.HttpError(GameData.DATA_LOG_URL, HttpStatusCode.InternalServerError);
        else Server.Reply(GameData.DATA_LOG_URL, "rs=0&error=server_error_unknown_hero");
        Enter();
        Hub.ShowMessagePanel();
        Host.Frames(3);
        // A failed list is titled as information, unlike failures in the friends panel and the
        // postbox, which are titled as errors.
        Assert.Equal(Language.GetData("information"), AlertTitle());
        Assert.Equal(Language.GetData(transport ? "error_info_39" : "server_error_unknown_hero"), AlertText());
        Assert.Empty(Rows);
    }
}

/*
 * Gives the arena tests a hub, shortcuts to its two screens, and builders for the ladder and
 * profile replies. A test builds a reply string, hands it to OpenArena, and then works on the
 * slots through Slot and Tap. Hub is null until OpenArena has run, so the properties and helpers
 * that go through it can't be used earlier.
 */
using System.Globalization;
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Vastrel.Game.Tests.Shell;

namespace Vastrel.Game.Tests.Social;

/// <summary>The hub with the arena open on a ladder the fake server sends.</summary>
public abstract class ArenaTestBase : HubTestBase
{
    protected CanvasController Hub = null!;

    protected ArenaManager Arena => (ArenaManager)Hub.arena!;
    protected PlayerInfoManager Profile => (PlayerInfoManager)Hub.playerInfo!;

    /// <summary>A ladder reply: ranks <paramref name="from"/> on, <paramref name="count"/> in a row; the player's own rank carries its id.</summary>
    protected static string Ladder(int myRank, int from, int count, Func<int, string>? country = null)
    {
        var parts = new List<string> { "rs=1", "myRank=" + myRank, "legend=a|b|c" };
        for (int k = 0; k < count; k++)
        {
            int r = from + k;
            // The id follows from the rank, so tests can name a hero by its slot: Ladder(25, 1,
            // 30) writes e1=1|VB1|Hero1|KR, and e25=25|VA1001|Kim|KR for the player.
            var id = r == myRank ? "VA1001" : "VB" + r.ToString(CultureInfo.InvariantCulture);
            var name = r == myRank ? "Kim" : "Hero" + r;
            parts.Add($"e{k + 1}={r}|{id}|{name}|{country?.Invoke(r) ?? "KR"}");
        }
        return string.Join("&", parts);
    }

    protected static string ProfileReply(string id, string name = "Rival") =>
        $"rs=1&heroID={id}&heroName={name}&heroType=3&winCount=12&loseCount=4&wantedCount=0&durability=50&ladderPoint=7"
        + "&heroData=120|5400|3|0|2|4|5|6|7|8|1.5|0"
        + string.Concat(Enumerable.Range(1, 8).Select(i => $"&wearSlot{i}=0"));

    /// <summary>Enters the hub and opens the arena on <paramref name="ladder"/>.</summary>
    protected void OpenArena(string ladder)
    {
        // The reply must be queued before ShowArena, which posts for the ladder.
        Server.Reply(GameData.BATTLE_RANK_URL, ladder);
        Hub = EnterHub();
        Hub.ShowArena();
        Host.Frames(3);
        // Errors collected while the frames ran are thrown here, so a test fails at the cause and
        // not at a later assertion.
        if (Errors.Count > 0) throw new AggregateException("the arena threw", Errors);
    }

    /// <summary>
    /// Padded slots have an empty id and are left out; Single throws when the rank is missing or
    /// appears twice.
    /// </summary>
    protected BattleRank Slot(int rank) => Arena.rankSlots.Single(s => s.rankCount == rank && s.playerId.Length > 0);

    protected int PostsTo(string page) => Server.Posts.Count(p => p.page == page);

    protected bool Shown(Vastrel.Engine.UI.Button? b) => b is not null && b.Node.ActiveInHierarchy;

    protected void Tap(Vastrel.Engine.Scenes.Node node) => Click(node);

    protected void Tap(Vastrel.Engine.UI.Button button) => Click(button.Node);

    /// <summary>
    /// Item numbers start at 1 and the array at 0, hence the minus one.
    /// </summary>
    protected void GivePremiumChallenge() => Hero.premiumArray[GameData.CHALLANGE_UP_ITEM - 1] = ["5", "20991231000000"];
}

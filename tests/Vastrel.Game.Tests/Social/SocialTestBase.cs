/*
 * Brings a test into the hub, acts on it by pointer and key, reads back what the fake server was
 * sent, and builds the replies the social pages read. Enter must run before anything that uses
 * Hub, which is null until then. The builders join key=value pairs with "&" without escaping, so
 * names and ids passed in must not contain "&" or "=".
 */
using System.Globalization;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Shell;

namespace Vastrel.Game.Tests.Social;

/// <summary>The hub entered with a fake server, and the replies of the social pages in their formats.</summary>
public abstract class SocialTestBase : HubTestBase
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected CanvasController Hub = null!;

    protected void Enter()
    {
        Hub = EnterHub();
        Host.Frames(2);
    }

    protected T Screen<T>(string panel) where T : class, IHubScreen => Hub.Screen<T>(panel)!;

    protected PlayerInfoManager Profile => (PlayerInfoManager)Hub.playerInfo!;

    /// <summary>
    /// Counts over the whole record of posts, so a repeated request shows as 2.
    /// </summary>
    protected int PostsTo(string page) => Server.Posts.Count(p => p.page == page);

    /// <summary>
    /// Reads the latest post to the page, with its fields in the form's order, as in "page=1",
    /// "tier=2". Last throws if there was none, which fails the test.
    /// </summary>
    protected string[] FieldsOf(string page) => Server.Posts.Last(p => p.page == page).form.Fields.Select(f => f.Key + "=" + f.Value).ToArray();

    /// <summary>
    /// A node that is active under a hidden parent does not count as shown, nor does null.
    /// </summary>
    protected static bool Shown(Node? n) => n is not null && n.ActiveInHierarchy;

    protected static bool Shown(Button? b) => b is not null && b.Node.ActiveInHierarchy;

    /// <summary>
    /// Two frames let the click take effect; a test that waits for a reply runs more itself.
    /// </summary>
    protected void Tap(Button? b)
    {
        Assert.NotNull(b);
        Click(b!.Node);
        Host.Frames(2);
    }

    protected void PressBack()
    {
        Backend.PressKey(Key.Escape);
        Host.Flush();
        Host.Frames(1);
    }

    /// <summary>
    /// Empty when no alert is open, so comparing with a title also proves that one is up.
    /// </summary>
    protected string AlertTitle() => AlertManager.alertManager is { } a && a.Node.ActiveInHierarchy ? a.titleText.Text : "";

    protected void CloseAlert()
    {
        if (AlertManager.alertManager is { } a && a.Node.ActiveInHierarchy) a.Close();
        Host.Frames(1);
    }

    /// <summary>A ranking page: heroes (id, name, rank, country) with the server's seven keys each.</summary>
    protected static string RankReply(int page, int total, params (string Id, string Name, int Rank, string Country)[] heroes)
    {
        // heroCount follows from the page total at ten a page (9 pages give 90), not from the
        // heroes passed in.
        var parts = new List<string> { "rs=1", $"currentPage={page}", $"totalPage={total}", "tier=1", $"heroCount={total * 10}" };
        for (int i = 0; i < heroes.Length; i++)
        {
            // Row keys count from 1: the hero at index 0 becomes id1, name1, rank1.
            var n = (i + 1).ToString(Inv);
            var h = heroes[i];
            parts.Add($"id{n}={h.Id}&name{n}={h.Name}&rank{n}={h.Rank}&countryCode{n}={h.Country}&heroType{n}=2&heroTier{n}=1&ladderPoint{n}=5");
        }
        return string.Join("&", parts);
    }

    /// <summary>
    /// Id, name and rank run together: Heroes(21, 10) goes from VB21, Hero21, rank 21 to VB30,
    /// Hero30, rank 30.
    /// </summary>
    protected static (string, string, int, string)[] Heroes(int from, int count) =>
        Enumerable.Range(from, count).Select(r => ("VB" + r.ToString(Inv), "Hero" + r.ToString(Inv), r, "KR")).ToArray();

    protected static string ProfileReply(string id, string name = "Rival") =>
        $"rs=1&heroID={id}&heroName={name}&heroType=3&winCount=12&loseCount=4&wantedCount=0&durability=50&ladderPoint=7"
        + "&heroData=120|5400|3|0|2|4|5|6|7|8|1.5|0"
        + string.Concat(Enumerable.Range(1, 8).Select(i => $"&wearSlot{i}=0"));

    /// <summary>
    /// Parts are divided by "|" and their fields by "*", so the log can stand as one value within a
    /// reply.
    /// </summary>
    public const string Log = "A*900*2*B*900*3*0*1|lp*120*rp*3|rp*80*lp*4";

    /// <summary>One battle of the records with the server's eleven keys.</summary>
    protected static string Battle(int n, string attacker, string defender, string result = "1", string type = "1", int money = 100,
        string log = Log, string defenderName = "") =>
        $"attackerId{n}={attacker}&attackerName{n}=N{attacker}&defenderId{n}={defender}&defenderName{n}={(defenderName.Length > 0 ? defenderName : "N" + defender)}"
        + $"&count{n}=3&battleResult{n}={result}&battleCode{n}=C{n}&battleType{n}={type}&prizeMoney{n}={money}&battleLog{n}={log}&battleDate{n}=20261220101010";

    /// <summary>
    /// battleCount is the number of battles on this page. The battles are joined as they come, so
    /// the caller numbers them through Battle's n.
    /// </summary>
    protected static string BattleList(int page, int total, params string[] battles) =>
        string.Join("&", new[] { "rs=1", $"currentPage={page}", $"totalPage={total}", $"battleCount={battles.Length}" }.Concat(battles));
}

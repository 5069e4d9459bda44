using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Flow;
using Vastrel.Server.Hosting;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Shell;

/// <summary>
/// The client against the real server on loopback: the hero is made over HTTP, then the client signs
/// in as a player would and every request reaches the server's pages and store.
/// </summary>
public abstract class AgainstServerTestBase : LoopbackServerTestBase
{
    protected readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    protected readonly LocalAccount account;

    /// <inheritdoc cref="LoopbackServerTestBase(bool, TimeProvider?, Vastrel.Server.Game.Dice?)"/>
    protected AgainstServerTestBase(bool seedWorld = false, TimeProvider? clock = null, Vastrel.Server.Game.Dice? dice = null)
        : base(seedWorld, clock, dice)
    {
        // The account the client will sign in with, and its hero, made before the first launch.
        account = GameServices.CreateAccount("Tester");
        CreateHero(account, "Kim Hero");
    }

    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
    }

    // ---- the server over HTTP -------------------------------------------------------------

    protected Dictionary<string, string> Post(string page, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = http.PostAsync(server.PageAddress(page), content).GetAwaiter().GetResult();
        return Util.ConvertRawToDictionary(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    protected void CreateHero(LocalAccount a, string name)
    {
        var created = Post("createHero.php", ("id", a.Id), ("heroType", "1"), ("heroName", name), ("socialName", a.DisplayName),
            ("countryCode", "kr"), ("email", "tester@vastrel.local"), ("credential", a.Credential));
        Assert.Equal("1", created["rs"]);
    }

    /// <summary>Logs in over HTTP (a new session, so only before the client signs in or at the very end).</summary>
    protected Dictionary<string, string> Profile() =>
        Post("profile.php", ("id", account.Id), ("version", "1.0.0"), ("portalName", "Google"), ("credential", account.Credential));

    /// <summary>Adds a coupon with the operator's tool and returns its code.</summary>
    protected string Coupon(string code, string reward)
    {
        Assert.Equal(0, CouponCommand.RunAsync(["add", code, "--reward", reward, "--expires", "2099-12-31", "--data", dataDir],
            TextWriter.Null, TextWriter.Null).GetAwaiter().GetResult());
        return code;
    }

    /// <summary>
    /// Redeems a coupon over HTTP and receives the gift it put in the postbox, as the postbox does:
    /// the reply of "getPresent.php" (for an item, the bag slot it went to).
    /// </summary>
    protected Dictionary<string, string> RedeemIntoBag(string code, string session)
    {
        Assert.Equal("1", Post("checkCoupon.php", ("id", account.Id), ("Session", session), ("coupon_code", code))["rs"]);
        var list = Post("getPresentList.php", ("id", account.Id), ("Session", session));
        var newest = list["presentIdx" + list["presentCount"]];
        return Post("getPresent.php", ("id", account.Id), ("Session", session), ("presentIdx", newest));
    }

    // ---- the client -----------------------------------------------------------------------

    protected static MyHero Hero => MyHero.myHero!;

    /// <summary>
    /// Signs in and opens the hub; its first start in a run checks the attendance, and the window a
    /// new day opens (with the operator's notice over it) is closed unless <paramref name="keepAttendance"/>.
    /// </summary>
    protected CanvasController EnterHub(bool keepAttendance = false)
    {
        Host.Scenes.LoadScene(SceneNames.AuthGoogle);
        // The saved account → notice → profile → bag → friends → the hub.
        ContinueAsSavedAccount();
        RunUntilScene(SceneNames.Main);
        Host.Frames(2);
        var hub = Find<CanvasController>();
        Host.RunUntil(() => !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the attendance check");
        Host.Frames(1);
        Assert.Empty(Errors);
        if (!keepAttendance && hub.dailyEventPanel.ActiveInHierarchy)
        {
            if (AlertText().Length > 0) ConfirmAlert();
            Click(hub.dailyEventPanel.Find("Window/CloseButton")!);
            Assert.Equal(village, hub.placeState);
        }
        return hub;
    }

    protected static CanvasController.Place[] Stack(CanvasController hub) => hub.placeStack.Reverse().ToArray();

    /// <summary>Clicks, then runs until the request the click sent under the busy overlay has been answered.</summary>
    protected void ClickAndAwaitReply(CanvasController hub, Node node)
    {
        int sent = GameServer.RequestCount;
        Click(node);
        Host.RunUntil(() => GameServer.RequestCount > sent && !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "reply");
        Host.Frames(1);
        Assert.Empty(Errors);
    }

    protected void ConfirmAlert()
    {
        Click(AlertManager.alertManager!.confirmButton.Node);
        Assert.Equal("", AlertText());
    }

    protected static string Normal(int[] r) => r.Length <= 1 || r.All(v => v == 0) ? "0" : string.Join("|", r);

    protected static string Normal(string s) => Normal(Util.ConvertRawToIntArray(s));
}

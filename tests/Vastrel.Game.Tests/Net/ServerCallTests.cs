/*
 * Exercises GameServer.Post, which returns the reply as keys and values, from a coroutine in a
 * headless scene. Run starts the Runner's Post for a page and plays frames until the call leaves
 * Pending, while FakeServer decides how that page answers. The transport is a static, so the
 * constructor sets it before any post and Dispose clears it.
 */
using System.Collections;
using System.Net;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Net;

namespace Vastrel.Game.Tests.Net;

public class ServerCallTests : IDisposable
{
    readonly FakeServer fake = new();
    readonly GameHost host = new(new HeadlessBackend(), new HostOptions { Fonts = null });
    readonly Runner runner;

    public ServerCallTests()
    {
        GameServer.Transport = fake;
        host.Scenes.Register("T", s => s.CreateRoot("root").AddComponent<Runner>());
        host.Scenes.LoadScene("T");
        host.RunFrame();
        runner = host.Scenes.ActiveScene!.FindComponent<Runner>()!;
    }

    public void Dispose() => GameServer.Transport = null!;

    sealed class Runner : Component
    {
        public ServerCall? Call;
        public int FramesWhileWaiting;
        public IEnumerator Post(string page)
        {
            // Call is stored before the yield so that the test can watch it while the coroutine is
            // still waiting.
            Call = GameServer.Post(page, new Form().Add("id", "p1").Add("Session", "secret"));
            yield return Call;
        }
        protected override void Update() { if (Call is { Outcome: CallOutcome.Pending }) FramesWhileWaiting++; }
    }

    ServerCall Run(string page, double seconds = 1)
    {
        runner.StartCoroutine(runner.Post(page));
        // The default allows 21 seconds of play, more than the fifteen-second time-out, so an
        // unanswered post settles too.
        host.RunUntil(() => runner.Call!.Outcome != CallOutcome.Pending, maxSeconds: seconds + 20);
        return runner.Call!;
    }

    [Fact]
    public void A_reply_is_decoded_on_the_main_thread_and_rs_is_read_as_a_number()
    {
        fake.Reply("profile.php", "rs=2&error=&name=Kim");
        var call = Run("profile.php");
        Assert.Equal(CallOutcome.Replied, call.Outcome);
        // The number itself is kept, not reduced to yes or no, and the empty error value does not
        // turn the reply into a failure.
        Assert.Equal(2, call.Rs);
        Assert.Equal("Kim", call.Reply!["name"]);
        Assert.Equal(["id", "Session"], fake.Posts.Single().form.Fields.Select(f => f.Key));
        Assert.DoesNotContain("secret", fake.Posts.Single().form.ToString());
    }

    [Fact]
    public void A_silent_server_fails_after_fifteen_seconds_of_play_without_freezing_the_frames()
    {
        fake.Silent("profile.php");
        runner.StartCoroutine(runner.Post("profile.php"));
        // Brackets the limit: pending at 14.5 seconds, failed by 15.5, with the fake never
        // completing its task.
        host.Advance(14.5);
        Assert.Equal(CallOutcome.Pending, runner.Call!.Outcome);
        host.Advance(1);
        Assert.Equal(CallOutcome.TransportFailed, runner.Call.Outcome);
        Assert.True(runner.FramesWhileWaiting > 800, "the frame loop kept running");
    }

    [Fact]
    public void Http_errors_are_transport_failures_and_repeated_keys_are_undecodable()
    {
        fake.HttpError("inventory.php", HttpStatusCode.InternalServerError);
        var call = Run("inventory.php");
        Assert.Equal(CallOutcome.TransportFailed, call.Outcome);
        Assert.Null(call.Reply);

        // With rs given as both 1 and 0, neither is preferred and the reply is rejected. The first
        // call has already settled, so this Run relies on the new call replacing it before the
        // outcome is read.
        fake.Reply("friendList.php", "rs=1&rs=0");
        Assert.Equal(CallOutcome.Undecodable, Run("friendList.php").Outcome);
    }
}

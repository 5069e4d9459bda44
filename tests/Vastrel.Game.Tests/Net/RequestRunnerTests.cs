/*
 * Drives GameServer.Send through a headless game host and checks how a request ends, what the
 * player is told and when the waiting coroutine goes on. The constructor points the static
 * GameServer and Language at test values and loads a scene holding one Runner. Run starts the
 * Runner's coroutine, which sends a Probe and yields on the call, and then plays frames until the
 * outcome is no longer Pending. FakeServer supplies the reply, and Feedback records the busy signs
 * and alerts in the order they arrive.
 */
using System.Collections;
using System.Net;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;

namespace Vastrel.Game.Tests.Net;

public class RequestRunnerTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the scope is open by the time the
    /// static transport, caller and language data are assigned. Dispose ends it after each test
    /// case.
    /// </summary>
    readonly GameRun.Scope run = GameRun.BeginScope();
    readonly FakeServer fake = new();
    readonly GameHost host = new(new HeadlessBackend(), new HostOptions { Fonts = null });
    readonly Runner runner;
    readonly Feedback feedback = new();

    public RequestRunnerTests()
    {
        GameServer.Transport = fake;
        // The word "secret" is the session sent with each probe; a test searches the form's
        // ToString for it to make sure that printing a form does not reveal it.
        GameServer.Caller = () => new Caller("p1", "secret");
        // Holds just the keys the expected alerts need. "Nickname taken" is deliberately no key
        // here, which is how the tests see an untranslated text pass through.
        Language.data = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["error_info_39"] = "Could not reach the server.",
            ["error_rate_limited"] = "Too many requests; wait a moment.",
            ["known_key"] = "A translated refusal.",
        };
        host.Scenes.Register("T", s => s.CreateRoot("root").AddComponent<Runner>());
        host.Scenes.LoadScene("T");
        // The scene is looked up only after a frame has run; the lookup needs it active with its
        // Runner in place.
        host.RunFrame();
        runner = host.Scenes.ActiveScene!.FindComponent<Runner>()!;
    }

    public void Dispose() => run.Dispose();

    sealed class Feedback : IRequestFeedback
    {
        /// <summary>
        /// One list for both kinds of entry, so a test can check their order as well as their text.
        /// </summary>
        public List<string> Log { get; } = new();
        public void SetBusy(bool busy) => Log.Add(busy ? "busy" : "idle");
        public void ShowRequestFailure(FailureAlert kind, string message) => Log.Add(kind + ": " + message);
    }

    /// <summary>A page with a name and a count, under a chosen success rule.</summary>
    sealed class Probe(RsRule rule) : ServerRequest<(string Name, int Count)>
    {
        public override string Page => "probe.php";
        public override RsRule Rule => rule;
        /// <summary>
        /// The order id, Session, x is asserted on the recorded post, so changing it here breaks
        /// the outcome test.
        /// </summary>
        public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session).Add("x", 1);
        /// <summary>
        /// Both keys are needed: a missing count, or one such as "many", makes the reader throw,
        /// and the call ends as Undecodable.
        /// </summary>
        public override (string, int) Read(ReplyReader r) => (r.Text("name"), r.Int("count"));
    }

    sealed class Runner : Component
    {
        public RequestCall<(string Name, int Count)>? Call;
        public int FramesWhileWaiting;
        /// <summary>
        /// Stays null until the coroutine passes its yield, which separates "the call has an
        /// outcome" from "the caller was allowed to go on".
        /// </summary>
        public double? ResumedAt;
        public IEnumerator Send(RsRule rule, IRequestFeedback? feedback, RequestOptions options)
        {
            ResumedAt = null;
            Call = GameServer.Send(new Probe(rule), feedback, options);
            yield return Call;
            ResumedAt = Time.UnscaledTime;
        }
        /// <summary>
        /// A null Call does not match the pattern, so frames before the first send are not counted.
        /// </summary>
        protected override void Update() { if (Call is { Outcome: RequestOutcome.Pending }) FramesWhileWaiting++; }
    }

    RequestCall<(string Name, int Count)> Run(RsRule rule = RsRule.NonZero, RequestOptions options = default)
    {
        runner.StartCoroutine(runner.Send(rule, feedback, options));
        // Twenty seconds is longer than the fifteen-second time-out, so even an unanswered request
        // reaches an outcome within this wait.
        host.RunUntil(() => runner.Call!.Outcome != RequestOutcome.Pending, maxSeconds: 20);
        // One more frame gives whatever follows the outcome a turn before the test looks at the
        // results.
        host.RunFrame();
        return runner.Call!;
    }

    /// <summary>
    /// The same reply with rs=2 succeeds under NonZero and is refused under ExactlyOne, which is
    /// the whole difference between the two rules.
    /// </summary>
    [Theory]
    [InlineData(RsRule.NonZero, "rs=2&name=Kim&count=3", RequestOutcome.Success)]
    [InlineData(RsRule.ExactlyOne, "rs=2&name=Kim&count=3", RequestOutcome.Refused)]
    [InlineData(RsRule.ExactlyOne, "rs=1&name=Kim&count=3", RequestOutcome.Success)]
    [InlineData(RsRule.NonZero, "rs=0&error=known_key", RequestOutcome.Refused)]
    [InlineData(RsRule.None, "name=Kim&count=3", RequestOutcome.Success)]
    [InlineData(RsRule.NonZero, "name=Kim&count=3", RequestOutcome.Undecodable)]       // no "rs"
    [InlineData(RsRule.NonZero, "rs=one&name=Kim&count=3", RequestOutcome.Undecodable)]
    [InlineData(RsRule.NonZero, "rs=1&name=Kim", RequestOutcome.Undecodable)]          // a key missing
    [InlineData(RsRule.NonZero, "rs=1&name=Kim&count=many", RequestOutcome.Undecodable)]
    [InlineData(RsRule.NonZero, "rs=1&rs=1&name=Kim&count=3", RequestOutcome.Undecodable)] // a repeated key
    public void Each_reply_ends_in_exactly_one_outcome_by_the_pages_rule(RsRule rule, string body, RequestOutcome expected)
    {
        fake.Reply("probe.php", body);
        var call = Run(rule);
        Assert.Equal(expected, call.Outcome);
        Assert.Equal(expected == RequestOutcome.Success, call.Succeeded);
        if (call.Succeeded) Assert.Equal(("Kim", 3), call.Reply);
        else Assert.Equal(default, call.Reply);
        // Single also proves that one Send makes one post, with no silent retry after a refused or
        // undecodable reply.
        Assert.Equal(["id", "Session", "x"], fake.Posts.Single().form.Fields.Select(f => f.Key));
        Assert.DoesNotContain("secret", fake.Posts.Single().form.ToString());
    }

    [Theory]
    [InlineData("rs=0&error=known_key", "Error: A translated refusal.")]
    [InlineData("rs=0&error=Nickname taken", "Error: Nickname taken")]       // a ready text as it stands
    [InlineData("rs=0", "Error: Could not reach the server.")]               // no empty alert
    [InlineData("rs=1&name=Kim", "Error: Could not reach the server.")]       // undecodable
    public void Failures_show_a_translated_message_and_never_an_empty_one(string body, string shown)
    {
        fake.Reply("probe.php", body);
        Run(options: new RequestOptions { Busy = true });
        // The busy sign has to be taken down before the alert appears. No Alert is set in these
        // options, and the kind that results is Error.
        Assert.Equal(["busy", "idle", shown], feedback.Log);
    }

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, false, "Information: Could not reach the server.")]
    [InlineData(HttpStatusCode.InternalServerError, true, "Information: Could not reach the server.\n(HTTP 500)")]
    [InlineData((HttpStatusCode)429, true, "Information: Too many requests; wait a moment.")]
    public void A_transport_failure_is_translated_with_the_transports_words_only_as_a_detail(HttpStatusCode status, bool detail, string shown)
    {
        // FakeServer words this failure as "HTTP 500" or "HTTP 429". The first is appended in
        // brackets when detail is asked for; status 429 has its own message and shows no detail
        // even then.
        fake.HttpError("probe.php", status);
        var call = Run(options: new RequestOptions { Alert = FailureAlert.Information, TransportDetail = detail });
        Assert.Equal(RequestOutcome.TransportFailed, call.Outcome);
        Assert.Equal([shown], feedback.Log);
    }

    [Fact]
    public void A_silent_server_fails_after_fifteen_seconds_of_play_without_freezing_the_frames()
    {
        // The fake's task never completes, so the failure can only come from the client's own time
        // limit: still pending at 14.5 seconds, failed by 15.5.
        fake.Silent("probe.php");
        runner.StartCoroutine(runner.Send(RsRule.NonZero, feedback, new RequestOptions { Alert = FailureAlert.None }));
        host.Advance(14.5);
        Assert.Equal(RequestOutcome.Pending, runner.Call!.Outcome);
        host.Advance(1);
        Assert.Equal(RequestOutcome.TransportFailed, runner.Call.Outcome);
        // More than 800 frames in about fifteen seconds is over 53 a second, which a blocking wait
        // could not reach.
        Assert.True(runner.FramesWhileWaiting > 800, "the frame loop kept running");
        Assert.Empty(feedback.Log);
    }

    [Fact]
    public void The_button_ignores_repeats_while_its_request_is_in_flight_and_a_success_waits_out_its_delay()
    {
        // Lets the test choose the moment of the reply, so the button can be inspected while the
        // request is certainly unanswered.
        var gate = new TaskCompletionSource<TransportResult>();
        fake.On("probe.php", _ => gate.Task);
        var button = host.Scenes.ActiveScene!.CreateRoot("B").AddComponent<Button>();
        runner.StartCoroutine(runner.Send(RsRule.NonZero, feedback, new RequestOptions { Button = button, Delay = 0.5f }));
        host.RunFrame();
        Assert.False(button.Interactable);
        gate.SetResult(TransportResult.Success("rs=1&name=Kim&count=3"));
        host.RunUntil(() => runner.Call!.Outcome != RequestOutcome.Pending, maxSeconds: 5);
        // The button comes back as soon as the outcome is known, while the half-second delay still
        // holds the coroutine; the null ResumedAt shows that it has not gone on.
        Assert.True(button.Interactable);
        Assert.Null(runner.ResumedAt);
        var settled = host.Time.UnscaledTime;
        host.RunUntil(() => runner.ResumedAt is not null, maxSeconds: 5);
        // The margin around 0.5 allows for time moving in whole frames: a call settled at 2.0 must
        // resume between 2.45 and 2.6.
        Assert.InRange(runner.ResumedAt!.Value - settled, 0.45, 0.6);
    }
}

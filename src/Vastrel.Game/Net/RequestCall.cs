using System.Net;
using Vastrel.Engine.Core;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net;

/// <summary>How an exchange ended: exactly one of these once it is no longer pending.</summary>
public enum RequestOutcome { Pending, Success, Refused, TransportFailed, Undecodable }

/// <summary>How a failed exchange is shown.</summary>
public enum FailureAlert
{
    /// <summary>The error alert (title "error", the error sound).</summary>
    Error,
    /// <summary>The information alert.</summary>
    Information,
    /// <summary>Nothing: the screen decides (sign-in, creation).</summary>
    None,
}

/// <summary>What a screen gives the runner so that it can show the busy overlay and failures.</summary>
public interface IRequestFeedback
{
    void SetBusy(bool busy);
    void ShowRequestFailure(FailureAlert kind, string message);
}

/// <summary>The entry guard and the exit of one exchange, as its screen wants them.</summary>
public readonly record struct RequestOptions
{
    public RequestOptions() { }

    /// <summary>Show the busy overlay while the request is in flight.</summary>
    public bool Busy { get; init; }
    /// <summary>A button that is not interactable until the exchange has ended (repeats are ignored) and looks busy meanwhile.</summary>
    public Button? Button { get; init; }
    public FailureAlert Alert { get; init; } = FailureAlert.Error;
    /// <summary>Add the transport's own description after the translated message.</summary>
    public bool TransportDetail { get; init; }
    /// <summary>Game seconds to wait after a success before the screen applies the reply (an animation plays meanwhile).</summary>
    public float Delay { get; init; }
}

/// <summary>
/// One exchange in flight. A server task yields it; when the task resumes, <see cref="Outcome"/>
/// is settled, the busy overlay is gone, the button is back, and a failure has been shown as the
/// options asked. <see cref="Reply"/> is the whole decoded reply, only on success.
/// </summary>
public sealed class RequestCall<TReply> : YieldInstruction
{
    readonly ServerRequest<TReply> request;
    readonly ServerCall call;
    readonly IRequestFeedback? feedback;
    readonly RequestOptions options;
    readonly ButtonBusyMark? busyButton;
    float delayLeft;

    internal RequestCall(ServerRequest<TReply> request, ServerCall call, IRequestFeedback? feedback, RequestOptions options)
    {
        this.request = request;
        this.call = call;
        this.feedback = feedback;
        this.options = options;
        delayLeft = options.Delay;
        if (options.Busy) feedback?.SetBusy(true);
        if (options.Button is { } b) busyButton = new ButtonBusyMark(b);
    }

    public string Page => request.Page;
    public RequestOutcome Outcome { get; private set; }
    public bool Succeeded => Outcome == RequestOutcome.Success;
    public TReply? Reply { get; private set; }
    /// <summary>The server's "error" of a refusal (a localization key or a ready text).</summary>
    public string Error { get; private set; } = "";
    /// <summary>"rs" as the server sent it, when it was a number.</summary>
    public int? Rs { get; private set; }
    /// <summary>The transport's own description of a failure.</summary>
    public string FailureText => call.FailureText;
    public HttpStatusCode? Status => call.Status;
    /// <summary>The translated message of a failure, as shown (or as it would be shown).</summary>
    public string FailureMessage { get; private set; } = "";
    /// <summary>The reply's keys as received, when it could be split.</summary>
    public IReadOnlyDictionary<string, string>? Raw { get; private set; }

    public override bool KeepWaiting(GameTime time)
    {
        if (Outcome == RequestOutcome.Pending)
        {
            if (call.KeepWaiting(time))
            {
                busyButton?.Tick(time.UnscaledDeltaTime);
                return true;
            }
            Settle();
            End();
            if (Outcome != RequestOutcome.Success || delayLeft <= 0f) return false;
            return true;
        }
        // The success waits out its delay on the game clock before the screen applies it.
        delayLeft -= time.DeltaTime;
        return delayLeft > 0f;
    }

    void Settle()
    {
        if (call.Outcome == CallOutcome.TransportFailed)
        {
            Outcome = RequestOutcome.TransportFailed;
            FailureMessage = TransportMessage(call.Status, call.FailureText, options.TransportDetail);
            return;
        }
        try
        {
            var raw = request.Split(call.Body);
            Raw = raw;
            var reader = new ReplyReader(raw);
            if (request.Rule != RsRule.None)
            {
                int rs = reader.Int("rs");
                Rs = rs;
                bool ok = request.Rule == RsRule.ExactlyOne ? rs == 1 : rs != 0;
                if (!ok)
                {
                    Outcome = RequestOutcome.Refused;
                    Error = reader.Text("error", "");
                    FailureMessage = RefusalMessage(Error, reader.Text(ResetTimeKey, ""));
                    return;
                }
            }
            Reply = request.Read(reader);
            Outcome = RequestOutcome.Success;
        }
        catch (ReplyFormatException)
        {
            Outcome = RequestOutcome.Undecodable;
            Reply = default;
            FailureMessage = Language.GetData("error_info_39");
        }
    }

    void End()
    {
        if (options.Busy) feedback?.SetBusy(false);
        busyButton?.End();
        if (Outcome != RequestOutcome.Success && options.Alert != FailureAlert.None)
            feedback?.ShowRequestFailure(options.Alert, FailureMessage);
    }

    /// <summary>The translated text for a transport failure; the transport's words follow as a detail when asked for.</summary>
    public static string TransportMessage(HttpStatusCode? status, string detail, bool withDetail)
    {
        // Too many requests is the server's rate limit, not a broken connection: say so.
        if (status == (HttpStatusCode)429) return Language.GetData("error_rate_limited");
        var text = Language.GetData("error_info_39");
        return withDetail && detail.Length > 0 ? text + "\n(" + detail + ")" : text;
    }

    /// <summary>The key of a refusal's field that says when a limit lifts (UTC, "yyyyMMddHHmmss").</summary>
    public const string ResetTimeKey = "resetTime";

    /// <summary>
    /// A refusal's text: the server's key translated, its ready text as it stands, a generic one when
    /// it sent none. A refusal for a limit that lifts at a set time says when, on the player's clock.
    /// </summary>
    public static string RefusalMessage(string error, string resetTime = "")
    {
        var text = Language.GetData(string.IsNullOrEmpty(error) ? "error_info_39" : error);
        if (!LocalTime.TryParseUtc(resetTime, out var utc)) return text;
        return text + "\n" + Language.GetData("limit_reset_at").Replace("{0}", LocalTime.Format(utc), StringComparison.Ordinal);
    }
}

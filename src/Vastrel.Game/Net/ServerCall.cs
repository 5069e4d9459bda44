using Vastrel.Engine.Core;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net;

/// <summary>How a server exchange ended.</summary>
public enum CallOutcome { Pending, Replied, TransportFailed, Undecodable }

/// <summary>
/// One form post in flight. A server task yields it to wait without blocking the frame loop;
/// when the coroutine resumes (on the main thread) the outcome and the decoded reply are ready.
/// The 15-second time-out runs on the game's unscaled clock, so a request that never answers
/// fails after 15 s of play time, and tests can run that out in an instant.
/// </summary>
public sealed class ServerCall : YieldInstruction
{
    readonly Task<TransportResult> task;
    readonly CancellationTokenSource cancel;
    float waited;
    bool first = true;

    internal ServerCall(string page, Task<TransportResult> task, CancellationTokenSource cancel)
    {
        Page = page;
        this.task = task;
        this.cancel = cancel;
    }

    public string Page { get; }
    public CallOutcome Outcome { get; private set; }

    /// <summary>The transport's description of a failure ("Request timed out", "HTTP 500 …").</summary>
    public string FailureText { get; private set; } = "";

    /// <summary>The HTTP status of a failure that had one.</summary>
    public System.Net.HttpStatusCode? Status { get; private set; }

    /// <summary>The reply text as received (empty unless the transport succeeded).</summary>
    public string Body { get; private set; } = "";

    /// <summary>The decoded reply; null unless <see cref="Outcome"/> is <see cref="CallOutcome.Replied"/>.</summary>
    public Dictionary<string, string>? Reply { get; private set; }

    public bool Succeeded => Outcome == CallOutcome.Replied;

    /// <summary>The reply's "rs" as a number, or null when missing or not a number.</summary>
    public int? Rs => Reply is not null && Reply.TryGetValue("rs", out var v) && int.TryParse(v, out var rs) ? rs : null;

    /// <summary>The reply's "error" (a localization key or a ready text), or "".</summary>
    public string Error => Reply?.GetValueOrDefault("error") ?? "";

    public override bool KeepWaiting(GameTime time)
    {
        if (Outcome != CallOutcome.Pending) return false;
        if (task.IsCompleted)
        {
            Complete();
            return false;
        }
        if (first) first = false;
        else waited += time.UnscaledDeltaTime;
        if (waited >= GameData.TIME_OUT)
        {
            cancel.Cancel();
            Outcome = CallOutcome.TransportFailed;
            FailureText = "Request timed out";
            return false;
        }
        return true;
    }

    void Complete()
    {
        var r = task.IsCompletedSuccessfully ? task.Result : TransportResult.Failure(task.Exception?.GetBaseException().Message ?? "Request failed");
        if (!r.Ok)
        {
            Outcome = CallOutcome.TransportFailed;
            FailureText = r.FailureText;
            Status = r.Status;
            return;
        }
        Body = r.Body;
        try
        {
            Reply = Util.ConvertRawToDictionary(r.Body);
            Outcome = CallOutcome.Replied;
        }
        catch (ArgumentException)
        {
            // A repeated key: nothing of this reply may be applied.
            Outcome = CallOutcome.Undecodable;
        }
    }
}

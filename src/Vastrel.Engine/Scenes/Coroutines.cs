using System.Collections;
using Vastrel.Engine.Core;

namespace Vastrel.Engine.Scenes;

/// <summary>Something a coroutine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called once per frame; return true to keep the coroutine waiting.</summary>
    public abstract bool KeepWaiting(GameTime time);
}

/// <summary>Waits a number of seconds of game (scaled) time, or of real time when <paramref name="realtime"/> is set.</summary>
public class WaitForSeconds(float seconds, bool realtime = false) : YieldInstruction
{
    float left = seconds;
    bool first = true;
    public override bool KeepWaiting(GameTime time)
    {
        // The frame that yields has already spent its delta; count from the next one.
        if (first) { first = false; return left > 0; }
        left -= realtime ? time.UnscaledDeltaTime : time.DeltaTime;
        return left > 0;
    }
}

/// <summary>Waits a number of real seconds, whatever the time scale (menus while a battle runs fast).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : WaitForSeconds(seconds, realtime: true);

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting(GameTime time) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting(GameTime time) => condition();
}

/// <summary>Waits until a task finishes (a server request, a file read) without blocking the frame.</summary>
public sealed class WaitForTask(Task task) : YieldInstruction
{
    public Task Task { get; } = task;
    public override bool KeepWaiting(GameTime time) => !Task.IsCompleted;
}

/// <summary>A running cooperative sequence. Yield it from another coroutine to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal YieldInstruction? waitingOn;
    internal Component? owner;
    internal Node? ownerNode;

    public bool IsDone { get; internal set; }

    /// <summary>The exception that ended the coroutine, if one did.</summary>
    public Exception? Error { get; internal set; }

    public override bool KeepWaiting(GameTime time) => !IsDone;
}

/// <summary>Runs every coroutine once per frame, on the main thread, after the components' updates.</summary>
public sealed class CoroutineRunner
{
    readonly GameHost host;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> added = new();

    internal CoroutineRunner(GameHost host) => this.host = host;

    public int Count => running.Count + added.Count;

    /// <summary>Raised when a coroutine throws; the coroutine ends, the game goes on.</summary>
    public event Action<Coroutine, Exception>? Faulted;

    public Coroutine Start(IEnumerator routine, Component? owner)
    {
        var c = new Coroutine { owner = owner, ownerNode = owner?.Node };
        c.stack.Push(routine);
        // Run up to the first yield at once, as callers expect the start of a sequence to happen now.
        Step(c);
        if (!c.IsDone) added.Add(c);
        return c;
    }

    public void Stop(Coroutine c) => c.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var c in running) if (c.owner == owner) c.IsDone = true;
        foreach (var c in added) if (c.owner == owner) c.IsDone = true;
    }

    internal void StopAllOn(Node node)
    {
        foreach (var c in running) if (c.ownerNode == node) c.IsDone = true;
        foreach (var c in added) if (c.ownerNode == node) c.IsDone = true;
    }

    internal void Tick()
    {
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.IsDone) continue;
            if (c.owner is { } o && (o.IsDestroyed || o.Node is null || !o.Node.ActiveInHierarchy)) { c.IsDone = true; continue; }
            if (c.waitingOn is not null && c.waitingOn.KeepWaiting(host.Time)) continue;
            c.waitingOn = null;
            Step(c);
        }
        running.RemoveAll(static c => c.IsDone);
    }

    void Step(Coroutine c)
    {
        while (c.stack.Count > 0 && !c.IsDone)
        {
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                c.Error = e;
                c.IsDone = true;
                if (Faulted is null) throw;
                Faulted(c, e);
                return;
            }
            if (!moved) { c.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case Coroutine other when other.IsDone:
                    continue;
                case YieldInstruction wait:
                    if (!wait.KeepWaiting(host.Time)) continue;
                    c.waitingOn = wait;
                    return;
                case Task task:
                    if (task.IsCompleted) continue;
                    c.waitingOn = new WaitForTask(task);
                    return;
                default:
                    return;
            }
        }
        if (c.stack.Count == 0) c.IsDone = true;
    }
}

using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Engine.UI;

namespace Vastrel.Engine.Scenes;

/// <summary>
/// The keyboard's and gamepad's way through the controls. Tab and Shift+Tab (the pad's shoulders)
/// go through them in layout order, the arrows to the nearest control in their direction, and
/// Enter or Space press the focused one. Only controls the pointer could reach count, so a window
/// over the screen (an alert, a dimmed overlay) holds the focus until it closes; then the control
/// it covered gets the focus back. The ring shows once a key is used and hides on the next click.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Frames between looks for a control to focus while none is (a screen that is still coming in).</summary>
    const int SeekInterval = 6;
    /// <summary>Canvas pixels between a control's edge and its ring.</summary>
    public const float RingGap = 3f;

    // A light band between two dark ones shows on light and dark art alike; the light band breathes
    // between white and pale gold, so it stands out from white frames around it too.
    static readonly Color RingCore = new(255, 255, 255, 255);
    static readonly Color RingGlow = new(255, 208, 96, 255);
    static readonly Color RingEdge = new(12, 10, 18, 235);
    const double PulseSeconds = 1.2;

    readonly UiEvents ui;
    readonly List<ISelectable> candidates = new();
    readonly List<int> orders = new();
    readonly HashSet<ISelectable> seen = new(ReferenceEqualityComparer.Instance);
    readonly List<ISelectable> covered = new();
    readonly List<Key> keys = new();
    ISelectable? current;
    int seek;

    internal FocusNavigator(UiEvents ui) => this.ui = ui;

    /// <summary>The control with the focus, shown or not.</summary>
    public ISelectable? Current => current;

    /// <summary>Whether the ring shows: a key was used since the last click.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>
    /// Puts the focus on a control from code (a list that opens focuses its chosen row). The control
    /// that had it gets it back once this one goes away, as from a window that closes.
    /// </summary>
    public void Focus(ISelectable? s)
    {
        if (s == current) return;
        if (current is not null && Alive(current)) covered.Add(current);
        SetCurrent(s);
    }

    /// <summary>Forgets the focus and what it would return to (tests, a scene that starts over).</summary>
    public void Clear()
    {
        covered.Clear();
        SetCurrent(null);
    }

    /// <summary>The pointer was pressed on <paramref name="hit"/>: the ring hides, and a control pressed takes the focus.</summary>
    internal void PointerUsed(Node? hit)
    {
        RingVisible = false;
        if (hit is not null && FindUp(hit) is { } s && s != current) SetCurrent(s);
    }

    internal void PointerWheel() => RingVisible = false;

    internal void Process(InputState input)
    {
        Keep();

        keys.Clear();
        keys.AddRange(input.KeysPressed);
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (!IsNavigationKey(k)) continue;
            if (current is not null && current.KeepsKey(k)) continue;
            if (!RingVisible)
            {
                // The first key after the mouse only shows where the focus is; Enter still reaches
                // the screen's own shortcut (sign in, confirm), as it did before keys moved the focus.
                if (current is null) SetCurrent(First(forward: true));
                if (current is null) continue;
                RingVisible = true;
                ScrollIntoView(current);
                if (k is not (Key.Enter or Key.Space)) input.Consume(k);
                continue;
            }
            switch (k)
            {
                case Key.Tab: Step(!input.Shift); break;
                case Key.PadRightShoulder: Step(true); break;
                case Key.PadLeftShoulder: Step(false); break;
                case Key.Enter or Key.Space:
                    if (current is null) { SetCurrent(First(true)); if (current is null) continue; }
                    else if (current.CanSelect) current.Submit();
                    break;
                default:
                    if (current is null) { SetCurrent(First(true)); if (current is null) continue; }
                    else if (Nearest(k) is { } next) SetCurrent(next);
                    break;
            }
            input.Consume(k);
        }
    }

    static bool IsNavigationKey(Key k) => k is Key.Tab or Key.PadLeftShoulder or Key.PadRightShoulder
        or Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter or Key.Space;

    // Once a frame: a focused control that went away or was covered gives the focus up; once
    // nothing has it, the newest covered control the pointer could reach again gets it back, or,
    // while keys are in use, the first control of what is on top now.
    void Keep()
    {
        if (current is not null && !Holds(current))
        {
            var lost = current;
            SetCurrent(null);
            seek = 0;
            if (Alive(lost)) covered.Add(lost);
        }
        if (current is not null) return;
        for (int i = covered.Count - 1; i >= 0; i--)
        {
            var c = covered[i];
            if (!Alive(c)) { covered.RemoveAt(i); continue; }
            if (!Holds(c)) continue;
            covered.RemoveRange(i, covered.Count - i);
            SetCurrent(c);
            return;
        }
        if (!RingVisible || --seek > 0) return;
        seek = SeekInterval;
        SetCurrent(First(true));
    }

    void SetCurrent(ISelectable? s)
    {
        if (s == current) return;
        var old = current;
        current = s;
        old?.OnKeyFocus(false);
        if (s is null)
        {
            if (old is IFocusable of && ui.Focused == of) ui.SetFocus(null);
            return;
        }
        s.OnKeyFocus(true);
        // A text field or slider takes its keys as soon as the focus is on it; anything else takes them from it.
        if (s is IFocusable f) ui.SetFocus(f);
        else if (ui.Focused is not null) ui.SetFocus(null);
        if (RingVisible) ScrollIntoView(s);
    }

    void Step(bool forward)
    {
        Collect();
        if (candidates.Count == 0) return;
        int at = current is null ? -1 : candidates.IndexOf(current);
        int next = at < 0 ? (forward ? 0 : candidates.Count - 1)
            : (at + (forward ? 1 : -1) + candidates.Count) % candidates.Count;
        SetCurrent(candidates[next]);
    }

    ISelectable? First(bool forward)
    {
        Collect();
        return candidates.Count == 0 ? null : candidates[forward ? 0 : ^1];
    }

    /// <summary>The nearest control whose centre lies beyond the focused one's in the arrow's direction.</summary>
    ISelectable? Nearest(Key dir)
    {
        Collect();
        var from = current!.FocusBounds;
        var c = from.Center;
        ISelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == current) continue;
            var r = s.FocusBounds;
            var p = r.Center;
            float main, gap, offset;
            switch (dir)
            {
                case Key.Right: main = p.X - c.X; gap = Gap(r.Y, r.Bottom, from.Y, from.Bottom); offset = p.Y - c.Y; break;
                case Key.Left: main = c.X - p.X; gap = Gap(r.Y, r.Bottom, from.Y, from.Bottom); offset = p.Y - c.Y; break;
                case Key.Down: main = p.Y - c.Y; gap = Gap(r.X, r.Right, from.X, from.Right); offset = p.X - c.X; break;
                default: main = c.Y - p.Y; gap = Gap(r.X, r.Right, from.X, from.Right); offset = p.X - c.X; break;
            }
            if (main < 1f) continue;
            // A control in line (its side overlaps the focused one's) wins over any off to the side.
            float score = (gap > 0 ? 100000f : 0f) + main + 3f * gap + 0.2f * MathF.Abs(offset);
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(a0 - b1, b0 - a1));

    /// <summary>The reachable controls in Tab order: by <see cref="ISelectable.FocusOrder"/>, then as drawn.</summary>
    void Collect()
    {
        candidates.Clear();
        orders.Clear();
        seen.Clear();
        var targets = ui.targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var n = targets[i].graphic.Node;
            if (n is null || !n.ActiveInHierarchy) continue;
            var s = FindUp(n);
            if (s is null || !seen.Add(s) || !s.CanSelect || !Reachable(s)) continue;
            // Insertion keeps the drawing order among equal orders; there are a few dozen at most.
            int order = s.FocusOrder, at = orders.Count;
            while (at > 0 && orders[at - 1] > order) at--;
            orders.Insert(at, order);
            candidates.Insert(at, s);
        }
    }

    /// <summary>The controls the focus can reach now, in Tab order (for tests and tools; not for every frame).</summary>
    public void GetControls(List<ISelectable> into)
    {
        Collect();
        into.Clear();
        into.AddRange(candidates);
    }

    static bool Alive(ISelectable s) => s is Component c && c.IsActiveAndEnabled && !c.Node.IsDestroyed;

    bool Holds(ISelectable s) => Alive(s) && s.KeyFocusable && Reachable(s);

    /// <summary>
    /// The control a node belongs to: the first selectable on it or its parents, as a click would
    /// find, passing over those the keys leave alone (a grid cell's own button belongs to the cell).
    /// </summary>
    static ISelectable? FindUp(Node start)
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            if (!n.Interactive) return null;
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ISelectable { KeyFocusable: true } s && comps[i].IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>
    /// Whether the pointer could reach the control now: one of five points across it hits it. A
    /// row scrolled out of its list counts when the list itself can be reached (focusing it scrolls it in).
    /// </summary>
    bool Reachable(ISelectable s)
    {
        var r = s.Node.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        if (FindScroll(s.Node) is { } scroll)
        {
            var view = scroll.Node.WorldRect;
            if (!view.Contains(r.Center))
                return HitsUnder(view, scroll.Node);
        }
        return Hits(r, s);
    }

    bool Hits(RectF r, ISelectable s)
    {
        for (int i = 0; i < 5; i++)
            if (ui.HitTest(Probe(r, i)) is { } hit && FindUp(hit) == s) return true;
        return false;
    }

    bool HitsUnder(RectF r, Node root)
    {
        for (int i = 0; i < 5; i++)
            for (var n = ui.HitTest(Probe(r, i)); n is not null; n = n.Parent)
                if (n == root) return true;
        return false;
    }

    static Vector2 Probe(RectF r, int i) => i switch
    {
        0 => r.Center,
        1 => new(r.X + r.Width * 0.25f, r.Y + r.Height * 0.25f),
        2 => new(r.X + r.Width * 0.75f, r.Y + r.Height * 0.25f),
        3 => new(r.X + r.Width * 0.25f, r.Y + r.Height * 0.75f),
        _ => new(r.X + r.Width * 0.75f, r.Y + r.Height * 0.75f),
    };

    static ScrollView? FindScroll(Node n)
    {
        for (var p = n.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } sv) return sv;
        return null;
    }

    static void ScrollIntoView(ISelectable s)
    {
        if (FindScroll(s.Node) is not { } scroll) return;
        var r = s.Node.WorldRect;
        var top = scroll.Content.CanvasToLocal(r.Min);
        var bottom = scroll.Content.CanvasToLocal(r.Max);
        scroll.ScrollIntoView(MathF.Min(top.Y, bottom.Y), MathF.Abs(bottom.Y - top.Y));
    }

    /// <summary>Draws the ring around the focused control: a light band between two dark ones, on whole window pixels.</summary>
    internal void Draw(RenderContext ctx, in CanvasTransform canvas, double time = 0)
    {
        if (!RingVisible || current is null || !Alive(current)) return;
        var r = current.FocusBounds;
        float scale = canvas.Scale > 0 ? canvas.Scale : 1f;
        // Whole window pixels, so the ring is as sharp in a small window as at 4K.
        float px = 1f / scale;
        float core = MathF.Max(2f, MathF.Round(3f * scale)) * px;
        float edge = MathF.Max(2f, MathF.Round(2f * scale)) * px;
        var off = canvas.Offset;
        float Snap(float v, float o) => (MathF.Round(v * scale + o) - o) / scale;
        float x0 = Snap(r.X - RingGap - core, off.X), y0 = Snap(r.Y - RingGap - core, off.Y);
        float x1 = Snap(r.Right + RingGap + core, off.X), y1 = Snap(r.Bottom + RingGap + core, off.Y);
        // A control at the canvas's edge keeps its whole ring on the canvas.
        var size = canvas.CanvasSize;
        x0 = MathF.Max(x0, edge); y0 = MathF.Max(y0, edge);
        x1 = MathF.Min(x1, size.X - edge); y1 = MathF.Min(y1, size.Y - edge);
        var g = ctx.Graphics;
        Frame(g, x0 - edge, y0 - edge, x1 + edge, y1 + edge, edge, RingEdge);
        float pulse = 0.5f + 0.5f * MathF.Cos((float)(time % PulseSeconds / PulseSeconds) * MathF.Tau);
        Frame(g, x0, y0, x1, y1, core, Color.Lerp(RingGlow, RingCore, pulse));
        Frame(g, x0 + core, y0 + core, x1 - core, y1 - core, edge, RingEdge);
    }

    static void Frame(IGraphics g, float x0, float y0, float x1, float y1, float t, Color c)
    {
        g.FillRect(new RectF(x0, y0, x1 - x0, t), c);
        g.FillRect(new RectF(x0, y1 - t, x1 - x0, t), c);
        g.FillRect(new RectF(x0, y0 + t, t, y1 - y0 - 2 * t), c);
        g.FillRect(new RectF(x1 - t, y0 + t, t, y1 - y0 - 2 * t), c);
    }
}

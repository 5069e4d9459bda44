using System.Globalization;
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.Overlay;

/// <summary>
/// The developer overlay F3 toggles, drawn over every scene: the frame time smoothed as
/// old + (frame − old) × 0.1 with its frame rate, the 99th percentile of the last frames, the draw
/// submissions of the last frame and the managed heap. Top-left, 80 units from the top, in dark
/// blue with a font of a 25th of the canvas height, on a pale plate so it reads over any scene.
/// Frame times are recorded even while hidden, so the percentile is ready when it is shown.
/// Formats into its own buffer and draws glyphs straight from the atlas: nothing is allocated per frame.
/// </summary>
public sealed class FPSDisplay
{
    /// <summary>Frames the percentile looks back over (five seconds at 60 frames a second).</summary>
    public const int Window = 300;
    const int PercentileEvery = 30;
    const float Top = 80f, Left = 10f, Pad = 6f;
    static readonly Color Ink = Color.FromFloats(0f, 0f, 0.5f, 1f);
    static readonly Color Plate = new(255, 255, 255, 200);

    readonly float[] recent = new float[Window];
    readonly float[] sorted = new float[Window];
    const int Lines = 4;
    readonly char[][] lines = [new char[48], new char[48], new char[48], new char[48]];
    readonly int[] lengths = new int[Lines];
    int count, next, sincePercentile = PercentileEvery;
    float p99;
    long heapBytes;

    public bool Visible { get; set; }

    /// <summary>The smoothed frame time in seconds.</summary>
    public float Smoothed { get; private set; }

    /// <summary>Draw submissions of the last finished frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Takes one frame's real duration (unscaled, before any clamping).</summary>
    public void Record(float seconds, int drawCalls)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        // Starts from the first real frame rather than climbing from nothing.
        Smoothed = Smoothed == 0 ? seconds : Smoothed + (seconds - Smoothed) * 0.1f;
        recent[next] = seconds;
        next = (next + 1) % Window;
        if (count < Window) count++;
        DrawCalls = drawCalls;
    }

    /// <summary>The 99th percentile of the recorded frame times in seconds (sorts a copy; allocates nothing).</summary>
    public float Percentile99
    {
        get
        {
            if (count == 0) return 0;
            Array.Copy(recent, sorted, count);
            Array.Sort(sorted, 0, count);
            return sorted[Math.Clamp((int)MathF.Ceiling(0.99f * count) - 1, 0, count - 1)];
        }
    }

    internal void Draw(RenderContext ctx, Vector2 canvasSize)
    {
        if (!Visible) return;
        // Sorting a few hundred numbers is cheap but not free, and twice a second is enough to read.
        if (++sincePercentile >= PercentileEvery)
        {
            sincePercentile = 0;
            p99 = Percentile99;
            heapBytes = GC.GetTotalMemory(false);
        }
        float size = canvasSize.Y / 25f;
        float lineHeight = MathF.Ceiling(size * 1.2f);
        var fonts = ctx.Fonts;
        var g = ctx.Graphics;
        float width = 0;
        for (int i = 0; i < Lines; i++)
        {
            lengths[i] = Compose(i, lines[i]);
            width = MathF.Max(width, fonts.MeasurePlain(lines[i].AsSpan(0, lengths[i]), size));
        }
        g.FillRect(new RectF(Left - Pad, Top - Pad, width + 2 * Pad, lineHeight * Lines + 2 * Pad), ctx.Tint(Plate));
        for (int i = 0; i < Lines; i++)
            fonts.DrawPlain(g, lines[i].AsSpan(0, lengths[i]), new Vector2(Left, Top + i * lineHeight), size, ctx.Tint(Ink));
    }

    /// <summary>Writes line <paramref name="which"/> into <paramref name="buffer"/>; the first is "{0:0.0} ms ({1:0.} fps)".</summary>
    int Compose(int which, char[] buffer)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = buffer.AsSpan();
        int n = 0, w;
        switch (which)
        {
            case 0:
                (Smoothed * 1000f).TryFormat(s, out w, "0.0", inv); n += w;
                n += Put(s[n..], " ms (");
                (Smoothed > 0 ? 1f / Smoothed : 0f).TryFormat(s[n..], out w, "0.", inv); n += w;
                n += Put(s[n..], " fps)");
                break;
            case 1:
                n += Put(s, "p99 ");
                (p99 * 1000f).TryFormat(s[n..], out w, "0.0", inv); n += w;
                n += Put(s[n..], " ms");
                break;
            case 2:
                DrawCalls.TryFormat(s, out w, default, inv); n += w;
                n += Put(s[n..], " draw calls");
                break;
            default:
                n += Put(s, "heap ");
                (heapBytes / 1048576.0).TryFormat(s[n..], out w, "0.0", inv); n += w;
                n += Put(s[n..], " MB");
                break;
        }
        return n;
    }

    static int Put(Span<char> to, string text)
    {
        text.AsSpan().CopyTo(to);
        return text.Length;
    }
}

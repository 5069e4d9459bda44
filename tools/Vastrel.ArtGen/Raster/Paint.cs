using System.Numerics;

namespace Vastrel.ArtGen.Raster;

/// <summary>Colour source sampled per pixel centre.</summary>
public abstract class Paint
{
    public abstract Rgba At(float x, float y);

    public static implicit operator Paint(Rgba colour) => new SolidPaint(colour);
}

public sealed class SolidPaint(Rgba colour) : Paint
{
    public Rgba Colour { get; } = colour;

    public override Rgba At(float x, float y) => Colour;
}

/// <summary>Colour stops at positions 0..1 along a gradient, interpolated linearly.</summary>
public sealed class GradientStops
{
    readonly (float T, Rgba C)[] stops;

    public GradientStops(params (float T, Rgba C)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop");
        this.stops = [.. stops.OrderBy(s => s.T)];
    }

    public Rgba Sample(float t)
    {
        if (t <= stops[0].T) return stops[0].C;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].T)
            {
                var (t0, c0) = stops[i - 1];
                var (t1, c1) = stops[i];
                float span = t1 - t0;
                return span <= 0 ? c1 : Rgba.Lerp(c0, c1, (t - t0) / span);
            }
        }
        return stops[^1].C;
    }
}

public sealed class LinearGradient(Vector2 from, Vector2 to, GradientStops stops) : Paint
{
    readonly Vector2 dir = (to - from) / MathF.Max((to - from).LengthSquared(), 1e-6f);

    public LinearGradient(Vector2 from, Vector2 to, params (float T, Rgba C)[] stops)
        : this(from, to, new GradientStops(stops)) { }

    public override Rgba At(float x, float y) => stops.Sample(Vector2.Dot(new Vector2(x, y) - from, dir));
}

/// <summary>Radial gradient; <paramref name="squash"/> stretches it vertically (ry = r × squash).</summary>
public sealed class RadialGradient(Vector2 centre, float radius, GradientStops stops, float squash = 1f) : Paint
{
    public RadialGradient(Vector2 centre, float radius, params (float T, Rgba C)[] stops)
        : this(centre, radius, new GradientStops(stops)) { }

    public override Rgba At(float x, float y)
    {
        float dx = x - centre.X, dy = (y - centre.Y) / squash;
        return stops.Sample(MathF.Sqrt(dx * dx + dy * dy) / radius);
    }
}

/// <summary>
/// Samples another paint through a transform, so a shape drawn in its own local frame (say, a
/// sword before it is tilted) keeps gradients that follow it.
/// </summary>
public sealed class TransformedPaint : Paint
{
    readonly Paint inner;
    readonly Matrix3x2 toLocal;

    public TransformedPaint(Paint inner, Matrix3x2 localToCanvas)
    {
        this.inner = inner;
        if (!Matrix3x2.Invert(localToCanvas, out toLocal)) throw new ArgumentException("transform cannot be inverted");
    }

    public override Rgba At(float x, float y)
    {
        var p = Vector2.Transform(new Vector2(x, y), toLocal);
        return inner.At(p.X, p.Y);
    }
}

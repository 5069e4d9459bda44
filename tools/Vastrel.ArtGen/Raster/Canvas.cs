namespace Vastrel.ArtGen.Raster;

public enum Blend
{
    /// <summary>Paint over what is there.</summary>
    SourceOver,
    /// <summary>Paint only where the canvas already has alpha, keeping its alpha (shading inside a shape).</summary>
    SourceAtop,
    /// <summary>Paint behind what is there.</summary>
    DestinationOver,
    /// <summary>Erase by the source alpha.</summary>
    DestinationOut,
}

/// <summary>
/// An RGBA float canvas, stored premultiplied so compositing stays linear and simple.
/// Pictures are drawn in design units (<see cref="Width"/> × <see cref="Height"/>); a canvas made
/// inside <see cref="RenderScale"/> holds <see cref="Scale"/> pixels per unit, so the same drawing
/// code renders its shapes, gradients and effects again at a higher resolution instead of being
/// enlarged afterwards.
/// </summary>
public sealed class Canvas
{
    [ThreadStatic] static int ambientScale;
    readonly float[] scratch;

    public Canvas(int width, int height) : this(width, height, CurrentScale) { }

    public Canvas(int width, int height, int scale)
    {
        if (scale < 1) throw new ArgumentOutOfRangeException(nameof(scale));
        Width = width;
        Height = height;
        Scale = scale;
        PixelWidth = width * scale;
        PixelHeight = height * scale;
        Pixels = new float[PixelWidth * PixelHeight * 4];
        scratch = new float[PixelWidth * PixelHeight];
    }

    /// <summary>Pixels per design unit of the canvases made on this thread now (1 outside any scope).</summary>
    public static int CurrentScale => ambientScale == 0 ? 1 : ambientScale;

    /// <summary>Makes every canvas created on this thread until the scope ends hold <paramref name="scale"/> pixels per unit.</summary>
    public static IDisposable RenderScale(int scale)
    {
        if (scale < 1) throw new ArgumentOutOfRangeException(nameof(scale));
        var scope = new ScaleScope(ambientScale);
        ambientScale = scale;
        return scope;
    }

    sealed class ScaleScope(int previous) : IDisposable
    {
        public void Dispose() => ambientScale = previous;
    }

    /// <summary>Size in design units: what drawing code places its shapes in.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per design unit.</summary>
    public int Scale { get; }

    /// <summary>Size of <see cref="Pixels"/> in pixels (design size times scale).</summary>
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>Premultiplied R, G, B, A per pixel, row by row (<see cref="PixelWidth"/> to a row).</summary>
    public float[] Pixels { get; }

    public Canvas Fill(Path path, Paint paint, float opacity = 1f, Blend blend = Blend.SourceOver, FillRule rule = FillRule.NonZero)
    {
        var (row0, row1) = Scanline.Cover(path, scratch, PixelWidth, PixelHeight, rule, Scale);
        ApplyMask(scratch, row0, row1, paint, opacity, blend);
        Array.Clear(scratch, row0 * PixelWidth, (row1 - row0) * PixelWidth);
        return this;
    }

    /// <summary>Paints through a per-pixel mask (0..1, one value per pixel), e.g. a blurred alpha for shadows.</summary>
    public Canvas ApplyMask(float[] mask, Paint paint, float opacity = 1f, Blend blend = Blend.SourceOver) =>
        ApplyMask(mask, 0, PixelHeight, paint, opacity, blend);

    Canvas ApplyMask(float[] mask, int row0, int row1, Paint paint, float opacity, Blend blend)
    {
        var solid = paint as SolidPaint;
        var px = Pixels;
        int w = PixelWidth;
        float unit = 1f / Scale;
        for (int y = row0; y < row1; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                float m = mask[i];
                if (m <= 0f) continue;
                if (m > 1f) m = 1f;
                // Paints are sampled at the pixel's centre in design units.
                var c = solid?.Colour ?? paint.At((x + 0.5f) * unit, (y + 0.5f) * unit);
                float sa = c.A * m * opacity;
                if (sa <= 0f) continue;
                Put(px, i * 4, c.R * sa, c.G * sa, c.B * sa, sa, blend);
            }
        }
        return this;
    }

    /// <summary>Composites another canvas of any size (and the same scale) with its top-left at (dx, dy) in design units.</summary>
    public Canvas Draw(Canvas src, int dx = 0, int dy = 0, float opacity = 1f, Blend blend = Blend.SourceOver)
    {
        if (src.Scale != Scale) throw new ArgumentException($"a canvas of scale {src.Scale} drawn onto one of scale {Scale}");
        var sp = src.Pixels;
        dx *= Scale;
        dy *= Scale;
        for (int y = 0; y < src.PixelHeight; y++)
        {
            int ty = y + dy;
            if (ty < 0 || ty >= PixelHeight) continue;
            for (int x = 0; x < src.PixelWidth; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= PixelWidth) continue;
                int s = (y * src.PixelWidth + x) * 4;
                float sa = sp[s + 3] * opacity;
                if (sa <= 0f) continue;
                Put(Pixels, (ty * PixelWidth + tx) * 4, sp[s] * opacity, sp[s + 1] * opacity, sp[s + 2] * opacity, sa, blend);
            }
        }
        return this;
    }

    /// <summary>The alpha of every pixel (<see cref="PixelWidth"/> to a row).</summary>
    public float[] Alpha()
    {
        var a = new float[PixelWidth * PixelHeight];
        for (int i = 0; i < a.Length; i++) a[i] = Pixels[i * 4 + 3];
        return a;
    }

    public Canvas Clone()
    {
        var c = new Canvas(Width, Height, Scale);
        Array.Copy(Pixels, c.Pixels, Pixels.Length);
        return c;
    }

    /// <summary>Straight-alpha 8-bit RGBA bytes, as image files expect.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[PixelWidth * PixelHeight * 4];
        for (int i = 0; i < PixelWidth * PixelHeight; i++)
        {
            float a = Pixels[i * 4 + 3];
            if (a <= 0f) continue;
            float inv = 1f / a;
            bytes[i * 4] = ToByte(Pixels[i * 4] * inv);
            bytes[i * 4 + 1] = ToByte(Pixels[i * 4 + 1] * inv);
            bytes[i * 4 + 2] = ToByte(Pixels[i * 4 + 2] * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void Put(float[] px, int o, float r, float g, float b, float a, Blend blend)
    {
        switch (blend)
        {
            case Blend.SourceOver:
            {
                float k = 1f - a;
                px[o] = r + px[o] * k;
                px[o + 1] = g + px[o + 1] * k;
                px[o + 2] = b + px[o + 2] * k;
                px[o + 3] = a + px[o + 3] * k;
                break;
            }
            case Blend.SourceAtop:
            {
                float da = px[o + 3];
                float k = 1f - a;
                px[o] = r * da + px[o] * k;
                px[o + 1] = g * da + px[o + 1] * k;
                px[o + 2] = b * da + px[o + 2] * k;
                break;
            }
            case Blend.DestinationOver:
            {
                float k = 1f - px[o + 3];
                px[o] += r * k;
                px[o + 1] += g * k;
                px[o + 2] += b * k;
                px[o + 3] += a * k;
                break;
            }
            case Blend.DestinationOut:
            {
                float k = 1f - a;
                px[o] *= k;
                px[o + 1] *= k;
                px[o + 2] *= k;
                px[o + 3] *= k;
                break;
            }
        }
    }
}

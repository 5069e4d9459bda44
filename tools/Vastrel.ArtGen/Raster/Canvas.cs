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

/// <summary>An RGBA float canvas, stored premultiplied so compositing stays linear and simple.</summary>
public sealed class Canvas
{
    readonly float[] scratch;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new float[width * height * 4];
        scratch = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied R, G, B, A per pixel, row by row.</summary>
    public float[] Pixels { get; }

    public Canvas Fill(Path path, Paint paint, float opacity = 1f, Blend blend = Blend.SourceOver, FillRule rule = FillRule.NonZero)
    {
        var (row0, row1) = Scanline.Cover(path, scratch, Width, Height, rule);
        ApplyMask(scratch, row0, row1, paint, opacity, blend);
        Array.Clear(scratch, row0 * Width, (row1 - row0) * Width);
        return this;
    }

    /// <summary>Paints through a per-pixel mask (0..1), e.g. a blurred alpha for shadows.</summary>
    public Canvas ApplyMask(float[] mask, Paint paint, float opacity = 1f, Blend blend = Blend.SourceOver) =>
        ApplyMask(mask, 0, Height, paint, opacity, blend);

    Canvas ApplyMask(float[] mask, int row0, int row1, Paint paint, float opacity, Blend blend)
    {
        var solid = paint as SolidPaint;
        var px = Pixels;
        for (int y = row0; y < row1; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                float m = mask[i];
                if (m <= 0f) continue;
                if (m > 1f) m = 1f;
                var c = solid?.Colour ?? paint.At(x + 0.5f, y + 0.5f);
                float sa = c.A * m * opacity;
                if (sa <= 0f) continue;
                Put(px, i * 4, c.R * sa, c.G * sa, c.B * sa, sa, blend);
            }
        }
        return this;
    }

    /// <summary>Composites another canvas of any size with its top-left at (dx, dy).</summary>
    public Canvas Draw(Canvas src, int dx = 0, int dy = 0, float opacity = 1f, Blend blend = Blend.SourceOver)
    {
        var sp = src.Pixels;
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + dy;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= Width) continue;
                int s = (y * src.Width + x) * 4;
                float sa = sp[s + 3] * opacity;
                if (sa <= 0f) continue;
                Put(Pixels, (ty * Width + tx) * 4, sp[s] * opacity, sp[s + 1] * opacity, sp[s + 2] * opacity, sa, blend);
            }
        }
        return this;
    }

    public float[] Alpha()
    {
        var a = new float[Width * Height];
        for (int i = 0; i < a.Length; i++) a[i] = Pixels[i * 4 + 3];
        return a;
    }

    public Canvas Clone()
    {
        var c = new Canvas(Width, Height);
        Array.Copy(Pixels, c.Pixels, Pixels.Length);
        return c;
    }

    /// <summary>Straight-alpha 8-bit RGBA bytes, as image files expect.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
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

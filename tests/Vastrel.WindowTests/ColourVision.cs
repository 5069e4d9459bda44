/*
 * Shows what a colour-blind viewer would see and measures how far apart two colours look. Simulate
 * decodes each pixel to linear light, applies a matrix and encodes the result; At picks a pixel
 * from any picture, and DeltaE compares two such samples by way of Lab. Linear serves both paths,
 * since matrix and Lab arithmetic hold only for linear light. Pictures must have four bytes per
 * pixel, because offsets and saving assume it.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Vastrel.WindowTests;

/// <summary>
/// How a picture looks to someone with protanopia or deuteranopia: each pixel's linear RGB goes
/// through the full-severity simulation matrix of Machado, Oliveira and Fernandes (2009); colours
/// are then compared as CIELAB distances (ΔE 1976), where about 2 is the least difference seen.
/// </summary>
internal static class ColourVision
{
    /// <summary>
    /// Row by row, three weights of red, green and blue for each output channel. Each row sums to
    /// about 1, so greys stay grey.
    /// </summary>
    public static readonly float[] Protanopia =
        [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f];
    public static readonly float[] Deuteranopia =
        [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f];

    /// <summary>The picture as the matrix's viewer sees it, RGBA8 like the input.</summary>
    public static ImageResult Simulate(ImageResult image, float[] m)
    {
        // Works on a copy, so the caller can still sample the unsimulated picture.
        var data = (byte[])image.Data.Clone();
        // The fourth byte, alpha, is left as copied.
        for (int i = 0; i < data.Length; i += 4)
        {
            float r = Linear(data[i]), g = Linear(data[i + 1]), b = Linear(data[i + 2]);
            data[i] = Encode(m[0] * r + m[1] * g + m[2] * b);
            data[i + 1] = Encode(m[3] * r + m[4] * g + m[5] * b);
            data[i + 2] = Encode(m[6] * r + m[7] * g + m[8] * b);
        }
        return new ImageResult { Width = image.Width, Height = image.Height, Comp = image.Comp, SourceComp = image.SourceComp, Data = data };
    }

    public static void Save(ImageResult image, string path)
    {
        using var stream = File.Create(path);
        new ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }

    public static (byte R, byte G, byte B) At(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public static float DeltaE((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    static (float L, float A, float B) Lab((byte R, byte G, byte B) c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // Dividing by the white point makes white x = y = z = 1, hence L 100 and A and B 0.
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.9505f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.089f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    static float Linear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    static byte Encode(float v)
    {
        // The matrices can leave 0 to 1: pure green through Protanopia gives red 1.05 and blue
        // -0.048, stored as 255 and 0.
        v = Math.Clamp(v, 0f, 1f);
        float s = v <= 0.0031308f ? 12.92f * v : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp((int)MathF.Round(s * 255f), 0, 255);
    }
}

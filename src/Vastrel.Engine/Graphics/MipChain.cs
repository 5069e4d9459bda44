namespace Vastrel.Engine.Graphics;

/// <summary>
/// A picture's reduced copies, made off the drawing thread: the RGBA8 picture followed by each
/// copy at half the size before it (sides rounded down, never below one pixel) down to 1×1, every
/// pixel the plain average of the two by two it covers, as a GPU makes them. A backend given these
/// uploads them instead of making them, which costs the frame that shows the picture far less.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a picture of this size has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>The length in bytes of a picture of this size with all its reduced copies.</summary>
    public static long Length(int width, int height)
    {
        long sum = 0;
        for (int level = 0, levels = Levels(width, height); level < levels; level++)
        {
            sum += (long)width * height * 4;
            width = Math.Max(1, width >> 1);
            height = Math.Max(1, height >> 1);
        }
        return sum;
    }

    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var chain = new byte[Length(width, height)];
        rgba[..(width * height * 4)].CopyTo(chain);
        int src = 0, w = width, h = height;
        for (int level = 1, levels = Levels(width, height); level < levels; level++)
        {
            int nw = Math.Max(1, w >> 1), nh = Math.Max(1, h >> 1), dst = src + w * h * 4;
            for (int y = 0; y < nh; y++)
            {
                // A side of one pixel has no pair to average with: it is counted twice.
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4, c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int ch = 0; ch < 4; ch++)
                        chain[o + ch] = (byte)((chain[a + ch] + chain[b + ch] + chain[c + ch] + chain[d + ch] + 2) >> 2);
                }
            }
            src = dst;
            (w, h) = (nw, nh);
        }
        return chain;
    }
}

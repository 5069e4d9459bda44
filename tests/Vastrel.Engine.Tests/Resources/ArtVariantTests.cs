/*
 * Checks how an AssetCache picks and swaps double-size pictures, and how MipChain builds the
 * reduced copies that go with a swap. The fixture writes small PNG files whose red value differs
 * from file to file, and ArtGraphics keeps the first red byte it is given, so a number such as 20
 * tells which file a texture shows. Changing ArtScale only starts a swap; Settle then pumps Update
 * until nothing is pending. The fake graphics checks buffer sizes on the way, using the same
 * MipChain.Length that the second class verifies by hand.
 */
using System.Numerics;
using StbImageWriteSharp;
using Vastrel.Engine.Audio;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Resources;

namespace Vastrel.Engine.Tests.Resources;

/// <summary>
/// Pictures with a variant at twice their size: which file a texture comes from at each window
/// scale, that a texture keeps its size in units whichever it shows, and that a variant of the
/// wrong size is not used.
/// </summary>
public sealed class ArtVariantTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder and the Replaced count
    /// start fresh every time.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("vastrel-art").FullName;
    readonly ArtGraphics graphics = new();

    public ArtVariantTests()
    {
        Png("Backgrounds/sky", 4, 2, 10);
        Png("Backgrounds/sky@2x", 8, 4, 20);
        Png("Backgrounds/stale", 4, 2, 30);
        // A proper variant of a 4×2 picture is 8×4; at 6×4 this one must be passed over.
        Png("Backgrounds/stale@2x", 6, 4, 40);
        Png("Backgrounds/plain", 4, 2, 50);
        Png("Atlases/parts", 4, 2, 60);
        Png("Atlases/parts@2x", 8, 4, 70);
        // Rectangles and borders are written in units of the 4×2 picture and serve both variants;
        // there is no second JSON file for the larger one.
        File.WriteAllText(Path.Combine(root, "Atlases/parts.json"),
            """{"sprites": {"left": {"x":0,"y":0,"w":2,"h":2}, "frame": {"x":2,"y":0,"w":2,"h":2,"border":[1,1,0,0]}}}""");
    }

    /// <summary>
    /// Caches made in one test share its graphics object, so Replaced counts swaps across them. The
    /// caller disposes the cache.
    /// </summary>
    AssetCache Cache() => new(new ResourceLibrary(root), graphics, new SilentAudioDevice());

    [Fact]
    public void A_picture_loads_from_its_variant_from_one_and_a_half_times_the_canvas_and_keeps_its_size()
    {
        // 1.49 and 1.5 sit on either side of the switch. At 3 the picture still has two pixels per
        // unit, as no larger variant exists.
        foreach (var (scale, red, pixelScale) in new (float, byte, int)[] { (1f, 10, 1), (1.49f, 10, 1), (1.5f, 20, 2), (3f, 20, 2) })
        {
            using var fresh = Cache();
            // Set before the first GetTexture, so the variant is chosen at load and no swap is
            // involved.
            fresh.ArtScale = scale;
            var t = (ArtGraphics.Texture)fresh.GetTexture("Backgrounds/sky")!;
            Assert.Equal((4, 2), (t.Width, t.Height));
            Assert.Equal((red, pixelScale), (t.Red, t.PixelScale));
        }
        using var cache = Cache();
        cache.ArtScale = 2f;
        // Both fall back to the base file, one because its variant has the wrong size and the
        // other because it has none.
        Assert.Equal((30, 1), Shown(cache, "Backgrounds/stale"));
        Assert.Equal((50, 1), Shown(cache, "Backgrounds/plain"));
    }

    [Fact]
    public void A_change_of_scale_gives_loaded_textures_their_other_variant_in_place()
    {
        using var cache = Cache();
        var sky = cache.GetTexture("Backgrounds/sky")!;
        var sprite = cache.GetSprite("Backgrounds/sky")!;
        cache.GetTexture("Backgrounds/stale");
        cache.GetTexture("Backgrounds/plain");

        cache.ArtScale = 2f;
        // The setter leaves the work pending instead of finishing it, so callers have to keep
        // calling Update.
        Assert.True(cache.ArtPending);
        Settle(cache);
        Assert.Equal((20, 2), Shown(cache, "Backgrounds/sky"));
        // The texture object is kept and only its pixels change; sprites holding a reference would
        // otherwise go on showing the old picture.
        Assert.Same(sky, sprite.Texture);
        Assert.Equal((4, 2), (sky.Width, sky.Height));
        Assert.Equal(new RectF(0, 0, 4, 2), sprite.Rect);
        Assert.Equal((30, 1), Shown(cache, "Backgrounds/stale"));
        // Three textures were loaded but only sky has a usable variant, so the other two cost no
        // upload.
        Assert.Equal(1, graphics.Replaced);

        // Back to the small window, and across the line and back before anything arrived.
        cache.ArtScale = 1f;
        Settle(cache);
        Assert.Equal((10, 1), Shown(cache, "Backgrounds/sky"));
        cache.ArtScale = 2f;
        cache.ArtScale = 1.2f;
        Settle(cache);
        Assert.Equal((10, 1), Shown(cache, "Backgrounds/sky"));
        // One swap up and one down. The quick move to 2 and back to 1.2, which is under 1.5, ends
        // on the variant already shown and uploads nothing.
        Assert.Equal(2, graphics.Replaced);
    }

    [Fact]
    public void An_atlas_keeps_its_rectangles_in_either_variant_and_its_outline_copy_follows_it()
    {
        using var cache = Cache();
        var frame = cache.GetSprite("Atlases/parts:frame")!;
        var white = (ArtGraphics.Texture)cache.MakeSilhouette(frame.Texture!)!;
        Assert.Equal((60, 1), Shown(cache, "Atlases/parts"));
        // The source red is 60, so 255 shows that the copy was whitened while taking over the
        // picture's pixel scale.
        Assert.Equal((255, 1), (white.Red, white.PixelScale));

        cache.ArtScale = 2f;
        Settle(cache);
        Assert.Equal((70, 2), Shown(cache, "Atlases/parts"));
        Assert.Equal((255, 2), (white.Red, white.PixelScale));
        Assert.Equal((4, 2), (white.Width, white.Height));
        Assert.Same(frame, cache.GetSprite("Atlases/parts:frame"));
        // Still in units: in the 8×4 picture this rectangle covers pixels 4 to 8 across and 0 to 4
        // down.
        Assert.Equal(new RectF(2, 0, 2, 2), frame.Rect);
        Assert.Equal(new Vector4(1, 1, 0, 0), frame.Border);

        // An outline copy made while its picture is still on its way waits for the same variant.
        cache.ArtScale = 1f;
        var late = (ArtGraphics.Texture)cache.MakeSilhouette(frame.Texture!)!;
        // No Update has run since the scale changed, so the atlas still holds its double-size
        // pixels and the new copy starts from those.
        Assert.Equal(2, late.PixelScale);
        Settle(cache);
        Assert.Equal((60, 1), Shown(cache, "Atlases/parts"));
        Assert.Equal((1, 1), (white.PixelScale, late.PixelScale));

        // A fresh cache in a large window loads the atlas's variant at once, with the same rectangles.
        using var large = Cache();
        large.ArtScale = 2f;
        Assert.Equal(new RectF(0, 0, 2, 2), large.GetSprite("Atlases/parts:left")!.Rect);
        Assert.Equal((70, 2), Shown(large, "Atlases/parts"));
    }

    /// <summary>
    /// Asks the cache by name, so it reports what the cache hands out now. A name not yet loaded is
    /// loaded by this call.
    /// </summary>
    static (byte Red, int Scale) Shown(AssetCache cache, string name)
    {
        var t = (ArtGraphics.Texture)cache.GetTexture(name)!;
        return (t.Red, t.PixelScale);
    }

    /// <summary>
    /// Pictures are prepared on a worker and handed over in Update, so the loop alternates between
    /// pumping and sleeping. The ten-second deadline turns a swap that never arrives into a failed
    /// assertion instead of a hang.
    /// </summary>
    static void Settle(AssetCache cache)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (cache.ArtPending && DateTime.UtcNow < deadline)
        {
            cache.Update();
            Thread.Sleep(1);
        }
        Assert.False(cache.ArtPending);
    }

    void Png(string name, int w, int h, byte red)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel: red as given, green and blue zero, alpha opaque.
        for (int i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 3] = 255; }
        var file = Path.Combine(root, name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var s = File.Create(file);
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, s);
    }

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure, so only
        // IOException is swallowed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Art textures that remember the picture they hold: its first pixel's red and its pixels per unit.</summary>
    sealed class ArtGraphics : IGraphics
    {
        public sealed class Texture(int width, int height) : ITexture
        {
            /// <summary>
            /// Size in units, with no setter: a swap can change the red and the pixel scale but not
            /// this.
            /// </summary>
            public int Width { get; } = width;
            public int Height { get; } = height;
            public byte Red { get; set; }
            public int PixelScale { get; set; }
            public void Dispose() { }
        }

        public int Replaced { get; private set; }

        public ITexture CreateArtTexture(int width, int height, ReadOnlySpan<byte> rgba, int pixelScale = 1)
        {
            // A first load brings the full-size picture alone: 4×2 units at scale 2 is 8 × 4 × 4 =
            // 128 bytes.
            Assert.Equal(width * pixelScale * height * pixelScale * 4, rgba.Length);
            return new Texture(width, height) { Red = rgba[0], PixelScale = pixelScale };
        }

        /// <summary>
        /// Unlike creation, a swap must deliver the whole chain. For 4×2 units at scale 2 that is
        /// 8×4, 4×2, 2×1 and 1×1, or 43 pixels and 172 bytes.
        /// </summary>
        public void ReplaceArtPixels(ITexture texture, ReadOnlySpan<byte> rgba, int pixelScale)
        {
            var t = (Texture)texture;
            // A swap brings the picture's reduced copies with it, made on the worker.
            Assert.Equal(MipChain.Length(t.Width * pixelScale, t.Height * pixelScale), rgba.Length);
            (t.Red, t.PixelScale) = (rgba[0], pixelScale);
            Replaced++;
        }

        /// <summary>
        /// Leaves Red and PixelScale at zero, so a texture made this way cannot pass for one of the
        /// pictures.
        /// </summary>
        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true) => new Texture(width, height);
        public void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }
        public void DrawTexture(ITexture texture, RectF src, in Matrix3x2 transform, Vector2 dstSize, Color tint) { }
        public void DrawQuad(ITexture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
            Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) { }
        public void FillRect(RectF rect, Color color) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public int DrawCount => 0;
    }
}

/// <summary>The reduced copies a swap brings: their sizes down to one pixel, and each the average of what it covers.</summary>
public sealed class MipChainTests
{
    [Fact]
    public void Each_copy_is_half_the_one_before_down_to_one_pixel_and_averages_it()
    {
        Assert.Equal((1, 1), (MipChain.Levels(1, 1), (int)MipChain.Length(1, 1) / 4));
        // The count includes the full-size picture, and the longer side decides it: 5×8, 2×4, 1×2,
        // 1×1.
        Assert.Equal(4, MipChain.Levels(5, 8));
        // 5×3, 2×1, 1×1: an odd side rounds down, a side of one stays one.
        Assert.Equal(2, MipChain.Levels(5, 3) - 1);
        Assert.Equal((5 * 3 + 2 * 1 + 1) * 4, MipChain.Length(5, 3));

        // A 4×2 picture: left half red 200, right half red 100 over alpha 255 and 0.
        var px = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                int o = (y * 4 + x) * 4;
                px[o] = (byte)(x < 2 ? 200 : 100);
                px[o + 3] = (byte)(x < 2 ? 255 : 0);
            }
        var chain = MipChain.Build(px, 4, 2);
        Assert.Equal(MipChain.Length(4, 2), chain.Length);
        Assert.Equal(px, chain[..px.Length]);
        // Levels lie end to end, largest first: the 4×2 picture fills bytes 0 to 31, the 2×1 copy
        // 32 to 39, and the last pixel starts at 40.
        int level1 = px.Length, level2 = level1 + 2 * 1 * 4;
        Assert.Equal(new byte[] { 200, 0, 0, 255, 100, 0, 0, 0 }, chain[level1..level2]);
        // Colour is averaged without regard to alpha: (200 + 100) / 2 = 150, although the right
        // half is transparent. Alpha 127.5 rounds up to 128.
        Assert.Equal(new byte[] { 150, 0, 0, 128 }, chain[level2..]);
    }
}

/*
 * Gives the text tests their shared fonts and a graphics backend that draws nothing. xUnit creates
 * one InstalledFonts for the whole collection and passes it to the test classes that join by name;
 * each test then asks it for a FontSystem of its own over the one shared library.
 * RecordingGraphics can be handed to such a system, and keeps lists of the textures, updates and
 * draws it was asked for.
 */
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Tests.Text;

/// <summary>The installed fonts, opened once for every text test (the machine has the Noto fonts).</summary>
public sealed class InstalledFonts : IDisposable
{
    public FontLibrary Library { get; } = new();

    /// <summary>A font system of its own per test, so locale hints and caches do not leak between tests.</summary>
    public FontSystem NewSystem(IGraphics? graphics = null, int pageSize = 1024, int cacheCapacity = 1024) =>
        new(Library, graphics, pageSize, cacheCapacity);

    /// <summary>
    /// Runs once, after the last test of the collection, so font systems must not be used beyond
    /// their own test.
    /// </summary>
    public void Dispose() => Library.Dispose();
}

/// <summary>
/// Classes in one collection do not run in parallel with each other, so the library serves one test
/// at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TextCollection : ICollectionFixture<InstalledFonts>
{
    public const string Name = "Text with installed fonts";
}

/// <summary>A backend stand-in that records what the text system asks of it.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    public sealed class Texture(int width, int height) : ITexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Keeps only the byte count, because a span cannot be stored in an ordinary struct.
    /// </summary>
    public readonly record struct Update(ITexture Texture, int X, int Y, int Width, int Height, int Bytes);
    public readonly record struct Drawn(ITexture Texture, RectF Source, Matrix3x2 Transform, Vector2 Size, Color Tint);

    public List<Texture> Created { get; } = new();
    public List<Update> Updates { get; } = new();
    public List<Drawn> Draws { get; } = new();

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        // Four bytes to a pixel: a 1024 by 1024 page must come with 4,194,304 bytes.
        Assert.Equal(width * height * 4, rgba.Length);
        var t = new Texture(width, height);
        Created.Add(t);
        return t;
    }

    public void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) =>
        Updates.Add(new Update(texture, x, y, width, height, rgba.Length));

    public void DrawTexture(ITexture texture, RectF src, in Matrix3x2 transform, Vector2 dstSize, Color tint) =>
        Draws.Add(new Drawn(texture, src, transform, dstSize, tint));

    /// <summary>
    /// Throws instead of recording, so a test whose text is drawn this way fails at once.
    /// </summary>
    public void DrawQuad(ITexture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) => throw new NotSupportedException();

    /// <summary>
    /// Fills and clips leave no record and do not add to DrawCount.
    /// </summary>
    public void FillRect(RectF rect, Color color) { }
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public int DrawCount => Draws.Count;
}

using System.Runtime.InteropServices;
using Vastrel.Engine.Graphics;
using static StbTrueTypeSharp.StbTrueType;

namespace Vastrel.Engine.Text;

/// <summary>
/// Where a rasterized glyph lives in the atlas: its rectangle in page <see cref="Page"/> and the
/// offset of the bitmap's top-left from the pen position on the baseline (y down).
/// </summary>
public readonly record struct AtlasGlyph
{
    // Kept narrow (a page is at most 8192 pixels a side; glyph offsets are a few thousand pixels at
    // most): every glyph a layout places carries one.
    readonly ushort page, x, y, width, height;
    readonly short offsetX, offsetY;

    public AtlasGlyph(int page, int x, int y, int width, int height, int offsetX, int offsetY)
    {
        this.page = checked((ushort)page);
        this.x = checked((ushort)x);
        this.y = checked((ushort)y);
        this.width = checked((ushort)width);
        this.height = checked((ushort)height);
        this.offsetX = checked((short)offsetX);
        this.offsetY = checked((short)offsetY);
    }

    public int Page => page;
    public int X => x;
    public int Y => y;
    public int Width => width;
    public int Height => height;
    public int OffsetX => offsetX;
    public int OffsetY => offsetY;

    /// <summary>Glyphs without ink (spaces) take no room and draw nothing.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public RectF Source => new(X, Y, Width, Height);
}

/// <summary>
/// Glyph bitmaps keyed by face, glyph index and pixel size, packed into square RGBA pages
/// (white, coverage in alpha) with a skyline packer; a page is added when the others are full.
/// Pixels live on the CPU; with a <see cref="Graphics"/> each page gets a texture when first
/// needed, and later changes upload as the band of rows they touched.
/// </summary>
/// <remarks>
/// Sizes asked for are window pixels: text laid out in canvas pixels asks for its size times
/// <see cref="RasterScale"/>, so glyphs meet the screen one texel to one pixel. A new scale
/// empties the atlas (<see cref="Generation"/> moves on) and glyphs are rasterized again as drawn.
/// Besides font glyphs it holds symbols: pictures in alpha given once at high resolution
/// (<see cref="AddSymbol"/>) and reduced to the size asked for, drawn like glyphs in the text's colour.
/// </remarks>
public sealed class GlyphAtlas : IDisposable
{
    /// <summary>Transparent border around each glyph so filtering never picks up a neighbour.</summary>
    const int Padding = 1;

    readonly record struct Key(int Face, uint Glyph, int QuarterPixels);

    readonly Dictionary<Key, AtlasGlyph> glyphs = new();
    readonly List<Page> pages = new();
    byte[] scratch = new byte[64 * 64];
    IGraphics? graphics;

    public GlyphAtlas(int pageSize = 1024, IGraphics? graphics = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 32);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pageSize, 8192);
        basePageSize = PageSize = pageSize;
        this.graphics = graphics;
    }

    readonly int basePageSize;

    /// <summary>Side of each page; twice the size given while the raster scale is above 1.5.</summary>
    public int PageSize { get; private set; }
    public int PageCount => pages.Count;
    public int GlyphCount => glyphs.Count;

    /// <summary>Window pixels per canvas pixel that the glyphs are rasterized for.</summary>
    public float RasterScale { get; private set; } = 1f;

    /// <summary>Moves on each time the atlas is emptied; places handed out before are then stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Scales the atlas rasterizes for (a window from half to four times the canvas).</summary>
    public const float MinScale = 0.5f, MaxScale = 4f;

    /// <summary>
    /// Empties the atlas for glyphs at <paramref name="scale"/> window pixels per canvas pixel;
    /// false when it already rasterizes for that scale. Textures go; symbols stay registered.
    /// </summary>
    public bool SetRasterScale(float scale)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, MinScale, MaxScale) : 1f;
        if (MathF.Abs(scale - RasterScale) < 1e-3f) return false;
        RasterScale = scale;
        DisposeTextures();
        pages.Clear();
        glyphs.Clear();
        Array.Clear(recentGlyphs);
        // Glyphs four times the area fit as many to a page.
        PageSize = Math.Min(8192, scale > 1.5f ? basePageSize * 2 : basePageSize);
        Generation++;
        return true;
    }

    // ---- symbols ------------------------------------------------------------------------

    /// <summary>A symbol: its coverage at full resolution, its height in ems and the room it takes.</summary>
    sealed record Symbol(int Width, int Height, byte[] Alpha, float HeightEm, float AdvanceEm, float DropEm);

    readonly Dictionary<int, Symbol> symbols = new();

    /// <summary>Code points of the private use area, where symbols live (no face draws them).</summary>
    public static bool IsSymbolRange(int codepoint) => codepoint is >= 0xE000 and <= 0xF8FF;

    /// <summary>
    /// Registers <paramref name="alpha"/> (<paramref name="width"/>×<paramref name="height"/> coverage)
    /// as the picture of private-use <paramref name="codepoint"/>: in text it stands
    /// <paramref name="heightEm"/> ems tall on the baseline, dropping <paramref name="dropEm"/> below
    /// it, with a little room either side. Layouts made before do not change.
    /// </summary>
    public void AddSymbol(int codepoint, int width, int height, ReadOnlySpan<byte> alpha, float heightEm = 0.8f, float dropEm = 0.08f)
    {
        if (!IsSymbolRange(codepoint)) throw new ArgumentOutOfRangeException(nameof(codepoint), "symbols use the private use area");
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (alpha.Length < width * height) throw new ArgumentException("fewer pixels than the size says", nameof(alpha));
        symbols[codepoint] = new Symbol(width, height, alpha[..(width * height)].ToArray(), heightEm, heightEm * width / height + 0.2f, dropEm);
        // A symbol drawn before under this code point must not answer from the caches.
        foreach (var k in glyphs.Keys.Where(k => k.Face == SymbolFace && k.Glyph == (uint)codepoint).ToList()) glyphs.Remove(k);
        Array.Clear(recentGlyphs);
    }

    public bool HasSymbol(int codepoint) => symbols.ContainsKey(codepoint);

    /// <summary>The width a symbol takes in text of size <paramref name="pixelSize"/>, gaps included.</summary>
    public float SymbolAdvance(int codepoint, float pixelSize) => symbols.TryGetValue(codepoint, out var s) ? s.AdvanceEm * pixelSize : 0f;

    // Symbols share the glyph table under a face number no font has.
    const int SymbolFace = -1;

    /// <summary>The symbol's place in the atlas at a size key, reducing its picture on first use.</summary>
    internal AtlasGlyph GetSymbol(int codepoint, int sizeKey)
    {
        var key = new Key(SymbolFace, (uint)codepoint, sizeKey);
        if (glyphs.TryGetValue(key, out var found)) return found;
        found = symbols.TryGetValue(codepoint, out var s) ? RasterizeSymbol(s, sizeKey / 4f) : default;
        glyphs.Add(key, found);
        return found;
    }

    AtlasGlyph RasterizeSymbol(Symbol s, float pixelSize)
    {
        int h = Math.Max(1, (int)MathF.Round(s.HeightEm * pixelSize));
        int w = Math.Max(1, (int)MathF.Round(h * (float)s.Width / s.Height));
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) return default;
        int ox = (int)MathF.Round(0.1f * pixelSize), oy = (int)MathF.Round(s.DropEm * pixelSize) - h;
        var (pageIndex, px, py) = Allocate(w + 2 * Padding, h + 2 * Padding);
        var page = pages[pageIndex];
        px += Padding;
        py += Padding;
        // Each target pixel averages the source pixels under it (area filter), so a large
        // picture reduces without the shimmer of point or bilinear sampling.
        float fx = (float)s.Width / w, fy = (float)s.Height / h;
        for (int y = 0; y < h; y++)
        {
            float sy0 = y * fy, sy1 = sy0 + fy;
            for (int x = 0; x < w; x++)
            {
                float sx0 = x * fx, sx1 = sx0 + fx, sum = 0, area = 0;
                for (int sy = (int)sy0; sy < Math.Min(s.Height, (int)MathF.Ceiling(sy1)); sy++)
                {
                    float wy = MathF.Min(sy + 1, sy1) - MathF.Max(sy, sy0);
                    for (int sx = (int)sx0; sx < Math.Min(s.Width, (int)MathF.Ceiling(sx1)); sx++)
                    {
                        float wgt = wy * (MathF.Min(sx + 1, sx1) - MathF.Max(sx, sx0));
                        sum += s.Alpha[sy * s.Width + sx] * wgt;
                        area += wgt;
                    }
                }
                page.Pixels[((py + y) * PageSize + px + x) * 4 + 3] = (byte)Math.Clamp((int)MathF.Round(area > 0 ? sum / area : 0), 0, 255);
            }
        }
        page.MarkDirty(py, py + h);
        return new AtlasGlyph(pageIndex, px, py, w, h, ox, oy);
    }

    /// <summary>The backend that holds the page textures; changing it drops textures made by the old one.</summary>
    public IGraphics? Graphics
    {
        get => graphics;
        set
        {
            if (ReferenceEquals(graphics, value)) return;
            DisposeTextures();
            graphics = value;
        }
    }

    /// <summary>Pixel sizes are kept to a quarter pixel so nearby sizes share bitmaps.</summary>
    internal static int SizeKey(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize * 4f), 1, 4000);

    /// <summary>The glyph's place in the atlas, rasterizing and packing it on first use.</summary>
    public AtlasGlyph GetGlyph(FontFace face, uint glyphId, float pixelSize) => GetGlyph(face, glyphId, SizeKey(pixelSize));

    internal AtlasGlyph GetGlyph(FontFace face, uint glyphId, int sizeKey)
    {
        var key = new Key(face.Id, glyphId, sizeKey);
        // Text asks for the same few glyphs over and over: a small table of the last ones answers
        // most of it before the dictionary has hashed anything.
        ref var recent = ref recentGlyphs[(int)(((uint)face.Id * 0x9E3779B1u ^ glyphId * 0x85EBCA6Bu ^ (uint)sizeKey * 0xC2B2AE35u) >> 22)];
        if (recent.Known && recent.Key == key) return recent.Glyph;
        if (!glyphs.TryGetValue(key, out var found))
        {
            found = Rasterize(face, glyphId, sizeKey / 4f);
            glyphs.Add(key, found);
        }
        recent = (key, found, true);
        return found;
    }

    readonly (Key Key, AtlasGlyph Glyph, bool Known)[] recentGlyphs = new (Key, AtlasGlyph, bool)[1024];

    unsafe AtlasGlyph Rasterize(FontFace face, uint glyphId, float pixelSize)
    {
        var info = face.Stb;
        float scale = pixelSize / face.UnitsPerEm;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(info, (int)glyphId, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        // Glyphs bigger than a page are not drawn rather than breaking the packer.
        if (w <= 0 || h <= 0 || w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
            return new AtlasGlyph(0, 0, 0, 0, 0, x0, y0);

        if (scratch.Length < w * h) scratch = new byte[Math.Max(w * h, scratch.Length * 2)];
        Array.Clear(scratch, 0, w * h);
        fixed (byte* p = scratch)
            stbtt_MakeGlyphBitmapSubpixel(info, p, w, h, w, scale, scale, 0f, 0f, (int)glyphId);

        var (pageIndex, px, py) = Allocate(w + 2 * Padding, h + 2 * Padding);
        var page = pages[pageIndex];
        px += Padding;
        py += Padding;
        for (int row = 0; row < h; row++)
        {
            var src = scratch.AsSpan(row * w, w);
            var dst = page.Pixels.AsSpan(((py + row) * PageSize + px) * 4, w * 4);
            for (int col = 0; col < w; col++) dst[col * 4 + 3] = src[col];
        }
        page.MarkDirty(py, py + h);
        return new AtlasGlyph(pageIndex, px, py, w, h, x0, y0);
    }

    (int Page, int X, int Y) Allocate(int w, int h)
    {
        for (int i = 0; i < pages.Count; i++)
            if (pages[i].Packer.TryPack(w, h, out int px, out int py))
                return (i, px, py);
        int x, y;
        var page = new Page(PageSize);
        pages.Add(page);
        if (!page.Packer.TryPack(w, h, out x, out y))
            throw new InvalidOperationException("A glyph that fits a page did not fit an empty one.");
        return (pages.Count - 1, x, y);
    }

    /// <summary>The page's pixels, RGBA8, row after row.</summary>
    public ReadOnlySpan<byte> GetPixels(int page) => pages[page].Pixels;

    /// <summary>The page's texture, created or brought up to date now; null without a backend.</summary>
    public ITexture? GetTexture(int page)
    {
        if (graphics is null) return null;
        var p = pages[page];
        Sync(p, graphics);
        return p.Texture;
    }

    /// <summary>Uploads every page changed since the last upload. Call once a frame before drawing.</summary>
    public void Flush()
    {
        if (graphics is null) return;
        foreach (var p in pages) Sync(p, graphics);
    }

    void Sync(Page p, IGraphics g)
    {
        if (p.Texture is null)
        {
            p.Texture = g.CreateTexture(PageSize, PageSize, p.Pixels, smooth: true);
            p.ClearDirty();
            return;
        }
        if (!p.IsDirty) return;
        // Whole rows are contiguous in the page buffer, so the band uploads without a copy.
        int rows = p.DirtyEnd - p.DirtyStart;
        g.UpdateTexture(p.Texture, 0, p.DirtyStart, PageSize, rows,
            p.Pixels.AsSpan(p.DirtyStart * PageSize * 4, rows * PageSize * 4));
        p.ClearDirty();
    }

    void DisposeTextures()
    {
        foreach (var p in pages)
        {
            p.Texture?.Dispose();
            p.Texture = null;
        }
    }

    public void Dispose() => DisposeTextures();

    sealed class Page
    {
        public Page(int size)
        {
            Pixels = new byte[size * size * 4];
            // White everywhere, so bilinear filtering at glyph edges fades alpha without darkening.
            MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
            Packer = new SkylinePacker(size, size);
        }

        public byte[] Pixels { get; }
        public SkylinePacker Packer { get; }
        public ITexture? Texture { get; set; }
        public int DirtyStart { get; private set; } = int.MaxValue;
        public int DirtyEnd { get; private set; }
        public bool IsDirty => DirtyEnd > DirtyStart;

        public void MarkDirty(int start, int end)
        {
            DirtyStart = Math.Min(DirtyStart, start);
            DirtyEnd = Math.Max(DirtyEnd, end);
        }

        public void ClearDirty()
        {
            DirtyStart = int.MaxValue;
            DirtyEnd = 0;
        }
    }
}

/// <summary>
/// Bottom-left skyline packing: the top edge of what is packed is kept as segments, and each
/// rectangle goes where it would sit lowest. Good for glyphs, whose heights are alike.
/// </summary>
internal sealed class SkylinePacker
{
    readonly record struct Segment(int X, int Y, int Width);

    readonly List<Segment> skyline = new();

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        skyline.Add(new Segment(0, 0, width));
    }

    public int Width { get; }
    public int Height { get; }

    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        int bestIndex = -1, bestY = int.MaxValue, bestX = 0;
        for (int i = 0; i < skyline.Count; i++)
        {
            var s = skyline[i];
            if (s.X + w > Width) break;
            int top = 0, covered = 0;
            for (int j = i; covered < w; j++)
            {
                top = Math.Max(top, skyline[j].Y);
                covered += skyline[j].X + skyline[j].Width - (j == i ? s.X : skyline[j].X);
            }
            if (top + h > Height || top >= bestY) continue;
            bestIndex = i;
            bestY = top;
            bestX = s.X;
        }
        if (bestIndex < 0) return false;
        Place(bestIndex, bestX, bestY + h, w);
        x = bestX;
        y = bestY;
        return true;
    }

    void Place(int index, int x, int top, int w)
    {
        skyline.Insert(index, new Segment(x, top, w));
        int right = x + w;
        // Segments now under the new one shrink from the left or go.
        while (index + 1 < skyline.Count)
        {
            var s = skyline[index + 1];
            if (s.X >= right) break;
            int overlap = right - s.X;
            if (overlap >= s.Width) skyline.RemoveAt(index + 1);
            else
            {
                skyline[index + 1] = new Segment(s.X + overlap, s.Y, s.Width - overlap);
                break;
            }
        }
        for (int i = 0; i + 1 < skyline.Count;)
        {
            if (skyline[i].Y == skyline[i + 1].Y)
            {
                skyline[i] = skyline[i] with { Width = skyline[i].Width + skyline[i + 1].Width };
                skyline.RemoveAt(i + 1);
            }
            else i++;
        }
    }
}

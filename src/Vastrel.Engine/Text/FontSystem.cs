using System.Numerics;
using System.Runtime.InteropServices;
using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Text;

/// <summary>
/// Lays out and draws text. Layouts are cached by text and style (least recently used go first,
/// and those asked for only once before the others),
/// so labels that keep their text cost a dictionary lookup a frame; glyph bitmaps live in one
/// <see cref="GlyphAtlas"/> whose pages upload to the backend on <see cref="Flush"/>.
/// Main thread only.
/// </summary>
public sealed class FontSystem : IDisposable
{
    // The hash is worked out once: a layout that leaves the trial list is removed by its key, and
    // hashing its text again would cost as much as the look-up did.
    readonly struct LayoutKey(string text, TextStyle style) : IEquatable<LayoutKey>
    {
        readonly int hash = HashCode.Combine(text, style);

        public string Text { get; } = text;
        public TextStyle Style { get; } = style;

        public bool Equals(LayoutKey other) => hash == other.hash && string.Equals(Text, other.Text) && Style.Equals(other.Style);
        public override bool Equals(object? obj) => obj is LayoutKey k && Equals(k);
        public override int GetHashCode() => hash;
    }

    readonly bool ownsLibrary;
    readonly TextLayoutBuilder builder;
    readonly Dictionary<LayoutKey, LinkedListNode<(LayoutKey Key, TextLayout Layout)>> cache = new();
    readonly LinkedList<(LayoutKey Key, TextLayout Layout)> trial = new(), kept = new();
    LinkedListNode<(LayoutKey Key, TextLayout Layout)>? spare;
    readonly Dictionary<string, FaceChains> localeChains = new(StringComparer.Ordinal);
    readonly Dictionary<(char, int), (AtlasGlyph, float)> plainGlyphs = new();
    string localeHint = "";
    FaceChains chains;

    /// <param name="graphics">The backend for atlas textures; null keeps glyphs on the CPU (tests, servers).</param>
    /// <param name="ownsLibrary">Whether disposing this also disposes <paramref name="library"/>.</param>
    public FontSystem(FontLibrary library, IGraphics? graphics = null, int atlasPageSize = 1024,
        int layoutCacheCapacity = 1024, bool ownsLibrary = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(layoutCacheCapacity, 1);
        Library = library;
        this.ownsLibrary = ownsLibrary;
        LayoutCacheCapacity = layoutCacheCapacity;
        Atlas = new GlyphAtlas(atlasPageSize, graphics);
        builder = new TextLayoutBuilder(Atlas);
        chains = FaceChains.Create(library, localeHint);
    }

    /// <summary>A font system over the installed fonts (and the game's own folder, if given).</summary>
    public static FontSystem CreateDefault(IGraphics? graphics = null, string? extraFontFolder = null) =>
        new(new FontLibrary(extraFontFolder), graphics, ownsLibrary: true);

    public FontLibrary Library { get; }
    public GlyphAtlas Atlas { get; }
    public int LayoutCacheCapacity { get; }
    public int CachedLayoutCount => cache.Count;

    /// <summary>Off shapes plain Latin runs whole rather than word by word (for tests that compare the two).</summary>
    internal bool ShapeWordsApart
    {
        get => builder.ShapeWordsApart;
        set => builder.ShapeWordsApart = value;
    }

    /// <summary>
    /// Window pixels per canvas pixel that glyphs are rasterized for (the canvas's scale in the
    /// window), so text stays sharp in a large window. A change empties the atlas; layouts keep
    /// their shape and place their glyphs again when next drawn.
    /// </summary>
    public float RasterScale
    {
        get => Atlas.RasterScale;
        set
        {
            if (!Atlas.SetRasterScale(value)) return;
            // Kept paragraphs and the overlay's glyphs hold places in the old atlas.
            builder.ClearParagraphs();
            plainGlyphs.Clear();
        }
    }

    /// <summary>
    /// How much larger than asked labels draw their text (the player's text size, 1 = as designed);
    /// a label shrinks back towards its own size where the larger text would not fit its box.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }

    float textScale = 1f;

    /// <summary>Registers a picture drawn in text as private-use <paramref name="codepoint"/> (see <see cref="GlyphAtlas.AddSymbol"/>).</summary>
    public void AddSymbol(int codepoint, int width, int height, ReadOnlySpan<byte> alpha, float heightEm = 0.8f, float dropEm = 0.08f)
    {
        Atlas.AddSymbol(codepoint, width, height, alpha, heightEm, dropEm);
        // Layouts that showed the code point as a missing glyph are laid out again.
        ClearCache();
    }

    /// <summary>Scripts that will draw as missing glyphs, with the package to install.</summary>
    public IReadOnlyList<string> MissingScripts => Library.MissingScripts;

    public IGraphics? Graphics
    {
        get => Atlas.Graphics;
        set => Atlas.Graphics = value;
    }

    /// <summary>
    /// The game's language, which decides the look of Han characters shared by Chinese, Japanese and
    /// Korean: "Ja" prefers the Japanese face, "Zh" Simplified Chinese, "Tw" Traditional Chinese,
    /// "Kr" Korean; anything else tries Korean, Japanese, then Chinese. Changing it empties the cache.
    /// </summary>
    public string LocaleHint
    {
        get => localeHint;
        set
        {
            value ??= "";
            if (string.Equals(value, localeHint, StringComparison.Ordinal)) return;
            localeHint = value;
            chains = FaceChains.Create(Library, value);
            ClearCache();
        }
    }

    /// <summary>The layout of <paramref name="text"/> in <paramref name="style"/>, from the cache when it was made before.</summary>
    public TextLayout Layout(string text, in TextStyle style)
    {
        var key = new LayoutKey(text ?? "", style);
        // One hash of the text for the look-up and, on a miss, the insertion.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(cache, key, out bool found);
        if (found)
        {
            var node = slot!;
            if (node.List == kept)
            {
                if (node != kept.First)
                {
                    kept.Remove(node);
                    kept.AddFirst(node);
                }
            }
            else
            {
                // Asked for again: it has earned a place among the kept ones.
                trial.Remove(node);
                kept.AddFirst(node);
                if (kept.Count > LayoutCacheCapacity - TrialCapacity)
                {
                    var oldest = kept.Last!;
                    kept.RemoveLast();
                    trial.AddFirst(oldest);
                    TrimTrial();
                }
            }
            return node.Value.Layout;
        }
        TextLayout layout;
        try { layout = builder.Build(key.Text, style, ChainsFor(style.Locale)); }
        catch
        {
            cache.Remove(key);
            throw;
        }
        var fresh = spare ?? new LinkedListNode<(LayoutKey, TextLayout)>(default);
        spare = null;
        fresh.Value = (key, layout);
        trial.AddFirst(fresh);
        slot = fresh;
        TrimTrial();
        return layout;
    }

    /// <summary>
    /// New layouts wait in a short list and join the kept ones only when asked for a second time,
    /// so text that changes every frame passes through without pushing out what is used over and
    /// over, and dies young instead of being carried through the collector's older generations.
    /// </summary>
    int TrialCapacity => Math.Max(1, LayoutCacheCapacity / 4);

    void TrimTrial()
    {
        while (trial.Count > TrialCapacity)
        {
            var last = trial.Last!;
            trial.RemoveLast();
            cache.Remove(last.Value.Key);
            last.Value = default;
            spare = last;
        }
    }

    // A label may name its own locale (a language list shows each name in its own script).
    FaceChains ChainsFor(string? locale)
    {
        if (string.IsNullOrEmpty(locale) || string.Equals(locale, localeHint, StringComparison.Ordinal)) return chains;
        if (!localeChains.TryGetValue(locale, out var c)) localeChains[locale] = c = FaceChains.Create(Library, locale);
        return c;
    }

    /// <summary>Width and height <paramref name="text"/> takes in <paramref name="style"/>.</summary>
    public Vector2 Measure(string text, in TextStyle style) => Layout(text, style).Size;

    /// <summary>
    /// Draws a layout: <paramref name="transform"/> maps the layout's space (top-left at 0,0) to the
    /// canvas, and <paramref name="tint"/> multiplies every glyph's colour (fades). With
    /// <paramref name="monochrome"/> every glyph takes the tint's colour instead (shadows, outlines).
    /// </summary>
    public void Draw(IGraphics g, TextLayout layout, in Matrix3x2 transform, Color tint, bool monochrome = false)
    {
        if (!ReferenceEquals(layout.Atlas, Atlas))
            throw new ArgumentException("The layout was made by another font system.", nameof(layout));
        Atlas.Graphics = g;
        bool plainTint = tint == Color.White;
        var quads = layout.Quads;
        var at = transform;
        float s = Atlas.RasterScale;
        if (at.M11 == 1 && at.M12 == 0 && at.M21 == 0 && at.M22 == 1)
        {
            // Unscaled text starts on a whole window pixel, so its bitmaps meet the screen texel for pixel.
            at.M31 = MathF.Round(at.M31 * s) / s;
            at.M32 = MathF.Round(at.M32 * s) / s;
        }
        foreach (ref readonly var q in quads)
        {
            // Shadows and outlines draw every glyph in one colour, whatever its rich-text colour.
            var color = monochrome ? tint with { A = (byte)(tint.A * q.Color.A / 255) } : plainTint ? q.Color : q.Color.Multiply(tint);
            if (color.A == 0) continue;
            var texture = Atlas.GetTexture(q.Page)!;
            var d = q.Destination;
            var local = q.Slant == 0
                ? Matrix3x2.CreateTranslation(d.X, d.Y)
                : new Matrix3x2(1, 0, -q.Slant, 1, d.X + (q.Baseline - d.Y) * q.Slant, d.Y);
            g.DrawTexture(texture, q.Source, local * at, d.Size, color);
        }
    }

    /// <summary>Draws a layout with its top-left at <paramref name="position"/>.</summary>
    public void Draw(IGraphics g, TextLayout layout, Vector2 position, Color tint) =>
        Draw(g, layout, Matrix3x2.CreateTranslation(position), tint);

    /// <summary>
    /// Draws one line with no shaping, markup or fallback faces, in the Latin face, with its top-left
    /// at <paramref name="topLeft"/>; returns its width. For overlays that redraw changing figures
    /// every frame: once its characters have been drawn at a size it allocates nothing.
    /// </summary>
    public float DrawPlain(IGraphics g, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color)
    {
        if (PlainFace is not { } face) return 0;
        Atlas.Graphics = g;
        float s = Atlas.RasterScale;
        float baseline = MathF.Round((topLeft.Y + face.Ascender * size) * s);
        float pen = topLeft.X;
        int sizeKey = GlyphAtlas.SizeKey(size);
        foreach (char c in text)
        {
            var (glyph, advance) = PlainGlyph(face, c, sizeKey);
            if (!glyph.IsEmpty)
            {
                var at = Matrix3x2.CreateTranslation((MathF.Round(pen * s) + glyph.OffsetX) / s, (baseline + glyph.OffsetY) / s);
                g.DrawTexture(Atlas.GetTexture(glyph.Page)!, glyph.Source, at, new Vector2(glyph.Width / s, glyph.Height / s), color);
            }
            pen += advance;
        }
        return pen - topLeft.X;
    }

    /// <summary>The width <see cref="DrawPlain"/> gives the line.</summary>
    public float MeasurePlain(ReadOnlySpan<char> text, float size)
    {
        if (PlainFace is not { } face) return 0;
        int sizeKey = GlyphAtlas.SizeKey(size);
        float width = 0;
        foreach (char c in text) width += PlainGlyph(face, c, sizeKey).Advance;
        return width;
    }

    FontFace? PlainFace => Library.GetFace(FontRole.Latin) ?? (Library.Faces.Count > 0 ? Library.Faces[0] : null);

    (AtlasGlyph Glyph, float Advance) PlainGlyph(FontFace face, char c, int sizeKey)
    {
        if (plainGlyphs.TryGetValue((c, sizeKey), out var known)) return known;
        face.HbFont.TryGetNominalGlyph(c, out uint id);
        float advance = face.HbFont.GetHorizontalGlyphAdvance(id) * (sizeKey / 4f) / face.UnitsPerEm;
        var entry = (atlas: Atlas.GetGlyph(face, id, GlyphAtlas.SizeKey(sizeKey / 4f * Atlas.RasterScale)), advance);
        plainGlyphs[(c, sizeKey)] = entry;
        return entry;
    }

    /// <summary>Uploads atlas pages changed since the last call. Call once a frame before drawing.</summary>
    public void Flush() => Atlas.Flush();

    /// <summary>Forgets cached layouts (glyph bitmaps stay in the atlas).</summary>
    public void ClearCache()
    {
        cache.Clear();
        trial.Clear();
        kept.Clear();
        builder.ClearParagraphs();
    }

    public void Dispose()
    {
        ClearCache();
        builder.Dispose();
        Atlas.Dispose();
        if (ownsLibrary) Library.Dispose();
    }
}

using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using HarfBuzzSharp;
using Vastrel.Engine.Graphics;
using Buffer = HarfBuzzSharp.Buffer;

namespace Vastrel.Engine.Text;

/// <summary>The faces text is drawn with, in the order they are tried for each character.</summary>
internal sealed class FaceChains
{
    FaceChains(FontFace[] regular, FontFace[] bold, FontFace? strut)
    {
        Regular = regular;
        Bold = bold;
        Strut = strut;
    }

    public FontFace[] Regular { get; }
    public FontFace[] Bold { get; }

    /// <summary>The face whose line height every line has at least, even an empty one.</summary>
    public FontFace? Strut { get; }

    /// <summary>
    /// A face of these chains by its number: the regular faces first, then the bold ones. Glyphs
    /// waiting to be placed carry the number rather than the face, so they hold no reference and
    /// copy as plain bytes.
    /// </summary>
    public FontFace FaceAt(int index) => index < Regular.Length ? Regular[index] : Bold[index - Regular.Length];

    public int IndexOf(FontFace face)
    {
        int i = Array.IndexOf(Regular, face);
        if (i >= 0) return i;
        i = Array.IndexOf(Bold, face);
        return i >= 0 ? Regular.Length + i : throw new ArgumentException("not a face of these chains", nameof(face));
    }

    public static FaceChains Create(FontLibrary library, string localeHint)
    {
        FontRole[] order =
        [
            FontRole.Latin, FontRole.Thai, FontRole.Devanagari, .. CjkOrder(localeHint), FontRole.Symbols,
        ];
        var regular = Chain(library, order, bold: false);
        return new FaceChains(regular, Chain(library, order, bold: true), regular.Length > 0 ? regular[0] : null);
    }

    static FontFace[] Chain(FontLibrary library, FontRole[] order, bool bold)
    {
        var list = new List<FontFace>();
        foreach (var role in order)
            if (library.GetFace(role, bold) is { } f && !list.Contains(f)) list.Add(f);
        return list.ToArray();
    }

    /// <summary>Han characters look different per region, so the locale picks which CJK face goes first.</summary>
    internal static FontRole[] CjkOrder(string hint) => hint.Trim().ToLowerInvariant() switch
    {
        "ja" or "jp" or "ja-jp" => [FontRole.Japanese, FontRole.Korean, FontRole.SimplifiedChinese, FontRole.TraditionalChinese],
        "zh" or "cn" or "sc" or "zh-cn" or "zh-hans" or "zh-sg" =>
            [FontRole.SimplifiedChinese, FontRole.TraditionalChinese, FontRole.Japanese, FontRole.Korean],
        "tw" or "tc" or "hk" or "zh-tw" or "zh-hant" or "zh-hk" =>
            [FontRole.TraditionalChinese, FontRole.SimplifiedChinese, FontRole.Japanese, FontRole.Korean],
        _ => [FontRole.Korean, FontRole.Japanese, FontRole.SimplifiedChinese, FontRole.TraditionalChinese],
    };
}

/// <summary>
/// Turns text and a style into a <see cref="TextLayout"/>: markup, itemization into runs of one
/// face and size, HarfBuzz shaping, line breaking on the shaped advances, and glyph placement.
/// Its working lists are reused from one layout to the next.
/// </summary>
internal sealed class TextLayoutBuilder : IDisposable
{
    /// <summary>A glyph as shaped; its face and size are its run's.</summary>
    struct ShapedGlyph
    {
        public uint Glyph;
        public int Cluster;
        public float Advance, OffsetX, OffsetY;
    }

    struct Run
    {
        public int Start, End, GlyphStart, GlyphEnd;
        /// <summary>The face shaping the run, which sets its lines' height; null for a symbol or when no face was found.</summary>
        public FontFace? Face;
        /// <summary>The face its glyphs are drawn as: a symbol keeps the text's face, so a symbol among glyphs is still a glyph of a face.</summary>
        public FontFace? QuadFace;
        public float Size;
        /// <summary>A symbol of the atlas: the glyph is its code point.</summary>
        public bool Symbol;
    }

    /// <summary>A glyph placed on its line, waiting for the line's final place (no references: it copies as plain bytes).</summary>
    struct PendingQuad
    {
        public int Line;
        public float PenX, OffsetY;
        public uint GlyphId;
        public AtlasGlyph Glyph;
        public Color Color;
        /// <summary>The face, as <see cref="FaceChains.FaceAt"/> numbers it.</summary>
        public byte Face;
        public bool Italic;
    }

    static readonly UnicodeFunctions Unicode = UnicodeFunctions.Default;

    readonly GlyphAtlas atlas;
    readonly Buffer buffer = new();
    readonly List<ShapedGlyph> glyphs = new();
    readonly List<Run> runs = new();
    readonly List<PendingQuad> pending = new();
    readonly List<TextLine> lines = new();
    readonly List<(int Start, int End, float Width)> breaks = new();
    float[] prefix = new float[64];
    byte[] breakClass = new byte[64];

    readonly RichText.Reader reader = new();
    string text = "";
    // The reader's spans: the first spanCount are this text's.
    RichSpan[] spans = [];
    int spanCount;
    int glyphCount, missingCount;

    public TextLayoutBuilder(GlyphAtlas atlas) => this.atlas = atlas;

    public TextLayout Build(string source, in TextStyle style, FaceChains chains)
    {
        float size = float.IsFinite(style.FontSize) && style.FontSize > 0 ? Math.Clamp(style.FontSize, 1f, 1000f) : 20f;
        float spacing = float.IsFinite(style.LineSpacing) && style.LineSpacing > 0 ? style.LineSpacing : 1f;
        float maxWidth = float.IsFinite(style.MaxWidth) && style.MaxWidth > 0 ? style.MaxWidth : 0f;
        text = style.RichText
            ? reader.Parse(source, style.Color, size, style.Bold, false)
            : reader.Plain(source, style.Color, size, style.Bold, false);
        spans = reader.SpanArray;
        spanCount = reader.SpanCount;
        pending.Clear();
        lines.Clear();
        glyphCount = missingCount = 0;

        float y = 0;
        if (text.Length > 0)
        {
            int start = 0;
            while (true)
            {
                int nl = text.IndexOf('\n', start);
                int end = nl < 0 ? text.Length : nl;
                LayParagraph(start, end, chains, size, spacing, maxWidth, ref y);
                if (nl < 0) break;
                start = nl + 1;
            }
        }
        var layout = Finish(source, chains, style, maxWidth, y);
        text = "";
        spans = [];
        spanCount = 0;
        return layout;
    }

    /// <summary>
    /// A paragraph as laid out before: its lines and glyphs relative to its own top and start, for
    /// the same characters in the same spans, size, spacing, width and faces. When a label's text
    /// changes, most of its paragraphs usually do not (its other lines, its headings).
    /// </summary>
    sealed class LaidParagraph
    {
        public required string Text;
        public required RichSpan[] Spans;
        public required FaceChains Chains;
        public required float BaseSize, Spacing, MaxWidth, Height;
        public required TextLine[] Lines;
        public required PendingQuad[] Quads;
        public required int Glyphs, Missing;
    }

    /// <summary>Paragraphs kept; the whole set starts over when it is full.</summary>
    const int ParagraphLimit = 1024;

    readonly Dictionary<int, LaidParagraph> paragraphs = new();
    // A paragraph is kept only when it comes back: one seen once (a number that changes every
    // frame) is not worth the copy.
    readonly HashSet<int> seenOnce = new();

    /// <summary>Forgets the laid-out paragraphs (with the layout cache: they hold atlas places).</summary>
    public void ClearParagraphs()
    {
        paragraphs.Clear();
        seenOnce.Clear();
    }

    int ParagraphHash(int ps, int pe, FaceChains chains, float baseSize, float spacing, float maxWidth)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(text.AsSpan(ps, pe - ps)));
        for (int i = SpanAt(ps); i < spanCount && spans[i].Start < pe; i++)
        {
            var sp = spans[i];
            h.Add(Math.Max(sp.Start, ps) - ps);
            h.Add(Math.Min(sp.End, pe) - ps);
            h.Add(sp.Color);
            h.Add(sp.Size);
            h.Add(sp.Bold);
            h.Add(sp.Italic);
        }
        h.Add(RuntimeHelpers.GetHashCode(chains));
        h.Add(baseSize);
        h.Add(spacing);
        h.Add(maxWidth);
        return h.ToHashCode();
    }

    RichSpan[] ParagraphSpans(int ps, int pe)
    {
        int first = SpanAt(ps), last = first;
        while (last < spanCount && spans[last].Start < pe) last++;
        var result = new RichSpan[last - first];
        for (int i = first; i < last; i++)
        {
            var sp = spans[i];
            int start = Math.Max(sp.Start, ps), end = Math.Min(sp.End, pe);
            result[i - first] = sp with { Start = start - ps, Length = end - start };
        }
        return result;
    }

    bool Same(LaidParagraph p, int ps, int pe, FaceChains chains, float baseSize, float spacing, float maxWidth)
    {
        if (!ReferenceEquals(p.Chains, chains) || p.BaseSize != baseSize || p.Spacing != spacing || p.MaxWidth != maxWidth) return false;
        if (!text.AsSpan(ps, pe - ps).SequenceEqual(p.Text)) return false;
        int first = SpanAt(ps), k = 0;
        for (int i = first; i < spanCount && spans[i].Start < pe; i++, k++)
        {
            if (k >= p.Spans.Length) return false;
            var sp = spans[i];
            int start = Math.Max(sp.Start, ps), end = Math.Min(sp.End, pe);
            if (p.Spans[k] != sp with { Start = start - ps, Length = end - start }) return false;
        }
        return k == p.Spans.Length;
    }

    void LayParagraph(int ps, int pe, FaceChains chains, float baseSize, float spacing, float maxWidth, ref float y)
    {
        if (pe == ps)
        {
            int first = lines.Count;
            float h = LayNewParagraph(ps, pe, chains, baseSize, spacing, maxWidth);
            Place(first, y);
            y += h;
            return;
        }
        int hash = ParagraphHash(ps, pe, chains, baseSize, spacing, maxWidth);
        if (paragraphs.TryGetValue(hash, out var known) && Same(known, ps, pe, chains, baseSize, spacing, maxWidth))
        {
            int lineBase = lines.Count;
            foreach (var l in known.Lines) lines.Add(l with { Start = l.Start + ps });
            int quadBase = pending.Count;
            CollectionsMarshal.SetCount(pending, quadBase + known.Quads.Length);
            var copied = CollectionsMarshal.AsSpan(pending)[quadBase..];
            known.Quads.CopyTo(copied);
            foreach (ref var q in copied) q.Line += lineBase;
            Place(lineBase, y);
            y += known.Height;
            glyphCount += known.Glyphs;
            missingCount += known.Missing;
            return;
        }

        int firstLine = lines.Count, firstQuad = pending.Count, glyphs0 = glyphCount, missing0 = missingCount;
        float height = LayNewParagraph(ps, pe, chains, baseSize, spacing, maxWidth);
        Keep(hash, ps, pe, chains, baseSize, spacing, maxWidth, height, firstLine, firstQuad, glyphs0, missing0);
        Place(firstLine, y);
        y += height;
    }

    /// <summary>Moves the lines from <paramref name="firstLine"/> on, laid out from 0, down to <paramref name="top"/>.</summary>
    void Place(int firstLine, float top)
    {
        var all = CollectionsMarshal.AsSpan(lines);
        for (int i = firstLine; i < all.Length; i++) all[i] = all[i] with { Y = all[i].Y + top, Baseline = all[i].Baseline + top };
    }

    void Keep(int hash, int ps, int pe, FaceChains chains, float baseSize, float spacing, float maxWidth, float height,
        int firstLine, int firstQuad, int glyphs0, int missing0)
    {
        if (seenOnce.Count >= 4 * ParagraphLimit) seenOnce.Clear();
        if (seenOnce.Add(hash)) return;
        if (paragraphs.Count >= ParagraphLimit) ClearParagraphs();
        var laidLines = new TextLine[lines.Count - firstLine];
        for (int i = 0; i < laidLines.Length; i++) laidLines[i] = lines[firstLine + i] with { Start = lines[firstLine + i].Start - ps };
        var quads = CollectionsMarshal.AsSpan(pending)[firstQuad..].ToArray();
        foreach (ref var q in quads.AsSpan()) q.Line -= firstLine;
        paragraphs[hash] = new LaidParagraph
        {
            Text = text.Substring(ps, pe - ps), Spans = ParagraphSpans(ps, pe), Chains = chains,
            BaseSize = baseSize, Spacing = spacing, MaxWidth = maxWidth, Height = height,
            Lines = laidLines, Quads = quads, Glyphs = glyphCount - glyphs0, Missing = missingCount - missing0,
        };
    }

    /// <summary>Lays out a paragraph with its top at 0; returns its height.</summary>
    float LayNewParagraph(int ps, int pe, FaceChains chains, float baseSize, float spacing, float maxWidth)
    {
        float y = 0;
        glyphs.Clear();
        runs.Clear();
        Itemize(ps, pe, chains);
        glyphCount += glyphs.Count;

        int n = pe - ps;
        if (prefix.Length < n + 1) prefix = new float[Math.Max(n + 1, prefix.Length * 2)];
        Array.Clear(prefix, 0, n + 1);

        // Advances per character (a cluster's advance sits on its first character), then running sums.
        foreach (var g in CollectionsMarshal.AsSpan(glyphs)) prefix[g.Cluster - ps + 1] += g.Advance;
        // The running sum stays in a register rather than being read back from the array.
        float sum = 0, widest = 0;
        for (int i = 1; i <= n; i++)
        {
            sum += prefix[i];
            prefix[i] = sum;
            if (sum > widest) widest = sum;
        }
        breaks.Clear();
        // No point of a paragraph that never grows wider than the line needs a break (most labels).
        if (maxWidth <= 0 || widest <= maxWidth + 0.01f) breaks.Add((ps, pe, TrimmedWidth(ps, ps, pe)));
        else
        {
            if (breakClass.Length < n + 1) breakClass = new byte[Math.Max(n + 1, breakClass.Length * 2)];
            Array.Clear(breakClass, 0, n + 1);
            // breakClass first marks cluster starts: a line may only wrap where a cluster begins.
            foreach (var g in CollectionsMarshal.AsSpan(glyphs)) breakClass[g.Cluster - ps] = 1;
            ClassifyBreaks(ps, pe);
            Break(ps, pe, maxWidth);
        }

        foreach (var (ls, le, width) in breaks)
        {
            float asc, desc, gap;
            if (chains.Strut is { } strut)
                (asc, desc, gap) = (strut.Ascender * baseSize, strut.Descender * baseSize, strut.LineGap * baseSize);
            else
                (asc, desc, gap) = (0.8f * baseSize, 0.2f * baseSize, 0f);
            foreach (ref readonly var r in CollectionsMarshal.AsSpan(runs))
            {
                if (r.Face is null || r.End <= ls || r.Start >= le) continue;
                asc = MathF.Max(asc, r.Face.Ascender * r.Size);
                desc = MathF.Max(desc, r.Face.Descender * r.Size);
                gap = MathF.Max(gap, r.Face.LineGap * r.Size);
            }
            float box = (asc + desc + gap) * spacing;
            float baseline = y + (box - asc - desc) / 2 + asc;
            int lineIndex = lines.Count;
            lines.Add(new TextLine(ls, le - ls, 0, y, width, box, baseline));
            y += box;
            PlaceLine(lineIndex, ls, le, chains);
        }
        return y;
    }

    void Itemize(int ps, int pe, FaceChains chains)
    {
        FontFace? current = null, runFace = null;
        float runSize = 0;
        int runStart = ps;
        bool open = false;
        int span = SpanAt(ps);
        for (int i = ps; i < pe;)
        {
            Rune rune;
            int len = 1;
            char c = text[i];
            if (!char.IsSurrogate(c)) rune = new Rune(c);
            else Rune.DecodeFromUtf16(text.AsSpan(i, pe - i), out rune, out len);
            while (span + 1 < spanCount && spans[span].End <= i) span++;
            ref readonly var s = ref spans[span];
            if (GlyphAtlas.IsSymbolRange(rune.Value) && atlas.HasSymbol(rune.Value))
            {
                // A symbol is a run of its own, placed by the atlas rather than shaped.
                if (open) Shape(runStart, i, runFace, runSize);
                open = false;
                AddSymbol(i, len, rune.Value, s.Size, chains.Strut);
                i += len;
                continue;
            }
            var face = ChooseFace(rune, current, s.Bold ? chains.Bold : chains.Regular);
            if (!open || face != runFace || s.Size != runSize)
            {
                if (open) Shape(runStart, i, runFace, runSize);
                runStart = i;
                runFace = face;
                runSize = s.Size;
                open = true;
            }
            current = face;
            i += len;
        }
        if (open) Shape(runStart, pe, runFace, runSize);
    }

    void AddSymbol(int at, int length, int codepoint, float size, FontFace? strut)
    {
        var run = new Run { Start = at, End = at + length, Face = null, QuadFace = strut, Size = size, Symbol = true, GlyphStart = glyphs.Count };
        glyphs.Add(new ShapedGlyph { Glyph = (uint)codepoint, Cluster = at, Advance = atlas.SymbolAdvance(codepoint, size) });
        run.GlyphEnd = glyphs.Count;
        runs.Add(run);
    }

    /// <summary>
    /// The first face of the chain that has the character. Marks and invisible format characters
    /// stay with the face of what precedes them, and spaces and punctuation stay with the running
    /// face where it has them, so a script's text is shaped as one run.
    /// </summary>
    static FontFace? ChooseFace(Rune rune, FontFace? current, FontFace[] chain)
    {
        if (chain.Length == 0) return null;
        int cp = rune.Value;
        // The first face answers whatever the character is when the text runs in it (or starts)
        // and it has the character: most text never leaves it.
        var first = chain[0];
        if ((current is null || ReferenceEquals(current, first)) && first.HasGlyph(cp)) return first;
        if (current is not null)
        {
            // No mark or format character sits below U+0300.
            if (cp >= 0x300)
            {
                var cat = Rune.GetUnicodeCategory(rune);
                if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                    or UnicodeCategory.EnclosingMark or UnicodeCategory.Format)
                    return current;
            }
            if (IsCommonOrInherited(cp) && Array.IndexOf(chain, current) >= 0 && current.HasGlyph(cp))
                return current;
        }
        foreach (var f in chain)
            if (f.HasGlyph(cp)) return f;
        // Nobody has it: the first face shapes it to its empty-box glyph, which is counted as missing.
        return chain[0];
    }

    // Two bits a character of the Basic Multilingual Plane (asked, Common or Inherited script).
    static readonly uint[] commonScriptBits = new uint[0x10000 / 16];

    static bool IsCommonOrInherited(int cp)
    {
        if ((uint)cp >= 0x10000) { var s = Unicode.GetScript(cp); return s == Script.Common || s == Script.Inherited; }
        int word = cp >> 4, shift = (cp & 15) * 2;
        uint bits = commonScriptBits[word] >> shift;
        if ((bits & 1) != 0) return (bits & 2) != 0;
        var script = Unicode.GetScript(cp);
        bool common = script == Script.Common || script == Script.Inherited;
        commonScriptBits[word] |= (common ? 3u : 1u) << shift;
        return common;
    }

    void Shape(int start, int end, FontFace? face, float size)
    {
        var run = new Run { Start = start, End = end, Face = face, QuadFace = face, Size = size, GlyphStart = glyphs.Count };
        if (face is null)
        {
            // No face at all: each grapheme still takes room so the layout keeps its shape.
            for (int i = start; i < end;)
            {
                glyphs.Add(new ShapedGlyph { Cluster = i, Advance = size * 0.5f });
                missingCount++;
                i += Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i)));
            }
        }
        else if (ShapeWordsApart && face.SpaceIsInert && IsPlainLatin(start, end))
        {
            // Word by word: the words of a line that changes (a number among words) are shaped once.
            for (int i = start; i < end;)
            {
                bool space = text[i] == ' ';
                int j = i + 1;
                while (j < end && (text[j] == ' ') == space) j++;
                AddGlyphs(ShapedWordOf(i, j, face), i, j, face, size);
                i = j;
            }
        }
        else AddGlyphs(ShapedRunOf(start, end, face), start, end, face, size);
        run.GlyphEnd = glyphs.Count;
        runs.Add(run);
    }

    /// <summary>Off shapes every run whole (tests compare the two).</summary>
    internal bool ShapeWordsApart { get; set; } = true;

    void AddGlyphs(ShapedRun shaped, int start, int end, FontFace face, float size)
    {
        float scale = size / face.UnitsPerEm;
        int n = shaped.Length, at = glyphs.Count;
        CollectionsMarshal.SetCount(glyphs, at + n);
        var into = CollectionsMarshal.AsSpan(glyphs).Slice(at, n);
        var ids = shaped.Glyphs.AsSpan(0, n);
        var clusters = shaped.Clusters.AsSpan(0, n);
        var advances = shaped.Advances.AsSpan(0, n);
        var offsetsX = shaped.OffsetsX.AsSpan(0, n);
        var offsetsY = shaped.OffsetsY.AsSpan(0, n);
        for (int k = 0; k < into.Length; k++)
        {
            ref var g = ref into[k];
            g.Glyph = ids[k];
            g.Cluster = Math.Clamp(start + clusters[k], start, end - 1);
            g.Advance = advances[k] * scale;
            g.OffsetX = offsetsX[k] * scale;
            g.OffsetY = offsetsY[k] * scale;
            if (ids[k] == 0) missingCount++;
        }
    }

    /// <summary>
    /// Left-to-right Latin, digits and punctuation only (below U+0250, no controls): text HarfBuzz
    /// shapes without looking past a space when the face's lookups never touch one.
    /// </summary>
    bool IsPlainLatin(int start, int end)
    {
        foreach (char c in text.AsSpan(start, end - start))
            if (c >= 0x250 || c < 0x20 || (c >= 0x7F && c < 0xA0)) return false;
        return true;
    }

    /// <summary>A word (or a stretch of spaces) of plain Latin text, shaped alone, from the face's cache.</summary>
    ShapedRun ShapedWordOf(int start, int end, FontFace face)
    {
        var word = text.AsSpan(start, end - start);
        // Every other word is a single space: it is kept apart from the words, without a look-up.
        if (word is [' ']) return face.ShapedSpace ??= ShapeAlone(start, end, face, new ShapedRun(1));
        if (face.TryShapeNumber(word, scratchRun)) return scratchRun;
        if (face.ShapedWordsBySpan.TryGetValue(word, out var known)) return known;
        // As with runs, a word is kept once it comes back: a number seen once is not.
        if (runsSeenOnce.Count >= 4 * ShapedRunLimit) runsSeenOnce.Clear();
        if (runsSeenOnce.Add(HashCode.Combine(face.Id, string.GetHashCode(word), -1)))
            return ShapeAlone(start, end, face, scratchRun);
        var shaped = ShapeAlone(start, end, face, new ShapedRun(end - start));
        if (face.ShapedWords.Count >= ShapedRunLimit) face.ShapedWords.Clear();
        face.ShapedWords[word.ToString()] = shaped;
        return shaped;
    }

    /// <summary>HarfBuzz on the characters alone, without the text around them.</summary>
    ShapedRun ShapeAlone(int start, int end, FontFace face, ShapedRun into)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text.AsSpan(start, end - start));
        if (face.ShapingLanguage is { } lang) buffer.Language = lang;
        buffer.GuessSegmentProperties();
        face.HbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        into.EnsureCapacity(n);
        into.Length = n;
        for (int k = 0; k < n; k++)
        {
            into.Glyphs[k] = infos[k].Codepoint;
            into.Clusters[k] = (int)infos[k].Cluster;
            into.Advances[k] = positions[k].XAdvance;
            into.OffsetsX[k] = positions[k].XOffset;
            into.OffsetsY[k] = positions[k].YOffset;
        }
        return into;
    }

    /// <summary>Runs a face keeps shaped before it starts over; a few hundred labels' worth.</summary>
    const int ShapedRunLimit = 4096;

    readonly HashSet<int> runsSeenOnce = new();
    readonly ShapedRun scratchRun = new(64);

    /// <summary>HarfBuzz's context: the characters either side of a run it may look at.</summary>
    const int Context = 5;

    /// <summary>The run's glyphs from the face's cache, shaping them on a miss.</summary>
    ShapedRun ShapedRunOf(int start, int end, FontFace face)
    {
        // The key is the run with its context, padded to a fixed width either side so that no two
        // different runs share one.
        int len = end - start;
        Span<char> key = len + 2 * Context <= 512 ? stackalloc char[len + 2 * Context] : new char[len + 2 * Context];
        key.Clear();
        int before = Math.Min(Context, start), after = Math.Min(Context, text.Length - end);
        text.AsSpan(start - before, before).CopyTo(key[(Context - before)..]);
        text.AsSpan(start, len).CopyTo(key[Context..]);
        text.AsSpan(end, after).CopyTo(key[(Context + len)..]);
        var lookup = face.ShapedRunsBySpan;
        if (lookup.TryGetValue(key, out var known)) return known;
        // A run is kept only when it comes back; one seen once is shaped into the scratch run.
        if (runsSeenOnce.Count >= 4 * ShapedRunLimit) runsSeenOnce.Clear();
        bool keep = !runsSeenOnce.Add(HashCode.Combine(face.Id, string.GetHashCode(key)));

        buffer.ClearContents();
        buffer.AddUtf16(text, start, len);
        if (face.ShapingLanguage is { } lang) buffer.Language = lang;
        buffer.GuessSegmentProperties();
        face.HbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        var shaped = keep ? new ShapedRun(n) : scratchRun;
        shaped.EnsureCapacity(n);
        shaped.Length = n;
        for (int k = 0; k < n; k++)
        {
            shaped.Glyphs[k] = infos[k].Codepoint;
            shaped.Clusters[k] = (int)infos[k].Cluster - start;
            shaped.Advances[k] = positions[k].XAdvance;
            shaped.OffsetsX[k] = positions[k].XOffset;
            shaped.OffsetsY[k] = positions[k].YOffset;
        }
        if (!keep) return shaped;
        if (face.ShapedRuns.Count >= ShapedRunLimit) face.ShapedRuns.Clear();
        face.ShapedRuns[key.ToString()] = shaped;
        return shaped;
    }

    /// <summary>Turns the cluster-start marks in <see cref="breakClass"/> into wrap classes at grapheme boundaries.</summary>
    void ClassifyBreaks(int ps, int pe)
    {
        int n = pe - ps;
        int next = ps;
        for (int p = ps; p < pe; p++)
        {
            bool clusterStart = breakClass[p - ps] != 0;
            breakClass[p - ps] = LineBreaking.None;
            if (p != next) continue;
            // Below U+0300 nothing joins the character before it, so a character there followed by
            // another there is a grapheme of its own; anything else asks the full rules.
            next = text[p] < 0x300 && (p + 1 >= pe || text[p + 1] < 0x300)
                ? p + 1
                : p + Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(p, pe - p)));
            if (p > ps && clusterStart) breakClass[p - ps] = LineBreaking.Classify(text, p);
        }
        breakClass[n] = LineBreaking.Preferred;
    }

    /// <summary>
    /// Greedy wrapping: each line ends at the last preferred break that fits, else the last Hangul
    /// break, else the last grapheme boundary; a single grapheme wider than the line still gets one.
    /// </summary>
    void Break(int ps, int pe, float maxWidth)
    {
        if (maxWidth <= 0 || pe == ps)
        {
            breaks.Add((ps, pe, TrimmedWidth(ps, ps, pe)));
            return;
        }
        int ls = ps;
        while (ls < pe)
        {
            int best1 = -1, best2 = -1, best3 = -1, cut = pe;
            for (int p = ls + 1; p <= pe; p++)
            {
                byte cls = breakClass[p - ps];
                if (cls == LineBreaking.None) continue;
                if (TrimmedWidth(ps, ls, p) <= maxWidth + 0.01f)
                {
                    if (p == pe) { cut = pe; break; }
                    if (cls <= LineBreaking.Preferred) best1 = p;
                    if (cls <= LineBreaking.Hangul) best2 = p;
                    best3 = p;
                    continue;
                }
                cut = best1 >= 0 ? best1 : best2 >= 0 ? best2 : best3 >= 0 ? best3 : p;
                break;
            }
            breaks.Add((ls, cut, TrimmedWidth(ps, ls, cut)));
            ls = cut;
        }
    }

    float TrimmedWidth(int ps, int from, int to)
    {
        while (to > from && LineBreaking.IsTrailingSpace(text[to - 1])) to--;
        return prefix[to - ps] - prefix[from - ps];
    }

    void PlaceLine(int lineIndex, int ls, int le, FaceChains chains)
    {
        float pen = 0;
        int span = SpanAt(ls);
        var all = CollectionsMarshal.AsSpan(glyphs);
        var styles = spans.AsSpan(0, spanCount);
        // Room for every glyph of the paragraph, written in place; the count comes down to the
        // glyphs placed at the end.
        int placed = pending.Count;
        CollectionsMarshal.SetCount(pending, placed + all.Length);
        var into = CollectionsMarshal.AsSpan(pending);
        foreach (ref readonly var r in CollectionsMarshal.AsSpan(runs))
        {
            if (r.End <= ls || r.Start >= le) continue;
            var face = r.QuadFace;
            if (face is null)
            {
                foreach (ref readonly var g in all[r.GlyphStart..r.GlyphEnd])
                    if (g.Cluster >= ls && g.Cluster < le) pen += g.Advance;
                continue;
            }
            byte faceIndex = (byte)chains.IndexOf(face);
            // Every glyph of a run has its size: its place in the atlas is looked up by one size key.
            int rasterKey = GlyphAtlas.SizeKey(r.Size * atlas.RasterScale);
            bool symbol = r.Symbol;
            foreach (ref readonly var g in all[r.GlyphStart..r.GlyphEnd])
            {
                if (g.Cluster < ls || g.Cluster >= le) continue;
                var ag = symbol ? atlas.GetSymbol((int)g.Glyph, rasterKey) : atlas.GetGlyph(face, g.Glyph, rasterKey);
                if (!ag.IsEmpty)
                {
                    if (styles[span].Start > g.Cluster || styles[span].End <= g.Cluster) span = SpanAt(g.Cluster);
                    ref readonly var s = ref styles[span];
                    ref var q = ref into[placed++];
                    q.Line = lineIndex;
                    q.PenX = pen + g.OffsetX;
                    q.OffsetY = g.OffsetY;
                    q.GlyphId = g.Glyph;
                    q.Glyph = ag;
                    q.Color = s.Color;
                    q.Face = faceIndex;
                    q.Italic = s.Italic;
                }
                pen += g.Advance;
            }
        }
        CollectionsMarshal.SetCount(pending, placed);
    }

    TextLayout Finish(string source, FaceChains chains, in TextStyle style, float maxWidth, float height)
    {
        float width = 0;
        foreach (var l in CollectionsMarshal.AsSpan(lines)) width = MathF.Max(width, l.Width);
        float alignWidth = maxWidth > 0 ? maxWidth : width;
        float dy = style.BoxHeight > 0 && float.IsFinite(style.BoxHeight)
            ? style.VerticalAlign switch
            {
                TextVerticalAlign.Middle => (style.BoxHeight - height) / 2,
                TextVerticalAlign.Bottom => style.BoxHeight - height,
                _ => 0f,
            }
            : 0f;

        var lineArray = new TextLine[lines.Count];
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < lineArray.Length; i++)
        {
            var l = lines[i];
            float dx = style.Align switch
            {
                TextAlign.Center => (alignWidth - l.Width) / 2,
                TextAlign.Right => alignWidth - l.Width,
                _ => 0f,
            };
            lineArray[i] = l with { X = dx, Y = l.Y + dy, Baseline = l.Baseline + dy };
            minX = MathF.Min(minX, dx);
            maxX = MathF.Max(maxX, dx + l.Width);
        }

        var quads = pending.Count == 0 ? [] : new GlyphQuad[pending.Count];
        float scale = atlas.RasterScale;
        var all = CollectionsMarshal.AsSpan(pending);
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref all[i];
            ref readonly var line = ref lineArray[q.Line];
            GlyphPlacement.Place(ref quads[i], scale, line.X + q.PenX, line.Baseline, q.OffsetY, q.Glyph, chains.FaceAt(q.Face), q.GlyphId, q.Color, q.Italic);
        }
        var bounds = lineArray.Length == 0 ? default : new RectF(minX, dy, maxX - minX, height);
        return new TextLayout(this, source, chains, atlas, text, style, quads, lineArray, new Vector2(width, height), bounds,
            glyphCount, missingCount);
    }

    int SpanAt(int pos)
    {
        int lo = 0, hi = spanCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (spans[mid].Start <= pos) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public void Dispose() => buffer.Dispose();
}

using System.IO.MemoryMappedFiles;
using HarfBuzzSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Vastrel.Engine.Text;

/// <summary>
/// The bytes of one font file, shared by every face of a collection (.ttc) and by both HarfBuzz
/// (shaping) and stb_truetype (rasterizing). The file is memory-mapped, so a 20 MB CJK collection
/// costs only the pages its glyphs touch.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    readonly MemoryMappedFile map;
    readonly MemoryMappedViewAccessor view;
    bool disposed;

    FontFile(string path, MemoryMappedFile map, MemoryMappedViewAccessor view, byte* data, int length)
    {
        Path = path;
        this.map = map;
        this.view = view;
        Data = data;
        Length = length;
        Blob = new Blob((IntPtr)data, length, MemoryMode.ReadOnly);
        Blob.MakeImmutable();
    }

    public string Path { get; }
    public Blob Blob { get; }
    public byte* Data { get; }
    public int Length { get; }

    public static FontFile? TryOpen(string path)
    {
        MemoryMappedFile? map = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length < 12 || length > int.MaxValue) return null;
            map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new FontFile(path, map, view, p + view.PointerOffset, (int)length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            view?.Dispose();
            map?.Dispose();
            return null;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Blob.Dispose();
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map.Dispose();
    }
}

/// <summary>A run's glyphs as HarfBuzz shaped them, in font units; clusters count from the run's start.</summary>
internal sealed class ShapedRun(int capacity)
{
    public uint[] Glyphs = new uint[capacity];
    public int[] Clusters = new int[capacity];
    public int[] Advances = new int[capacity];
    public int[] OffsetsX = new int[capacity];
    public int[] OffsetsY = new int[capacity];
    /// <summary>Glyphs in use (a reused scratch run may hold more room).</summary>
    public int Length;

    public void EnsureCapacity(int n)
    {
        if (Glyphs.Length >= n) return;
        int size = Math.Max(n, Glyphs.Length * 2);
        Glyphs = new uint[size];
        Clusters = new int[size];
        Advances = new int[size];
        OffsetsX = new int[size];
        OffsetsY = new int[size];
    }
}

/// <summary>
/// One face of a font file, ready to shape (HarfBuzz) and rasterize by glyph index (stb_truetype).
/// Faces belong to a <see cref="FontLibrary"/> and live as long as it does.
/// </summary>
public sealed unsafe class FontFace
{
    readonly Face hbFace;
    readonly Font hbFont;
    readonly stbtt_fontinfo stb;

    FontFace(int id, FontFile file, int index, string family, string style, bool bold,
        Face hbFace, Font hbFont, stbtt_fontinfo stb)
    {
        Id = id;
        File = file;
        Index = index;
        Family = family;
        Style = style;
        IsBold = bold;
        this.hbFace = hbFace;
        this.hbFont = hbFont;
        this.stb = stb;
        UnitsPerEm = hbFace.UnitsPerEm;
        hbFont.TryGetHorizontalFontExtents(out var ext);
        float em = UnitsPerEm;
        Ascender = ext.Ascender / em;
        Descender = -ext.Descender / em;
        LineGap = ext.LineGap / em;
        if (Ascender + Descender <= 0) { Ascender = 0.8f; Descender = 0.2f; }
    }

    internal int Id { get; }
    internal FontFile File { get; }
    internal Font HbFont => hbFont;
    internal stbtt_fontinfo Stb => stb;

    /// <summary>The language HarfBuzz shapes this face's runs with (set by the library from the face's role).</summary>
    internal Language? ShapingLanguage { get; set; }

    public string Family { get; }
    public string Style { get; }
    public string Path => File.Path;
    /// <summary>Face index inside a collection file (0 for a plain .ttf/.otf).</summary>
    public int Index { get; }
    public bool IsBold { get; }
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascender { get; }
    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float Descender { get; }
    /// <summary>Extra gap between lines, in ems.</summary>
    public float LineGap { get; }

    // Two bits a character of the Basic Multilingual Plane (asked, has): text asks about the same
    // few characters over and over, and the answer never changes.
    uint[]? glyphBits;

    public bool HasGlyph(int codepoint)
    {
        if ((uint)codepoint >= 0x10000) return hbFont.TryGetNominalGlyph((uint)codepoint, out _);
        glyphBits ??= new uint[0x10000 / 16];
        int word = codepoint >> 4, shift = (codepoint & 15) * 2;
        uint bits = glyphBits[word] >> shift;
        if ((bits & 1) != 0) return (bits & 2) != 0;
        bool has = hbFont.TryGetNominalGlyph((uint)codepoint, out _);
        glyphBits[word] |= (has ? 3u : 1u) << shift;
        return has;
    }

    /// <summary>
    /// Shaped runs of this face by their text and the characters either side (HarfBuzz may look
    /// at those): shaping is in font units, so a run shapes the same at every size. Labels whose
    /// text changes keep most of their runs (a label's other lines, recurring words and names).
    /// </summary>
    internal readonly Dictionary<string, ShapedRun> ShapedRuns = new(StringComparer.Ordinal);

    /// <summary>A single space shaped alone, the commonest word of all.</summary>
    internal ShapedRun? ShapedSpace;

    /// <summary>Shaped words of plain Latin text, by the word alone (see <see cref="SpaceIsInert"/>).</summary>
    internal readonly Dictionary<string, ShapedRun> ShapedWords = new(StringComparer.Ordinal);

    internal Dictionary<string, ShapedRun>.AlternateLookup<ReadOnlySpan<char>> ShapedWordsBySpan =>
        shapedWordsBySpan ??= ShapedWords.GetAlternateLookup<ReadOnlySpan<char>>();

    Dictionary<string, ShapedRun>.AlternateLookup<ReadOnlySpan<char>>? shapedWordsBySpan;
    bool? spaceIsInert;

    /// <summary>
    /// Whether no substitution or positioning of this face can involve the space glyph (no OpenType
    /// lookup covers it, before, in or after its input, and there is no old-style kerning or AAT
    /// table). Then the words either side of a space shape the same apart as together.
    /// </summary>
    internal bool SpaceIsInert => spaceIsInert ??= FindSpaceInert();

    bool FindSpaceInert()
    {
        if (!hbFont.TryGetNominalGlyph(' ', out uint space)) return false;
        foreach (var table in (ReadOnlySpan<string>)["kern", "morx", "mort"])
        {
            using var blob = hbFace.ReferenceTable(Tag.Parse(table));
            if (blob.Length > 0) return false;
        }
        IntPtr before = HbNative.hb_set_create(), input = HbNative.hb_set_create(), after = HbNative.hb_set_create(), output = HbNative.hb_set_create();
        try
        {
            foreach (var table in (ReadOnlySpan<string>)["GSUB", "GPOS"])
            {
                uint tag = Tag.Parse(table);
                uint count = HbNative.hb_ot_layout_table_get_lookup_count(hbFace.Handle, tag);
                for (uint i = 0; i < count; i++)
                    HbNative.hb_ot_layout_lookup_collect_glyphs(hbFace.Handle, tag, i, before, input, after, output);
            }
            foreach (var set in (ReadOnlySpan<IntPtr>)[before, input, after, output])
                if (HbNative.hb_set_has(set, space) != 0) return false;
            return true;
        }
        finally
        {
            foreach (var set in (ReadOnlySpan<IntPtr>)[before, input, after, output]) HbNative.hb_set_destroy(set);
        }
    }

    /// <summary>The characters numbers are written with: digits and the signs around and between them.</summary>
    const string NumberChars = "0123456789+-.,:%/";

    // Each number character's glyph and advance shaped alone, or null when the face shapes some
    // character or pair of them otherwise than as their glyphs side by side.
    (uint Glyph, int Advance)[]? numberGlyphs;
    bool numbersChecked;

    /// <summary>
    /// Shapes a word made only of <see cref="NumberChars"/> from each character's glyph, without
    /// HarfBuzz, when that is what HarfBuzz gives for this face: checked once, on every character
    /// and every pair of them (kerning, ligatures or contextual forms show up in a pair). Numbers
    /// change from frame to frame (damage, gold, timers), so caching their shapes does not help.
    /// </summary>
    internal bool TryShapeNumber(ReadOnlySpan<char> word, ShapedRun into)
    {
        // Most words are not numbers: their first character says so.
        if (word.Length == 0 || NumberIndex(word[0]) < 0) return false;
        var table = NumberGlyphs;
        if (table is null) return false;
        into.EnsureCapacity(word.Length);
        for (int k = 0; k < word.Length; k++)
        {
            int i = NumberIndex(word[k]);
            if (i < 0) return false;
            into.Glyphs[k] = table[i].Glyph;
            into.Clusters[k] = k;
            into.Advances[k] = table[i].Advance;
            into.OffsetsX[k] = 0;
            into.OffsetsY[k] = 0;
        }
        into.Length = word.Length;
        return true;
    }

    // Each ASCII character's place in NumberChars, or -1.
    static readonly sbyte[] numberIndex = CreateNumberIndex();

    static sbyte[] CreateNumberIndex()
    {
        var table = new sbyte[128];
        Array.Fill(table, (sbyte)-1);
        for (int i = 0; i < NumberChars.Length; i++) table[NumberChars[i]] = (sbyte)i;
        return table;
    }

    static int NumberIndex(char c) => c < 128 ? numberIndex[c] : -1;

    (uint Glyph, int Advance)[]? NumberGlyphs
    {
        get
        {
            if (!numbersChecked)
            {
                numbersChecked = true;
                numberGlyphs = CheckNumbers();
            }
            return numberGlyphs;
        }
    }

    (uint Glyph, int Advance)[]? CheckNumbers()
    {
        using var buffer = new HarfBuzzSharp.Buffer();
        Span<char> pair = stackalloc char[2];
        var single = new (uint Glyph, int Advance)[NumberChars.Length];
        for (int i = 0; i < NumberChars.Length; i++)
        {
            var (infos, positions) = ShapeForCheck(buffer, NumberChars.AsSpan(i, 1));
            if (infos.Length != 1 || infos[0].Codepoint == 0 || positions[0].XOffset != 0 || positions[0].YOffset != 0) return null;
            single[i] = (infos[0].Codepoint, positions[0].XAdvance);
        }
        for (int a = 0; a < NumberChars.Length; a++)
            for (int b = 0; b < NumberChars.Length; b++)
            {
                pair[0] = NumberChars[a];
                pair[1] = NumberChars[b];
                var (infos, positions) = ShapeForCheck(buffer, pair);
                if (infos.Length != 2) return null;
                for (int k = 0; k < 2; k++)
                {
                    var expected = single[k == 0 ? a : b];
                    if (infos[k].Codepoint != expected.Glyph || infos[k].Cluster != k || positions[k].XAdvance != expected.Advance
                        || positions[k].XOffset != 0 || positions[k].YOffset != 0) return null;
                }
            }
        return single;
    }

    // The way the layout shapes a word alone.
    (GlyphInfo[] Infos, GlyphPosition[] Positions) ShapeForCheck(HarfBuzzSharp.Buffer buffer, ReadOnlySpan<char> text)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text);
        if (ShapingLanguage is { } lang) buffer.Language = lang;
        buffer.GuessSegmentProperties();
        hbFont.Shape(buffer);
        return (buffer.GetGlyphInfoSpan().ToArray(), buffer.GetGlyphPositionSpan().ToArray());
    }

    internal Dictionary<string, ShapedRun>.AlternateLookup<ReadOnlySpan<char>> ShapedRunsBySpan =>
        shapedRunsBySpan ??= ShapedRuns.GetAlternateLookup<ReadOnlySpan<char>>();

    Dictionary<string, ShapedRun>.AlternateLookup<ReadOnlySpan<char>>? shapedRunsBySpan;

    /// <summary>Opens one face of a file; null when HarfBuzz or stb_truetype cannot read it.</summary>
    internal static FontFace? TryCreate(int id, FontFile file, int index, string family, string style, bool bold)
    {
        if (index < 0) return null;
        int offset = stbtt_GetFontOffsetForIndex(file.Data, index);
        if (offset < 0 || offset >= file.Length) return null;
        var info = new stbtt_fontinfo();
        if (stbtt_InitFont(info, file.Data, offset) == 0 || info.numGlyphs <= 0) return null;

        var face = new Face(file.Blob, index);
        if (face.GlyphCount <= 0 || face.UnitsPerEm <= 0)
        {
            face.Dispose();
            return null;
        }
        face.MakeImmutable();
        var font = new Font(face);
        // Unscaled font units: shaping results then hold for every pixel size.
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new FontFace(id, file, index, family, style, bold, face, font, info);
    }

    public override string ToString() => $"{Family} {Style} ({Path}:{Index})";

    /// <summary>Called by the owning library only; layouts still holding the face must not be drawn after.</summary>
    internal void Release()
    {
        hbFont.Dispose();
        hbFace.Dispose();
    }
}

/// <summary>The few HarfBuzz calls HarfBuzzSharp does not wrap.</summary>
internal static class HbNative
{
    const string Lib = "libHarfBuzzSharp";

    [System.Runtime.InteropServices.DllImport(Lib)] public static extern IntPtr hb_set_create();
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void hb_set_destroy(IntPtr set);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern int hb_set_has(IntPtr set, uint codepoint);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern uint hb_ot_layout_table_get_lookup_count(IntPtr face, uint tableTag);
    [System.Runtime.InteropServices.DllImport(Lib)]
    public static extern void hb_ot_layout_lookup_collect_glyphs(IntPtr face, uint tableTag, uint lookupIndex,
        IntPtr glyphsBefore, IntPtr glyphsInput, IntPtr glyphsAfter, IntPtr glyphsOutput);
}

using System.Globalization;
using System.Runtime.InteropServices;
using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Text;

/// <summary>A stretch of <see cref="RichText.Text"/> drawn with one colour, size and weight.</summary>
public readonly record struct RichSpan(int Start, int Length, Color Color, float Size, bool Bold, bool Italic)
{
    public int End => Start + Length;
}

/// <summary>
/// Text with its markup taken out: the plain characters to draw and the styled spans covering them.
/// Tags are the ones the game writes: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c>, colour names,
/// quoted values (<c>&lt;color='green'&gt;</c>), <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c> and their
/// closing tags, nested. Anything that is not a well-formed, known tag stays in the text as typed.
/// The text is NFC-normalised (so decomposed Vietnamese shapes like precomposed), carriage returns
/// are dropped and tabs become spaces.
/// </summary>
public sealed class RichText
{
    const int MaxTagLength = 64;

    readonly RichSpan[] spans;

    RichText(string text, RichSpan[] spans)
    {
        Text = text;
        this.spans = spans;
    }

    /// <summary>The characters to draw, without tags.</summary>
    public string Text { get; }

    /// <summary>Spans in order, covering <see cref="Text"/> without gaps.</summary>
    public ReadOnlySpan<RichSpan> Spans => spans;

    // Parsing reuses one reader per thread; only the results are new.
    [ThreadStatic] static Reader? reusable;

    /// <summary>Reads markup; text outside any tag gets the given base style.</summary>
    public static RichText Parse(string markup, Color color, float size, bool bold = false, bool italic = false)
    {
        var reader = reusable ??= new Reader();
        var text = reader.Parse(markup, color, size, bold, italic);
        return new RichText(text, reader.Spans.ToArray());
    }

    /// <summary>Takes text as it stands, tags and all, in one style.</summary>
    public static RichText Plain(string text, Color color, float size, bool bold = false, bool italic = false)
    {
        var reader = reusable ??= new Reader();
        var result = reader.Plain(text, color, size, bold, italic);
        return new RichText(result, reader.Spans.ToArray());
    }

    /// <summary>
    /// Reads markup into buffers of its own, reused from one text to the next: the layout builder
    /// reads the spans before it reads another text, so only the plain text is new (and not even
    /// that when the markup has no tags and needs no cleaning).
    /// </summary>
    internal sealed class Reader
    {
        char[] chars = new char[128];
        int length;
        RichSpan[] spans = new RichSpan[16];
        int spanCount;
        readonly List<Color> colors = new();
        readonly List<float> sizes = new();
        string? source;
        bool copied;

        /// <summary>The spans of the text read last; valid until the next read.</summary>
        public ReadOnlySpan<RichSpan> Spans => spans.AsSpan(0, spanCount);

        /// <summary>The spans' own array (the first <see cref="SpanCount"/> are in use), for the builder's binary search.</summary>
        public RichSpan[] SpanArray => spans;
        public int SpanCount => spanCount;

        public string Parse(string markup, Color color, float size, bool bold, bool italic)
        {
            // No tag can start without a '<'.
            if (markup.IndexOf('<') < 0) return Plain(markup, color, size, bold, italic);
            Reset(markup.Length);
            colors.Clear();
            sizes.Clear();
            int boldDepth = 0, italicDepth = 0;
            var style = new RichSpan(0, 0, color, size, bold, italic);

            int literalStart = 0;
            int i = 0;
            while (i < markup.Length)
            {
                // Straight to the next '<': no tag starts anywhere else.
                int lt = markup.IndexOf('<', i);
                if (lt < 0) break;
                i = lt;
                if (!TryReadTag(markup, i, out int end, out var name, out var value, out bool closing))
                {
                    i++;
                    continue;
                }

                bool applied = true;
                RichSpan next = style;
                bool hasValue = !value.IsEmpty;
                if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
                {
                    if (!closing)
                    {
                        if (!hasValue || !Color.TryParse(value, out var c)) applied = false;
                        else { colors.Add(style.Color); next = style with { Color = c }; }
                    }
                    else if (colors.Count == 0) applied = false;
                    else { next = style with { Color = colors[^1] }; colors.RemoveAt(colors.Count - 1); }
                }
                else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
                {
                    if (!closing)
                    {
                        if (!hasValue || !TryParseSize(value, out var sz)) applied = false;
                        else { sizes.Add(style.Size); next = style with { Size = sz }; }
                    }
                    else if (sizes.Count == 0) applied = false;
                    else { next = style with { Size = sizes[^1] }; sizes.RemoveAt(sizes.Count - 1); }
                }
                else if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && !hasValue)
                {
                    if (!closing) { boldDepth++; next = style with { Bold = true }; }
                    else if (boldDepth > 0) { boldDepth--; next = style with { Bold = boldDepth > 0 || bold }; }
                    else applied = false;
                }
                else if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && !hasValue)
                {
                    if (!closing) { italicDepth++; next = style with { Italic = true }; }
                    else if (italicDepth > 0) { italicDepth--; next = style with { Italic = italicDepth > 0 || italic }; }
                    else applied = false;
                }
                else applied = false;
                if (!applied)
                {
                    i++;
                    continue;
                }
                Append(markup, literalStart, i - literalStart, style);
                style = next;
                i = literalStart = end;
            }
            Append(markup, literalStart, markup.Length - literalStart, style);
            return Result(markup);
        }

        public string Plain(string text, Color color, float size, bool bold, bool italic)
        {
            var one = new RichSpan(0, 0, color, size, bold, italic);
            // Clean text is its own result: no copy.
            if (text.AsSpan().IndexOfAny('\r', '\t') < 0 && IsNfc(text))
            {
                length = 0;
                spanCount = 0;
                if (text.Length > 0) spans[spanCount++] = one with { Length = text.Length };
                return text;
            }
            Reset(text.Length);
            Append(text, 0, text.Length, one);
            return Result(text);
        }

        void Reset(int capacity)
        {
            if (chars.Length < capacity) chars = new char[Math.Max(capacity, chars.Length * 2)];
            length = 0;
            spanCount = 0;
            copied = false;
            source = null;
        }

        void Append(string source, int start, int count, RichSpan style)
        {
            if (count <= 0) return;
            this.source = source;
            var piece = source.AsSpan(start, count);
            int from = length;
            if (piece.IndexOfAny('\r', '\t') < 0 && IsNfc(piece))
            {
                // Whether the result is the source as it stands, so no new string is needed.
                if (from != start) copied = true;
                Add(piece);
            }
            else
            {
                copied = true;
                var cleaned = piece.ToString().Replace("\r", "").Replace('\t', ' ');
                Add(cleaned.IsNormalized() ? cleaned : cleaned.Normalize());
            }
            int added = length - from;
            if (added == 0) return;
            if (spanCount > 0 && SameStyle(spans[spanCount - 1], style) && spans[spanCount - 1].End == from)
                spans[spanCount - 1] = spans[spanCount - 1] with { Length = spans[spanCount - 1].Length + added };
            else
            {
                if (spanCount == spans.Length) Array.Resize(ref spans, spans.Length * 2);
                spans[spanCount++] = style with { Start = from, Length = added };
            }
        }

        void Add(ReadOnlySpan<char> piece)
        {
            if (length + piece.Length > chars.Length) Array.Resize(ref chars, Math.Max(length + piece.Length, chars.Length * 2));
            piece.CopyTo(chars.AsSpan(length));
            length += piece.Length;
        }

        static bool SameStyle(RichSpan a, RichSpan b) =>
            a.Color == b.Color && a.Size == b.Size && a.Bold == b.Bold && a.Italic == b.Italic;

        string Result(string whole)
        {
            var result = !copied && length == whole.Length && ReferenceEquals(source, whole) ? whole : new string(chars, 0, length);
            source = null;
            return result;
        }
    }

    /// <summary>
    /// Whether the text is in NFC. Nothing below U+0300 decomposes or combines, so text of those
    /// characters only (most of the game's) is answered without asking ICU.
    /// </summary>
    static bool IsNfc(ReadOnlySpan<char> text) =>
        // As numbers: the search over chars boxes its bounds until the JIT has optimized it.
        MemoryMarshal.Cast<char, ushort>(text).IndexOfAnyInRange((ushort)0x300, (ushort)0xFFFF) < 0 || text.IsNormalized();

    /// <summary>Reads "&lt;name&gt;", "&lt;/name&gt;" or "&lt;name=value&gt;" at <paramref name="start"/>; empty value when there is none.</summary>
    static bool TryReadTag(string s, int start, out int end, out ReadOnlySpan<char> name, out ReadOnlySpan<char> value, out bool closing)
    {
        end = 0;
        name = value = default;
        closing = false;
        int limit = Math.Min(s.Length, start + MaxTagLength);
        int close = -1;
        for (int j = start + 1; j < limit; j++)
        {
            char ch = s[j];
            if (ch == '>') { close = j; break; }
            if (ch is '<' or '\n') return false;
        }
        if (close < 0) return false;

        var body = s.AsSpan(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        var nameSpan = eq < 0 ? body : body[..eq].TrimEnd();
        if (nameSpan.Length == 0 || nameSpan.Length > 8) return false;
        foreach (char ch in nameSpan)
            if (!char.IsAsciiLetter(ch)) return false;
        if (eq >= 0)
        {
            if (closing) return false;
            value = body[(eq + 1)..].Trim();
            if (value.Length == 0) return false;
        }
        name = nameSpan;
        end = close + 1;
        return true;
    }

    static bool TryParseSize(ReadOnlySpan<char> value, out float size)
    {
        var v = value;
        if (v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0]) v = v[1..^1];
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) &&
               size is > 0 and <= 1000;
    }
}

using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.UI;

/// <summary>
/// Text in the node's rectangle: rich text by default, wrapped to the rectangle's width, aligned
/// inside it. The layout is kept and rebuilt only when the text, the style or the width change.
/// </summary>
public sealed class Label : Graphic
{
    string text = "";
    float fontSize = 24f;
    TextAlign align = TextAlign.Left;
    TextVerticalAlign valign = TextVerticalAlign.Middle;
    bool wrap = true, rich = true, bold;
    float lineSpacing = 1f;
    TextLayout? layout;
    float layoutWidth = -1, layoutTextScale = 1f, layoutHeight;
    FontSystem? layoutFonts;

    public string Text { get => text; set { value ??= ""; if (text != value) { text = value; layout = null; } } }
    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; layout = null; } } }
    public TextAlign Align { get => align; set { if (align != value) { align = value; layout = null; } } }
    public TextVerticalAlign VerticalAlign { get => valign; set => valign = value; }
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; layout = null; } } }
    public bool RichText { get => rich; set { if (rich != value) { rich = value; layout = null; } } }
    public bool Bold { get => bold; set { if (bold != value) { bold = value; layout = null; } } }
    string? locale;
    /// <summary>The language of this label's text when it is not the game's (a list of language names).</summary>
    public string? Locale { get => locale; set { if (locale != value) { locale = value; layout = null; } } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; layout = null; } } }
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 12f;

    /// <summary>
    /// The box grows with the text (a scroll view's content): the player's larger text then never
    /// shrinks to fit the height the box had before.
    /// </summary>
    public bool SizesToText { get; set; }

    /// <summary>
    /// The most this label grows with the player's text scale (names that stand side by side,
    /// whose boxes overlap their neighbours', would otherwise run into each other).
    /// </summary>
    public float TextScaleLimit { get; set; } = 3f;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, larger by the player's text scale where it fits.</summary>
    public float DrawnFontSize => Layout?.Style.FontSize ?? fontSize;

    /// <summary>A dark edge around the glyphs, so text reads on busy art; transparent means none.</summary>
    public Color OutlineColor { get; set; } = Color.Transparent;
    public Color ShadowColor { get; set; } = Color.Transparent;
    public Vector2 ShadowOffset { get; set; } = new(2, 2);

    /// <summary>The laid-out text (built on demand); null until the label is in a running scene.</summary>
    public TextLayout? Layout => EnsureLayout(Node?.Host?.Fonts);

    /// <summary>Size of the text as laid out at the current width.</summary>
    public Vector2 PreferredSize => Layout?.Size ?? Vector2.Zero;

    TextLayout? EnsureLayout(FontSystem? fonts)
    {
        if (fonts is null) return null;
        float width = wrap ? Node.Size.X : 0;
        float textScale = MathF.Min(fonts.TextScale, MathF.Max(1f, TextScaleLimit));
        // The height matters only while the player's text scale may have to give way to it.
        float height = textScale > 1f && !SizesToText ? Node.Size.Y : 0;
        if (layout is not null && layoutWidth == width && layoutFonts == fonts && layoutTextScale == textScale && layoutHeight == height)
            return layout;
        layoutWidth = width;
        layoutFonts = fonts;
        layoutTextScale = textScale;
        layoutHeight = height;
        float size = fontSize;
        if (textScale > 1f && text.Length > 0)
        {
            // Larger text where the box has room for it; where it has not, back towards the size
            // the box was made for, which fits as it always did.
            size = fontSize * textScale;
            float step = MathF.Max(1f, (size - fontSize) / 4f);
            layout = fonts.Layout(text, Style(size, width));
            while (size > fontSize && Overflows(layout, scaled: true))
            {
                size = MathF.Max(fontSize, size - step);
                layout = fonts.Layout(text, Style(size, width));
            }
        }
        else layout = fonts.Layout(text, Style(size, width));
        if (BestFit && Node.Size.Y > 0)
            while (Overflows(layout, scaled: false) && size > MinFontSize)
            {
                size = MathF.Max(MinFontSize, size - 2);
                layout = fonts.Layout(text, Style(size, width));
            }
        return layout;
    }

    bool Overflows(TextLayout l, bool scaled)
    {
        var box = Node.Size;
        bool tooWide = !wrap && box.X > 0 && l.Size.X > box.X + 0.5f;
        // A single line may stand a little over its box, a quarter of its height above and below,
        // as designed lines do; text of several lines that grows taller than its box would run
        // into what lies below.
        float room = scaled && l.LineCount <= 1 ? box.Y * 1.5f : box.Y;
        bool tooTall = box.Y > 0 && !(scaled && SizesToText) && l.Size.Y > room + 0.5f;
        return tooWide || tooTall;
    }

    TextStyle Style(float size, float width) => new()
    {
        FontSize = size,
        Color = Color.White,
        MaxWidth = width,
        Align = align,
        LineSpacing = lineSpacing,
        RichText = rich,
        Bold = bold,
        Locale = locale,
    };

    static readonly Vector2[] OutlineOffsets = [new(-1.5f, 0), new(1.5f, 0), new(0, -1.5f), new(0, 1.5f)];

    protected internal override void Draw(RenderContext ctx)
    {
        if (text.Length == 0) return;
        var l = EnsureLayout(ctx.Fonts);
        if (l is null) return;
        var r = Node.LocalRect;
        float x = r.X;
        if (!wrap || r.Width <= 0)
        {
            // Without wrapping the layout is as wide as its text; align it inside the rectangle.
            x = align switch
            {
                TextAlign.Center => r.X + (r.Width - l.Size.X) / 2,
                TextAlign.Right => r.Right - l.Size.X,
                _ => r.X,
            };
        }
        float y = valign switch
        {
            TextVerticalAlign.Top => r.Y,
            TextVerticalAlign.Bottom => r.Bottom - l.Size.Y,
            _ => r.Y + (r.Height - l.Size.Y) / 2,
        };
        var world = Node.WorldMatrix;
        if (ShadowColor.A > 0)
            ctx.Fonts.Draw(ctx.Graphics, l, Matrix3x2.CreateTranslation(x + ShadowOffset.X, y + ShadowOffset.Y) * world, ctx.Tint(ShadowColor), monochrome: true);
        if (OutlineColor.A > 0)
            foreach (var o in OutlineOffsets)
                ctx.Fonts.Draw(ctx.Graphics, l, Matrix3x2.CreateTranslation(x + o.X, y + o.Y) * world, ctx.Tint(OutlineColor), monochrome: true);
        ctx.Fonts.Draw(ctx.Graphics, l, Matrix3x2.CreateTranslation(x, y) * world, ctx.Tint(Color));
    }
}

using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Text;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// How a text is laid out. Equal styles give the same layout, so a style is part of the layout cache key.
/// Start from <c>new TextStyle()</c> (white, 20 px, rich text on); <c>default</c> leaves the colour transparent.
/// </summary>
public readonly record struct TextStyle
{
    public TextStyle()
    {
    }

    public TextStyle(float fontSize, Color color)
    {
        FontSize = fontSize;
        Color = color;
    }

    /// <summary>Em size in canvas pixels.</summary>
    public float FontSize { get; init; } = 20f;

    public Color Color { get; init; } = Color.White;

    /// <summary>Lines wrap to fit this width; 0 lays each paragraph on one line.</summary>
    public float MaxWidth { get; init; }

    /// <summary>Height of the box <see cref="VerticalAlign"/> places the text in; 0 for no box.</summary>
    public float BoxHeight { get; init; }

    /// <summary>Aligns lines inside <see cref="MaxWidth"/>, or against the widest line when there is none.</summary>
    public TextAlign Align { get; init; }

    public TextVerticalAlign VerticalAlign { get; init; }

    /// <summary>Multiplies the font's natural line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Reads colour, bold, italic and size tags; off shows them as typed (player names, chat).</summary>
    public bool RichText { get; init; } = true;

    public bool Bold { get; init; }

    /// <summary>The language of this text when it differs from the game's (picks the Han face); null for the game's.</summary>
    public string? Locale { get; init; }
}

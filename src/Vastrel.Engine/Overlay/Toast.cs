/*
 * Holds one message at a time and derives the whole animation from the caller's clock. Show stores
 * the texts and the time; Draw, given that same clock, works out the age, lays out the text when
 * no layout is cached and paints everything at one shared opacity. Nothing is queued, so a second
 * Show replaces the first and restarts the fade.
 */
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Overlay;

/// <summary>
/// A small note at the bottom of the canvas, over every scene, that fades out after a few
/// seconds: a caption and a detail line under it (a saved screenshot's file name). Takes no input.
/// </summary>
public sealed class Toast
{
    public const float Seconds = 3f;
    const float Fade = 0.35f, Pad = 14f, Gap = 4f, Bottom = 36f;
    static readonly Color Back = new(22, 16, 30, 225);
    static readonly Color Rim = new(242, 193, 78);
    static readonly Color Detail = new(214, 206, 190);

    string caption = "", detail = "";
    /// <summary>
    /// Makes the age infinite, so nothing is drawn before the first Show.
    /// </summary>
    double shownAt = double.NegativeInfinity;
    TextLayout? captionLayout, detailLayout;

    public string Caption => caption;
    public string DetailText => detail;

    /// <summary>Whether the toast is on screen at <paramref name="now"/> (unscaled seconds).</summary>
    public bool IsShowing(double now) => now - shownAt < Seconds;

    public void Show(string caption, string detail, double now)
    {
        this.caption = caption ?? "";
        this.detail = detail ?? "";
        shownAt = now;
        // Draw only fills in null layouts, so keeping these would show the old text; an empty
        // detail then stays null and takes no height.
        captionLayout = detailLayout = null;
    }

    internal void Draw(RenderContext ctx, Vector2 canvasSize, double now)
    {
        double age = now - shownAt;
        if (age >= Seconds || age < 0) return;
        // Ramps up, holds, ramps down: 0.2 at age 0.07, 1 from 0.35 to 2.65, 0.2 again at 2.93.
        float alpha = (float)Math.Min(Math.Min(age / Fade, (Seconds - age) / Fade), 1.0);
        var fonts = ctx.Fonts;
        captionLayout ??= fonts.Layout(caption, new TextStyle { FontSize = 22, RichText = false });
        if (detail.Length > 0) detailLayout ??= fonts.Layout(detail, new TextStyle { FontSize = 18, RichText = false });

        float w = MathF.Max(captionLayout.Size.X, detailLayout?.Size.X ?? 0) + 2 * Pad;
        float h = captionLayout.Size.Y + (detailLayout is null ? 0 : Gap + detailLayout.Size.Y) + 2 * Pad;
        float x = MathF.Round((canvasSize.X - w) / 2), y = MathF.Round(canvasSize.Y - Bottom - h);
        var g = ctx.Graphics;
        g.FillRect(new RectF(x, y, w, h), Faded(Back, alpha));
        g.FillRect(new RectF(x, y, w, 3), Faded(Rim, alpha));
        fonts.Draw(g, captionLayout, Matrix3x2.CreateTranslation(MathF.Round((canvasSize.X - captionLayout.Size.X) / 2), y + Pad), Faded(Color.White, alpha));
        if (detailLayout is not null)
            fonts.Draw(g, detailLayout, Matrix3x2.CreateTranslation(MathF.Round((canvasSize.X - detailLayout.Size.X) / 2), y + Pad + captionLayout.Size.Y + Gap), Faded(Detail, alpha));
    }

    /// <summary>
    /// Scales the colour's own alpha, truncating: 225 at 0.5 gives 112.
    /// </summary>
    static Color Faded(Color c, float alpha) => c with { A = (byte)(c.A * alpha) };
}

using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.UI;

/// <summary>
/// A small note at the top of the canvas, above every scene, for what the player should know about
/// this machine rather than the game (a missing font, say). It lives in the persistent scene, so it
/// stays through scene loads, and goes away when tapped or when its time is up.
/// </summary>
public sealed class Notice : Component, IPointerClickHandler
{
    public const float Width = 720f;
    public const float Padding = 14f;
    public const float FontSize = 18f;
    /// <summary>Above the roots of every scene; the persistent scene already draws after the active one.</summary>
    public const int LayerDepth = 30000;
    const float FadeSeconds = 0.4f;

    float remaining;
    Label label = null!;

    /// <summary>The text shown.</summary>
    public string Text => label.Text;

    /// <summary>Seconds left before it fades out.</summary>
    public float Remaining => remaining;

    /// <summary>
    /// Shows <paramref name="text"/> (plain text, wrapped) for <paramref name="seconds"/> of real
    /// time, the last moment fading out; a tap closes it at once.
    /// </summary>
    public static Notice Show(GameHost host, string text, float seconds = 15f)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        var root = host.Scenes.Persistent.CreateRoot("Notice");
        root.Depth = LayerDepth;
        root.Pivot = new Vector2(0.5f, 0f);
        root.Position = new Vector2(host.CanvasSize.X / 2, 16f);

        var frame = root.AddComponent<Image>();
        frame.Color = new Color(230, 176, 64, 235);
        frame.RaycastTarget = true;
        var panel = root.CreateChild("Panel");
        panel.Pivot = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(24, 24, 32, 240);

        var textNode = panel.CreateChild("Text");
        textNode.Pivot = Vector2.Zero;
        textNode.Position = new Vector2(Padding, Padding);
        textNode.Size = new Vector2(Width - 2 * Padding, 0f);
        var label = textNode.AddComponent<Label>();
        label.Text = text ?? "";
        label.FontSize = FontSize;
        label.Wrap = true;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Top;
        label.Color = Color.White;

        // Only as tall as its text, measured once at the notice's width.
        float textHeight = MathF.Max(label.PreferredSize.Y, FontSize);
        textNode.Size = new Vector2(Width - 2 * Padding, textHeight);
        panel.Size = new Vector2(Width - 4, textHeight + 2 * Padding);
        panel.Position = new Vector2(2, 2);
        root.Size = new Vector2(Width, panel.Size.Y + 4);
        panel.Position -= new Vector2(Width / 2, 0); // the root's pivot is its top centre

        var notice = root.AddComponent<Notice>();
        notice.label = label;
        notice.remaining = seconds;
        return notice;
    }

    /// <summary>Closes the notice now.</summary>
    public void Close()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }

    public void OnPointerClick(PointerEvent e) => Close();

    protected internal override void Update()
    {
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0f)
        {
            Close();
            return;
        }
        Node.Alpha = MathF.Min(1f, remaining / FadeSeconds);
    }
}

using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Game.Net;

/// <summary>
/// What a button shows while its request is in flight: not interactable, its caption greyed at
/// once, and after a moment a turning busy ring in the caption's place, so a slow server reads as
/// busy rather than as a lost click. Everything is put back when the exchange ends.
/// </summary>
internal sealed class ButtonBusyMark
{
    public const string SpinnerSprite = "Atlases/ui:busy";
    /// <summary>Exchanges quicker than this never show the ring (a flicker would say nothing).</summary>
    public const float RingDelay = 0.25f;
    const float DegreesPerSecond = 300f;
    static readonly Color Grey = new(150, 150, 150, 200);

    readonly Button button;
    readonly List<(Label label, Color color, bool shown)> captions = new();
    Node? ring;
    float waited;

    public ButtonBusyMark(Button button)
    {
        this.button = button;
        button.Interactable = false;
        var labels = new List<Label>();
        button.Node.GetComponentsInChildren(labels);
        foreach (var l in labels)
        {
            // A caption on the button's own node stays: hiding it would hide the button.
            if (l.Node == button.Node) continue;
            captions.Add((l, l.Color, l.Node.ActiveSelf));
            l.Color = l.Color.Multiply(Grey);
        }
    }

    public void Tick(float unscaledDelta)
    {
        if (button.IsDestroyed) return;
        waited += unscaledDelta;
        if (ring is null && waited >= RingDelay) ShowRing();
        if (ring is not null) ring.Rotation = waited * DegreesPerSecond % 360f;
    }

    void ShowRing()
    {
        var sprite = button.Node.Host?.Assets.GetSprite(SpinnerSprite);
        if (sprite is null) return;
        float size = MathF.Min(button.Node.Size.X, button.Node.Size.Y) * 0.62f;
        var r = button.Node.LocalRect;
        ring = button.Node.CreateChild("BusyRing", new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), new Vector2(size, size));
        ring.AddComponent(new Image { Sprite = sprite, PreserveAspect = true });
        foreach (var (label, _, _) in captions) label.Node.SetActive(false);
    }

    public void End()
    {
        if (button.IsDestroyed) return;
        ring?.Destroy();
        ring = null;
        foreach (var (label, color, shown) in captions)
        {
            if (label.IsDestroyed) continue;
            label.Color = color;
            label.Node.SetActive(shown);
        }
        button.Interactable = true;
    }
}

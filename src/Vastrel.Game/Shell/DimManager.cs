using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>
/// The busy overlay: a full-screen panel that swallows every tap while a request runs, with a
/// turning busy picture and a line of text. A screen shows its node before it posts and hides it
/// when the reply is handled; hiding puts the picture and "loading" text back.
/// </summary>
public sealed class DimManager : Component
{
    public const string LayoutName = "Layouts/DimPanel";
    /// <summary>Drawn above the screens and below the alert layer.</summary>
    public const int LayerDepth = 900;

    const int SpinnerDots = 8;
    const float DegreesPerSecond = 300f;

    public Label infoText { get; private set; } = null!;
    /// <summary>The busy picture; it turns while the panel is shown.</summary>
    public Image loadImage { get; private set; } = null!;

    /// <summary>
    /// Builds a hidden busy overlay over the whole of <paramref name="canvas"/> (a node of a loaded
    /// scene) and returns its controller; its node is the screen's dim panel.
    /// </summary>
    public static DimManager AddDimPanel(Node canvas)
    {
        var host = canvas.Host ?? throw new InvalidOperationException($"'{canvas.Name}' is not in a loaded scene");
        var panel = new LayoutLoader(host.Assets, Language.GetData).LoadResource(LayoutName, canvas);
        panel.Depth = LayerDepth;
        panel.SetActive(false);
        return panel.AddComponent<DimManager>();
    }

    protected override void Awake()
    {
        infoText = Node.Get<Label>("InfoText");
        loadImage = Node.Get<Image>("LoadImage");
        if (loadImage.Sprite is null) DrawPlainSpinner();
        SetUIText();
    }

    // Until the busy picture exists: a ring of fading dots, which turns as one.
    void DrawPlainSpinner()
    {
        var tint = loadImage.Color;
        loadImage.Color = Color.Transparent;
        var size = loadImage.Node.Size;
        float radius = MathF.Min(size.X, size.Y) * 0.38f, dot = MathF.Min(size.X, size.Y) * 0.18f;
        for (int i = 0; i < SpinnerDots; i++)
        {
            float angle = i * MathF.Tau / SpinnerDots;
            var node = loadImage.Node.CreateChild("Dot" + i, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, new Vector2(dot, dot));
            node.Rotation = angle * (180f / MathF.PI);
            byte alpha = (byte)(tint.A * (i + 1) / SpinnerDots);
            node.AddComponent(new Image { Color = tint with { A = alpha } });
        }
    }

    public void SetText(string txt) => infoText.Text = txt;

    /// <summary>Hides the picture and clears the text, until the panel is next hidden.</summary>
    public void HideImage()
    {
        infoText.Text = "";
        loadImage.Node.SetActive(false);
    }

    public void ShowImage()
    {
        infoText.Text = Language.GetData("loading");
        loadImage.Node.SetActive(true);
    }

    public void SetUIText() => infoText.Text = Language.GetData("loading");

    protected override void OnDisable() => ShowImage();

    protected override void Update() =>
        loadImage.Node.Rotation = (float)(Time.UnscaledTime * DegreesPerSecond % 360.0);
}

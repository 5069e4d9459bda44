using System.Globalization;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>
/// The display settings, opened from the options window: three text sizes and the switch to the
/// colour-blind safe grade colours, each in effect at once and kept in preferences. The seven
/// grade shapes below show the palette in use.
/// </summary>
public sealed class DisplayOptionsManager : Component
{
    public const string LayoutName = "Layouts/DisplayOptions";
    public const string PanelName = "DisplayPanel";
    /// <summary>Over the options window, under alerts.</summary>
    public const int WindowDepth = 50;
    const string Chosen = "Atlases/ui:button_primary", NotChosen = "Atlases/ui:button_secondary";

    public Button closeButton { get; private set; } = null!;
    public Button[] scaleButtons { get; private set; } = [];
    public Button safeGradesButton { get; private set; } = null!;
    public Label safeGradesButtonText { get; private set; } = null!;
    public Image[] marks { get; private set; } = [];

    /// <summary>Opens the settings under <paramref name="parent"/> (the options window's layer).</summary>
    public static DisplayOptionsManager Create(Node parent)
    {
        var node = HubPanels.Load(parent, LayoutName, PanelName);
        node.Depth = WindowDepth;
        return node.AddComponent<DisplayOptionsManager>();
    }

    public bool IsOpen => !IsDestroyed && !Node.IsDestroyed;

    public void Close() => Node.Destroy();

    protected override void Awake()
    {
        var w = Node.Find("Window")!;
        closeButton = w.Get<Button>("CloseButton");
        scaleButtons = DisplaySettings.TextScales.Select(p => w.Get<Button>("Scale" + p.ToString(CultureInfo.InvariantCulture))).ToArray();
        safeGradesButton = w.Get<Button>("SafeGradesButton");
        safeGradesButtonText = w.Get<Label>("SafeGradesButton/Text");
        marks = Enumerable.Range(1, 7).Select(g => w.Get<Image>("Marks/Mark" + g.ToString(CultureInfo.InvariantCulture))).ToArray();
        closeButton.Clicked += Close;
        for (int i = 0; i < scaleButtons.Length; i++)
        {
            int percent = DisplaySettings.TextScales[i];
            scaleButtons[i].Clicked += () => ChooseTextScale(percent);
        }
        safeGradesButton.Clicked += () => SetSafeGradeColours(!GameData.SafeGradeColours);
    }

    protected override void Start() => Show();

    protected override bool WantsUpdate => false;

    Action? onBack;

    // The back key closes this window before the options window under it.
    protected override void OnEnable() => Node.Host?.Ui.PushBackHandler(onBack ??= Close);

    protected override void OnDisable()
    {
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
    }

    public void ChooseTextScale(int percent)
    {
        if (Host is { } host) DisplaySettings.SetTextScale(host, percent);
        Show();
    }

    public void SetSafeGradeColours(bool on)
    {
        if (Host is { } host) DisplaySettings.SetSafeGradeColours(host, on);
        Show();
    }

    void Show()
    {
        int chosen = DisplaySettings.TextScalePercent;
        for (int i = 0; i < scaleButtons.Length; i++) Mark(scaleButtons[i], DisplaySettings.TextScales[i] == chosen);
        bool safe = GameData.SafeGradeColours;
        Mark(safeGradesButton, safe);
        safeGradesButtonText.Text = Language.GetData(safe ? "setting_on" : "setting_off");
        for (int g = 1; g <= marks.Length; g++) marks[g - 1].Color = GameData.GradeColorCode(g);
    }

    void Mark(Button button, bool chosen)
    {
        if (button.TargetGraphic is Image image && Host?.Assets.GetSprite(chosen ? Chosen : NotChosen) is { } sprite) image.Sprite = sprite;
    }
}

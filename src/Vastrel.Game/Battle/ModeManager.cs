using System.Collections;
using System.Globalization;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Battle;

/// <summary>
/// The play-mode screen: the player's hero for the normal, hell and hardcore modes, read from the
/// server when the screen opens. It is a window over the hub's front layer, opened from the
/// options window; the close button and the back key close it.
/// </summary>
public sealed class ModeManager : Component
{
    public const string LayoutName = "Layouts/PlayModes";
    public const string PanelName = "ModePanel";
    /// <summary>Above the options window it is opened from.</summary>
    public const int WindowDepth = 50;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public ModePanel? normalPanel, hardPanel, hardcorePanel;
    public CanvasController? canvasController;
    public Button? closeButton;
    public Label? titleText;

    public Node? alertCanvas => canvasController?.alertCanvas;
    public Node? alert => canvasController?.alert;

    Action? onBack;

    /// <summary>Builds and opens the screen under <paramref name="parent"/>; it loads its data at once.</summary>
    public static ModeManager Create(Node parent, CanvasController? hub)
    {
        var node = HubPanels.Load(parent, LayoutName, PanelName);
        node.Depth = WindowDepth;
        var screen = node.AddComponent<ModeManager>();
        screen.canvasController = hub;
        screen.GetModeData();
        return screen;
    }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        var window = Node.Find("Window") ?? Node;
        ModePanel? Panel(string name, int mode)
        {
            if (window.Find(name) is not { } n) return null;
            var p = n.GetComponent<ModePanel>() ?? n.AddComponent<ModePanel>();
            p.currentMode = mode;
            return p;
        }
        normalPanel ??= Panel("NormalPanel", GameData.NORMAL_MODE);
        hardPanel ??= Panel("HardPanel", GameData.HELL_MODE);
        hardcorePanel ??= Panel("HardcorePanel", GameData.HARDCORE_MODE);
        closeButton ??= window.Find("CloseButton")?.GetComponent<Button>();
        titleText ??= window.Find("TitleText")?.GetComponent<Label>();
        if (titleText is not null) titleText.Text = Language.GetData("play_modes");
        if (closeButton is not null) closeButton.Clicked += Close;
    }

    protected override void OnEnable() => Node.Host?.Ui.PushBackHandler(onBack ??= Close);

    protected override void OnDisable()
    {
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
    }

    public void GetModeData() => StartCoroutine(CallModeData());

    public IEnumerator CallModeData()
    {
        var call = GameServer.Send(new ModeDataRequest(), canvasController, new RequestOptions { Alert = FailureAlert.Information });
        yield return call;
        if (!call.Succeeded) yield break;
        var heroes = call.Reply!.Heroes;
        normalPanel?.SetHero(heroes[0].Type, heroes[0].Name);
        hardPanel?.SetHero(heroes[1].Type, heroes[1].Name);
        hardcorePanel?.SetHero(heroes[2].Type, heroes[2].Name);
    }

    /// <summary>Choosing a mode is not offered yet.</summary>
    public void SetMode() { }

    public void Close() => Node.Destroy();

    /// <summary>False once closed (the node goes at the end of the frame).</summary>
    public bool IsOpen => !IsDestroyed && !Node.IsDestroyed;

    public void ShowAlert(string message) => canvasController?.ShowAlert(message);
    public void ShowAlertConfirm(string message, Util.CallbackFunction? callback) => canvasController?.Alerts.ShowAlertConfirm(message, callback);
    public void ShowAlertThrough(string message, Util.CallbackFunction? callback) => canvasController?.ShowAlertThrough(message, callback);
    public void ShowAlertTwin(string message, Util.CallbackFunction? callback, Util.CallbackFunction? callback2) =>
        canvasController?.Alerts.ShowAlertTwin(message, callback, callback2);
}

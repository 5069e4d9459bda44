using System.Numerics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;

using Vastrel.Game.Net;

namespace Vastrel.Game.Shell;

/// <summary>
/// A scene's alert layer: the alert canvas above every screen, holding the alert object, and the
/// show operations screen controllers forward to. Each first makes the canvas and the alert
/// object visible, then shows the kind.
/// </summary>
public sealed class AlertLayer : IRequestFeedback
{
    public const string LayoutName = "Layouts/Alert";
    /// <summary>Drawn above the screens and the busy overlay.</summary>
    public const int LayerDepth = 1000;

    AlertLayer(Node alertCanvas, Node alert)
    {
        this.alertCanvas = alertCanvas;
        this.alert = alert;
    }

    public Node alertCanvas { get; }
    public Node alert { get; }

    /// <summary>The alert object's controller, or the live alert when this object gave way to it.</summary>
    public AlertManager Manager =>
        alert.GetComponent<AlertManager>() ?? AlertManager.alertManager ??
        throw new InvalidOperationException("No alert is live");

    /// <summary>Adds the alert layer over the whole of <paramref name="canvas"/> (a node of a loaded scene); the alert starts hidden.</summary>
    public static AlertLayer Create(Node canvas)
    {
        var host = canvas.Host ?? throw new InvalidOperationException($"'{canvas.Name}' is not in a loaded scene");
        var layer = canvas.CreateChild("AlertCanvas", Vector2.Zero, host.CanvasSize);
        layer.Pivot = Vector2.Zero;
        layer.Depth = LayerDepth;
        var alert = new LayoutLoader(host.Assets, Language.GetData).LoadResource(LayoutName, layer);
        alert.SetActive(false);
        alert.AddComponent<AlertManager>();
        return new AlertLayer(layer, alert);
    }

    AlertManager Show()
    {
        alertCanvas.SetActive(true);
        var manager = Manager;
        manager.Node.SetActive(true);
        return manager;
    }

    public void ShowError(string message) => Show().SetError(message);
    public void ShowAlert(string message) => Show().SetAlert(message);
    public void ShowQuit(string message) => Show().SetAlertQuit(message);
    public void ShowAlertThrough(string message, Util.CallbackFunction? callback) => Show().SetAlertThrough(message, callback);
    public void ShowAlertTwin(string message, Util.CallbackFunction? callback, Util.CallbackFunction? callback2) =>
        Show().SetAlertTwin(message, callback, callback2);
    public void ShowAlertConfirm(string message, Util.CallbackFunction? callback) => Show().SetAlertConfirm(message, callback);
    public void ShowAdAlert(string message) => Show().ShowAdAlert(message);
    public void ShowItemAlert(string itemData, string message) => Show().ShowItemAlert(itemData, message);
    public void ShowItemAlert(AlertItem item, string message) => Show().ShowItemAlert(item, message);

    /// <summary>The alert layer has no busy overlay of its own; the screen's guard (its button) does that.</summary>
    public void SetBusy(bool busy) { }

    public void ShowRequestFailure(FailureAlert kind, string message)
    {
        if (kind == FailureAlert.Error) ShowError(message);
        else ShowAlert(message);
    }

    /// <summary>Hides the whole layer.</summary>
    public void HideAlert() => alertCanvas.SetActive(false);
}

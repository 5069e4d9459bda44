using System.Diagnostics;
using System.Reflection;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Platform;

/// <summary>Whether the screen may dim and sleep: as the system says, or never (while the game plays by itself).</summary>
public enum ScreenSleep { SystemSetting, NeverSleep }

/// <summary>The device's services the game uses: its version text, opening an address, quitting, screen sleep.</summary>
public static class DeviceServices
{
    /// <summary>The app version ("1.0.3"), from the game assembly's informational version without build metadata.</summary>
    public static string AppVersion { get => version.Value; set => version.Value = value; }

    static readonly RunSlot<string> version = new(ReadVersion);
    static readonly RunSlot<Action> quit = new(() => () => { });
    static readonly RunSlot<Func<string, bool>> opener = new(() => OpenInBrowser);

    /// <summary>How to quit; the executable points it at the host. Tests record the call instead.</summary>
    public static Action QuitHandler { get => quit.Value; set => quit.Value = value; }

    /// <summary>How to open an address; replaceable for tests. The default hands http(s) links to the desktop's browser.</summary>
    public static Func<string, bool> UrlOpener { get => opener.Value; set => opener.Value = value; }

    public static void Quit() => QuitHandler();

    static readonly RunSlot<ScreenSleep> sleep = new(() => ScreenSleep.SystemSetting);
    static readonly RunSlot<Action<ScreenSleep>> sleepHandler = new(() => _ => { });

    /// <summary>
    /// The screen-sleep setting the game asks for. A desktop has no such setting to change, so the
    /// stand-in only keeps the request (and hands it to <see cref="ScreenSleepHandler"/>).
    /// </summary>
    public static ScreenSleep SleepTimeout
    {
        get => sleep.Value;
        set
        {
            if (sleep.Value == value) return;
            sleep.Value = value;
            ScreenSleepHandler(value);
        }
    }

    /// <summary>Who applies a sleep request; nothing by default.</summary>
    public static Action<ScreenSleep> ScreenSleepHandler { get => sleepHandler.Value; set => sleepHandler.Value = value ?? (_ => { }); }

    public static bool OpenURL(string url) => UrlOpener(url);

    static string ReadVersion()
    {
        var asm = typeof(DeviceServices).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }

    static bool OpenInBrowser(string url)
    {
        // Only web and store links are opened, and the address is passed as one argument, never through a shell.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market")) return false;
        // A desktop has no store app for "market:" links; its web page is the same place.
        if (uri.Scheme == "market") url = Foundation.GameData.MAIN_URL;
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}

using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;

namespace Vastrel;

/// <summary>Wires the window, the engine and the game together; holds no game logic.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        var resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        var prefs = new Preferences(options.PrefsPath ?? Preferences.DefaultPath("vastrel"));
        GameContext.Resources = resources;
        GameContext.Preferences = prefs;
        if (options.Locale is not null) prefs.SetString("locale", options.Locale);
        Language.LoadLocale();

        using var window = new RaylibWindow("Vastrel", options.Width, options.Height);
        using var host = new GameHost(window, new HostOptions { Resources = resources, Preferences = prefs });
        foreach (var missing in host.Fonts.MissingScripts) Console.Error.WriteLine("Fonts: " + missing);
        host.Fonts.LocaleHint = Language.locale;
        host.UnhandledError += e => Console.Error.WriteLine(e);

        host.Scenes.Register(new WidgetGallery());
        host.Scenes.LoadScene(WidgetGallery.SceneName);

        if (options.ScreenshotPath is not null)
        {
            // A fixed number of frames, a picture, and out: for checks under a virtual screen.
            for (int i = 0; i < options.Frames && !host.QuitRequested; i++) host.RunFrame();
            return window.SaveScreenshot(options.ScreenshotPath) ? 0 : 1;
        }
        host.Run();
        return 0;
    }
}

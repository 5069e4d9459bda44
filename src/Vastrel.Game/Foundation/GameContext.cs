using System.Globalization;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;

namespace Vastrel.Game.Foundation;

/// <summary>
/// What the foundation needs from the platform. The executable replaces these at start-up
/// (real resource folders, the preferences file); tests replace them with fixtures.
/// </summary>
public static class GameContext
{
    sealed class RunState
    {
        public ResourceLibrary resources = DefaultResources();
        public Preferences preferences = new();
        public Func<CultureInfo> systemCulture = DefaultCulture;
        public Random rng = new();
    }

    // Each game run has its own services (a test's run does not see another's).
    static readonly RunSlot<RunState> runState = new(() => new RunState());
    static ResourceLibrary resources { get => runState.Value.resources; set => runState.Value.resources = value; }
    static Preferences preferences { get => runState.Value.preferences; set => runState.Value.preferences = value; }
    static Func<CultureInfo> systemCulture { get => runState.Value.systemCulture; set => runState.Value.systemCulture = value; }
    static Random rng { get => runState.Value.rng; set => runState.Value.rng = value; }

    /// <summary>Where text resources such as the localization tables are loaded from.</summary>
    public static ResourceLibrary Resources
    {
        get => resources;
        set => resources = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The key-value store that keeps "locale" and the volumes across runs.</summary>
    public static Preferences Preferences
    {
        get => preferences;
        set => preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device language, read each time <see cref="Util.GetLocaleCode"/> runs.</summary>
    public static Func<CultureInfo> SystemCulture
    {
        get => systemCulture;
        set => systemCulture = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Random source for cosmetic choices (the guide's hints).</summary>
    public static Random Rng
    {
        get => rng;
        set => rng = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Puts every service back to its default.</summary>
    public static void Reset()
    {
        resources = DefaultResources();
        preferences = new Preferences();
        systemCulture = DefaultCulture;
        rng = new Random();
    }

    static ResourceLibrary DefaultResources() => new(ResourceLibrary.BesideProgram());

    static CultureInfo DefaultCulture() => CultureInfo.CurrentUICulture;
}

using Vastrel.Engine.Core;

namespace Vastrel.Engine.Scenes;

/// <summary>How a scene is made: optional preloading in steps, then building its nodes.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>
    /// Loads what the scene needs before it is shown, one step per frame; each yielded value is
    /// the progress so far (0..1). Runs on the main thread between frames, so keep steps short.
    /// </summary>
    public virtual IEnumerable<float> Preload(GameHost host) { yield break; }

    public abstract void Build(Scene scene);
}

/// <summary>A scene definition from a plain build function.</summary>
public sealed class DelegateScene(string name, Action<Scene> build) : SceneDefinition
{
    public override string Name => name;
    public override void Build(Scene scene) => build(scene);
}

/// <summary>A background scene load: progress runs to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal IEnumerator<float>? steps;
    internal SceneDefinition definition = null!;
    internal bool preloaded;

    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public string SceneName => definition.Name;
}

/// <summary>Scenes by name. Loads take effect at the start of the next frame, never in the middle of one.</summary>
public sealed class SceneManager
{
    readonly GameHost host;
    readonly Dictionary<string, SceneDefinition> definitions = new(StringComparer.Ordinal);
    SceneLoadOperation? pending;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Persistent = new Scene("DontDestroyOnLoad", host) { IsLoaded = true };
    }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Holds nodes that survive scene changes (the player state, the sound player).</summary>
    public Scene Persistent { get; }

    public event Action<Scene>? SceneLoaded;

    public void Register(SceneDefinition def) => definitions[def.Name] = def;
    public void Register(string name, Action<Scene> build) => Register(new DelegateScene(name, build));
    public bool IsRegistered(string name) => definitions.ContainsKey(name);

    /// <summary>Replaces the active scene at the start of the next frame.</summary>
    public SceneLoadOperation LoadScene(string name) => Begin(name, background: false);

    /// <summary>Preloads the scene over several frames; it replaces the active one once ready and allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => Begin(name, background: true);

    SceneLoadOperation Begin(string name, bool background)
    {
        if (!definitions.TryGetValue(name, out var def))
            throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        var op = new SceneLoadOperation { definition = def };
        if (!background)
        {
            // Preload synchronously when the switch happens.
            op.steps = null;
        }
        else op.steps = def.Preload(host).GetEnumerator();
        pending = op;
        return op;
    }

    public void DontDestroyOnLoad(Node node)
    {
        while (node.Parent is not null) node = node.Parent;
        Persistent.AddRoot(node);
    }

    /// <summary>Advances a pending load; called by the host at the start of each frame. True when a new scene came in.</summary>
    internal bool Process()
    {
        var op = pending;
        if (op is null) return false;
        if (op.steps is not null && !op.preloaded)
        {
            if (op.steps.MoveNext()) { op.Progress = Math.Clamp(op.steps.Current, 0f, 1f) * 0.9f; return false; }
            op.preloaded = true;
            op.Progress = 0.9f;
        }
        if (op.steps is null && !op.preloaded)
        {
            foreach (var _ in op.definition.Preload(host)) { }
            op.preloaded = true;
        }
        if (!op.AllowSceneActivation) return false;
        pending = null;
        Activate(op);
        return true;
    }

    void Activate(SceneLoadOperation op)
    {
        ActiveScene?.Unload();
        var scene = new Scene(op.definition.Name, host);
        ActiveScene = scene;
        op.definition.Build(scene);
        scene.IsLoaded = true;
        op.Progress = 1f;
        op.IsDone = true;
        SceneLoaded?.Invoke(scene);
    }
}

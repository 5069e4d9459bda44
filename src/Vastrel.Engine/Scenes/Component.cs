using System.Collections;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;

namespace Vastrel.Engine.Scenes;

/// <summary>
/// Behaviour attached to a node. The host calls <see cref="Start"/> once before the first
/// <see cref="Update"/>, and <see cref="OnEnable"/> / <see cref="OnDisable"/> whenever the
/// component starts or stops taking part (its own flag, or its node's active state).
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken, started, enabledCalled, destroyed;

    public Node Node { get; internal set; } = null!;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Node?.RefreshEnabledState(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && Node is { ActiveInHierarchy: true };
    public bool IsDestroyed => destroyed;

    public GameHost Host => Node.Host ?? throw new InvalidOperationException($"'{Node.Name}' is not in a running scene");
    public GameTime Time => Host.Time;
    public InputState Input => Host.Input;

    /// <summary>Called once, when the component is added.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Update() { }
    /// <summary>Runs after every <see cref="Update"/> and coroutine of the frame.</summary>
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True when the subclass overrides Update or LateUpdate; lets the frame loop skip the rest.</summary>
    protected internal virtual bool WantsUpdate => true;

    public Coroutine StartCoroutine(IEnumerator routine) => Host.Coroutines.Start(routine, this);
    public void StopCoroutine(Coroutine? c) { if (c is not null) Host.Coroutines.Stop(c); }
    public void StopAllCoroutines() => Node.Host?.Coroutines.StopAll(this);

    /// <summary>Registers a handler for a message sent to this node by name (see <see cref="Node.SendMessage"/>).</summary>
    protected void Handle(string message, Action<object?> handler) => Node.AddMessageHandler(message, handler, this);
    protected void Handle(string message, Action handler) => Node.AddMessageHandler(message, _ => handler(), this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}

using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Scenes;

/// <summary>
/// A scene object: a named transform in a tree, with components. Positions are in the parent's
/// space with y pointing down; <see cref="Size"/> and <see cref="Pivot"/> give the node a rectangle,
/// which widgets draw into and pointer hits test against. A negative x scale mirrors.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    internal readonly List<Graphic> graphics = new();
    Dictionary<string, List<(Component owner, Action<object?> handler)>>? messages;

    Node? parent;
    Scene? scene;
    bool activeSelf = true;
    bool activeInHierarchy;
    Vector2 position, scale = Vector2.One, size, pivot = new(0.5f, 0.5f);
    float rotation;
    int depth;
    bool childrenSorted = true;
    bool worldDirty = true;
    Matrix3x2 world;
    internal long siblingOrder;
    static long orderCounter;
    internal bool pendingDestroy;

    public Node(string name = "Node") { Name = name; siblingOrder = Interlocked.Increment(ref orderCounter); }

    public string Name { get; set; }
    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public Scene? Scene => scene;
    public GameHost? Host => scene?.Host;

    /// <summary>Multiplies the colour alpha of this node and everything below it (a fade group).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Children draw, and receive pointer hits, only inside this node's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>When false the node and its subtree take no pointer hits (they still draw).</summary>
    public bool Interactive { get; set; } = true;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public Vector2 Position { get => position; set { if (position != value) { position = value; MarkWorldDirty(); } } }
    public Vector2 Scale { get => scale; set { if (scale != value) { scale = value; MarkWorldDirty(); } } }
    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation { get => rotation; set { if (rotation != value) { rotation = value; MarkWorldDirty(); } } }
    public Vector2 Size { get => size; set => size = value; }
    /// <summary>Where <see cref="Position"/> sits inside the rectangle: (0,0) top-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>Sort key among siblings: higher draws later (on top). Equal depths keep insertion order.</summary>
    public int Depth
    {
        get => depth;
        set { if (depth != value) { depth = value; if (parent is not null) parent.childrenSorted = false; else scene?.MarkRootsUnsorted(); } }
    }

    /// <summary>The node's rectangle in its own space.</summary>
    public RectF LocalRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(position);
                world = parent is null ? local : local * parent.WorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            if (parent is null) { Position = value; return; }
            Matrix3x2.Invert(parent.WorldMatrix, out var inv);
            Position = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The axis-aligned bounds of the node's rectangle on the canvas.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = LocalRect;
            var m = WorldMatrix;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
            var c = Vector2.Transform(r.Max, m);
            var d = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a canvas point into this node's local space.</summary>
    public Vector2 CanvasToLocal(Vector2 p)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(p, inv);
    }

    void MarkWorldDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkWorldDirty();
    }

    // ---- hierarchy ----

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a child node and returns it.</summary>
    public Node CreateChild(string name, Vector2 position = default, Vector2 size = default)
    {
        var n = new Node(name) { Position = position, Size = size };
        AddChild(n);
        return n;
    }

    public void SetParent(Node? newParent)
    {
        if (newParent == parent && (newParent is not null || scene is null)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant");
        if (parent is not null) parent.children.Remove(this);
        else scene?.RemoveRoot(this);
        parent = newParent;
        if (newParent is not null)
        {
            siblingOrder = Interlocked.Increment(ref orderCounter);
            newParent.children.Add(this);
            newParent.childrenSorted = false;
            SetScene(newParent.scene);
        }
        else SetScene(null);
        MarkWorldDirty();
        worldDirty = true;
        RefreshActive();
    }

    internal void AttachToScene(Scene s)
    {
        if (parent is not null) { parent.children.Remove(this); parent = null; }
        siblingOrder = Interlocked.Increment(ref orderCounter);
        SetScene(s);
        worldDirty = true;
        RefreshActive();
    }

    internal void DetachFromScene()
    {
        SetScene(null);
        RefreshActive();
    }

    void SetScene(Scene? s)
    {
        scene = s;
        foreach (var c in children) c.SetScene(s);
    }

    /// <summary>The children in draw order (depth, then insertion).</summary>
    internal List<Node> SortedChildren()
    {
        if (!childrenSorted)
        {
            // Insertion sort: stable, and child lists are short and usually nearly sorted.
            for (int i = 1; i < children.Count; i++)
            {
                var n = children[i];
                int j = i - 1;
                while (j >= 0 && Compare(children[j], n) > 0) { children[j + 1] = children[j]; j--; }
                children[j + 1] = n;
            }
            childrenSorted = true;
        }
        return children;
    }

    internal static int Compare(Node a, Node b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.siblingOrder.CompareTo(b.siblingOrder);

    /// <summary>Moves this node above its siblings of the same depth.</summary>
    public void BringToFront()
    {
        siblingOrder = Interlocked.Increment(ref orderCounter);
        if (parent is not null) parent.childrenSorted = false; else scene?.MarkRootsUnsorted();
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur is null) return null;
            Node? next = null;
            foreach (var c in cur.children) if (c.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>Finds the first descendant with the name, breadth first.</summary>
    public Node? FindDeep(string name)
    {
        var queue = new Queue<Node>(children);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n.Name == name) return n;
            foreach (var c in n.children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>Finds a descendant by path and returns its component, or throws: layouts are fixed, so a miss is a bug.</summary>
    public T Get<T>(string path) where T : class =>
        (Find(path) ?? FindDeep(path))?.GetComponent<T>() ??
        throw new KeyNotFoundException($"'{Name}' has no '{path}' with a {typeof(T).Name}");

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = activeSelf && scene is not null && (parent is null || parent.activeInHierarchy) && !pendingDestroy;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (!now) scene?.Host?.Coroutines.StopAllOn(this);
        for (int i = 0; i < components.Count; i++) RefreshEnabledState(components[i]);
        for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    internal void RefreshEnabledState(Component c)
    {
        bool should = c.Enabled && activeInHierarchy && !c.destroyed;
        if (should == c.enabledCalled) return;
        c.enabledCalled = should;
        if (should) c.OnEnable(); else c.OnDisable();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T c) where T : Component
    {
        if (c.Node is not null && c.Node != this) throw new InvalidOperationException("Component already belongs to a node");
        c.Node = this;
        components.Add(c);
        if (c is Graphic g) graphics.Add(g);
        c.awoken = true;
        c.Awake();
        RefreshEnabledState(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in children)
        {
            var f = ch.GetComponentInChildren<T>();
            if (f is not null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t) into.Add(t);
        foreach (var ch in children) ch.GetComponentsInChildren(into);
    }

    public void RemoveComponent(Component c)
    {
        if (!components.Remove(c)) return;
        if (c is Graphic g) graphics.Remove(g);
        DestroyComponent(c);
    }

    void DestroyComponent(Component c)
    {
        if (c.enabledCalled) { c.enabledCalled = false; c.OnDisable(); }
        c.destroyed = true;
        scene?.Host?.Coroutines.StopAll(c);
        RemoveHandlersOf(c);
        c.OnDestroy();
    }

    // ---- messages ----

    internal void AddMessageHandler(string message, Action<object?> handler, Component owner)
    {
        messages ??= new(StringComparer.Ordinal);
        if (!messages.TryGetValue(message, out var list)) messages[message] = list = new();
        list.Add((owner, handler));
    }

    void RemoveHandlersOf(Component c)
    {
        if (messages is null) return;
        foreach (var list in messages.Values) list.RemoveAll(e => e.owner == c);
    }

    /// <summary>
    /// Calls every handler registered under <paramref name="message"/> on this node's enabled
    /// components. Handlers are registered by name up front, so sending is a dictionary lookup,
    /// not reflection. Returns false when nobody handled it.
    /// </summary>
    public bool SendMessage(string message, object? argument = null)
    {
        if (messages is null || !messages.TryGetValue(message, out var list)) return false;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var (owner, handler) = list[i];
            if (!owner.Enabled || owner.destroyed) continue;
            handler(argument);
            any = true;
        }
        return any;
    }

    /// <summary>Sends the message to this node, then up the parents until someone handles it.</summary>
    public bool SendMessageUpwards(string message, object? argument = null)
    {
        for (var n = this; n is not null; n = n.parent)
            if (n.SendMessage(message, argument)) return true;
        return false;
    }

    public bool HasHandler(string message) => messages is not null && messages.TryGetValue(message, out var l) && l.Count > 0;

    // ---- destruction ----

    /// <summary>Removes the node and its subtree at the end of the frame (immediately when not in a running scene).</summary>
    public void Destroy()
    {
        if (pendingDestroy) return;
        if (scene?.Host is { } host && host.InFrame)
        {
            pendingDestroy = true;
            RefreshActive();
            host.QueueDestroy(this);
        }
        else DestroyImmediate();
    }

    internal void DestroyImmediate()
    {
        pendingDestroy = true;
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyImmediate();
        for (int i = components.Count - 1; i >= 0; i--) DestroyComponent(components[i]);
        components.Clear();
        graphics.Clear();
        if (parent is not null) { parent.children.Remove(this); parent = null; }
        else scene?.RemoveRoot(this);
        scene = null;
        activeInHierarchy = false;
    }

    public void DestroyChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
    }

    public bool IsDestroyed => pendingDestroy;

    public override string ToString() => Name;
}

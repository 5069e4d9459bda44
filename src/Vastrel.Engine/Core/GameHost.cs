using System.Collections.Concurrent;
using System.Numerics;
using Vastrel.Engine.Audio;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Engine.Overlay;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Storage;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Core;

public sealed class HostOptions
{
    public Vector2 CanvasSize { get; init; } = new(1280, 720);
    public Color ClearColor { get; init; } = Color.Black;
    public int TargetFps { get; init; } = 60;
    /// <summary>Frame rate while the window is in the background, to spare the player's battery and fans.</summary>
    public int UnfocusedFps { get; init; } = 15;
    public ResourceLibrary? Resources { get; init; }
    public Preferences? Preferences { get; init; }
    public FontSystem? Fonts { get; init; }
}

/// <summary>
/// Owns the frame loop. Every frame, in order: time, input, pending scene load (a new scene drops
/// the input made before it was built, and free C heap memory goes back to the system then and
/// once a minute), posted actions,
/// pointer routing, component updates, coroutines, late updates, deferred destroys, audio, drawing,
/// and a save of changed preferences. Everything runs on the one thread that calls
/// <see cref="RunFrame"/>; other threads hand work over with <see cref="Post"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly IBackend backend;
    readonly RawInput raw = new();
    readonly ConcurrentQueue<Action> posted = new();
    readonly List<Node> destroyQueue = new();
    readonly RenderContext renderContext;
    int currentFps;
    bool quit;
    double lastTrim;
    /// <summary>Seconds between hand-backs of free C heap memory while no scene changes.</summary>
    const double TrimInterval = 60;
    readonly bool ownsFonts;

    public GameHost(IBackend backend, HostOptions? options = null)
    {
        options ??= new HostOptions();
        this.backend = backend;
        Options = options;
        Resources = options.Resources ?? new ResourceLibrary(ResourceLibrary.BesideProgram());
        Preferences = options.Preferences ?? new Preferences();
        ownsFonts = options.Fonts is null;
        Fonts = options.Fonts ?? FontSystem.CreateDefault(backend.Graphics);
        Assets = new AssetCache(Resources, backend.Graphics, backend.Audio);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner(this);
        renderContext = new RenderContext(backend.Graphics, Fonts) { SilhouetteFactory = Assets.MakeSilhouette };
        Canvas = CanvasTransform.Fit(options.CanvasSize, backend.WindowSize);
        currentFps = options.TargetFps;
        backend.SetTargetFps(currentFps);
    }

    public HostOptions Options { get; }
    public IBackend Backend => backend;
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public UiEvents Ui { get; } = new();
    public SceneManager Scenes { get; }
    public CoroutineRunner Coroutines { get; }
    public ResourceLibrary Resources { get; }
    public AssetCache Assets { get; }
    public Preferences Preferences { get; }
    public FontSystem Fonts { get; }
    public AudioMixer Mixer { get; } = new();
    public IAudioDevice AudioDevice => backend.Audio;
    public IGraphics Graphics => backend.Graphics;
    public CanvasTransform Canvas { get; private set; }

    internal RenderContext RenderContext => renderContext;

    /// <summary>The frame figures F3 shows over every scene.</summary>
    public FPSDisplay FpsDisplay { get; } = new();

    /// <summary>F12's pictures of the game.</summary>
    public Screenshots Screenshots { get; } = new();

    /// <summary>The note at the bottom of the canvas (a saved screenshot's name).</summary>
    public Toast Toast { get; } = new();
    public Vector2 CanvasSize => Options.CanvasSize;

    /// <summary>True between the start and the end of <see cref="RunFrame"/>.</summary>
    public bool InFrame { get; private set; }
    public bool QuitRequested => quit || backend.CloseRequested;

    /// <summary>Raised when a component or coroutine throws; the frame goes on without it.</summary>
    public event Action<Exception>? UnhandledError;

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    public void Quit() => quit = true;

    public void DontDestroyOnLoad(Node node) => Scenes.DontDestroyOnLoad(node);

    internal void QueueDestroy(Node n) => destroyQueue.Add(n);

    /// <summary>Runs frames until the window closes or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        while (!QuitRequested) RunFrame();
    }

    public void RunFrame()
    {
        float delta = backend.FrameDelta();
        Time.Advance(delta);
        FpsDisplay.Record(delta, backend.Graphics.DrawCount);
        raw.ClearFrame();
        backend.PollInput(raw);
        Canvas = CanvasTransform.Fit(Options.CanvasSize, backend.WindowSize);
        FollowWindowScale();
        Assets.Update();
        Input.Apply(raw, Canvas);
        if (Input.WasPressed(Key.F11)) backend.ToggleFullscreen();
        if (Input.WasPressed(Key.F3)) FpsDisplay.Visible = !FpsDisplay.Visible;
        if (Input.WasPressed(Key.F12)) Screenshots.Request();
        UpdateFrameRate();

        // Clicks and keys read before a scene came in, and those that arrived while it was being
        // built, were made for the screen before it: Escape pressed on the loading screen must not
        // go back from the screen that follows.
        if (Scenes.Process())
        {
            Input.DropEvents();
            backend.DiscardPendingInput();
            // The old scene is gone; a scene change is a pause the player expects anyway.
            TrimNativeHeap();
        }
        else if (Time.UnscaledTime - lastTrim >= TrimInterval) TrimNativeHeap();
        InFrame = true;
        try
        {
            while (posted.TryDequeue(out var a)) Guard(a);
            Ui.Process(Input);
            ForEachScene(static (host, n) => host.UpdateTree(n, late: false));
            try { Coroutines.Tick(); }
            catch (Exception e) when (UnhandledError is not null) { UnhandledError(e); }
            ForEachScene(static (host, n) => host.UpdateTree(n, late: true));
        }
        finally
        {
            InFrame = false;
            foreach (var n in destroyQueue) n.DestroyImmediate();
            destroyQueue.Clear();
        }

        backend.Audio.Update(Time.UnscaledDeltaTime);
        Draw();
        Preferences.Save();
    }

    void TrimNativeHeap()
    {
        lastTrim = Time.UnscaledTime;
        NativeHeap.Trim();
    }

    /// <summary>Seconds a new window scale must hold before glyphs are rasterized for it.</summary>
    public const double RasterSettleSeconds = 0.25;

    float pendingScale = float.NaN;
    double pendingSince;
    bool rasterScaleSet;

    // Glyphs follow the window's scale. While the window is being dragged to a new size the old
    // glyphs are stretched; once the size has held a moment they are rasterized afresh, once.
    // Art with a variant at twice its size changes to it (or back) at the same moment.
    void FollowWindowScale()
    {
        float scale = Math.Clamp(Canvas.Scale, GlyphAtlas.MinScale, GlyphAtlas.MaxScale);
        if (!rasterScaleSet)
        {
            rasterScaleSet = true;
            Fonts.RasterScale = scale;
            Assets.ArtScale = scale;
            return;
        }
        if (MathF.Abs(scale - Fonts.RasterScale) < 1e-3f) { pendingScale = float.NaN; return; }
        double now = Time.UnscaledTime;
        if (float.IsNaN(pendingScale) || MathF.Abs(scale - pendingScale) >= 1e-3f)
        {
            pendingScale = scale;
            pendingSince = now;
            return;
        }
        if (now - pendingSince < RasterSettleSeconds) return;
        Fonts.RasterScale = scale;
        Assets.ArtScale = scale;
        pendingScale = float.NaN;
    }

    void UpdateFrameRate()
    {
        int want = backend.IsFocused ? Options.TargetFps : Options.UnfocusedFps;
        if (want == currentFps) return;
        currentFps = want;
        backend.SetTargetFps(want);
    }

    void ForEachScene(Action<GameHost, Node> visit)
    {
        var active = Scenes.ActiveScene;
        if (active is not null)
        {
            var roots = active.SortedRoots();
            for (int i = 0; i < roots.Count; i++) visit(this, roots[i]);
        }
        var persistent = Scenes.Persistent.SortedRoots();
        for (int i = 0; i < persistent.Count; i++) visit(this, persistent[i]);
    }

    void UpdateTree(Node n, bool late)
    {
        if (!n.ActiveInHierarchy) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.destroyed) continue;
            try
            {
                if (!late)
                {
                    if (!c.started) { c.started = true; c.Start(); }
                    if (c.WantsUpdate && n.ActiveInHierarchy) c.Update();
                }
                else if (c.started && c.WantsUpdate && n.ActiveInHierarchy) c.LateUpdate();
            }
            catch (Exception e) when (UnhandledError is not null) { UnhandledError(e); }
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) UpdateTree(children[i], late);
    }

    void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (UnhandledError is not null) { UnhandledError(e); }
    }

    void Draw()
    {
        backend.BeginFrame(Canvas, Options.ClearColor);
        Fonts.Flush();
        Ui.targets.Clear();
        renderContext.Alpha = 1f;
        renderContext.Clip = null;
        ForEachScene(static (host, n) => host.DrawTree(n, 1f, null, true));
        renderContext.Alpha = 1f;
        renderContext.Clip = null;
        Ui.Focus.Draw(renderContext, Canvas, Time.UnscaledTime);
        FpsDisplay.Draw(renderContext, Options.CanvasSize);
        if (Screenshots.Pending) TakeScreenshot();
        Toast.Draw(renderContext, Options.CanvasSize, Time.UnscaledTime);
        backend.EndFrame();
    }

    void TakeScreenshot()
    {
        if (!backend.TryCaptureFrame(out int w, out int h, out var rgba))
        {
            Screenshots.Skip();
            return;
        }
        Screenshots.Save(rgba, w, h, (path, error) => Post(() =>
        {
            if (error is not null) UnhandledError?.Invoke(error);
            Toast.Show(Screenshots.Caption(path is not null), path is null ? error?.Message ?? "" : Path.GetFileName(path), Time.UnscaledTime);
        }));
    }

    void DrawTree(Node n, float parentAlpha, RectF? clip, bool interactive)
    {
        if (!n.ActiveInHierarchy) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.001f) return;
        interactive &= n.Interactive;
        var ctx = renderContext;
        ctx.Alpha = alpha;
        ctx.Clip = clip;
        var gs = n.graphics;
        for (int i = 0; i < gs.Count; i++)
        {
            var g = gs[i];
            if (!g.Enabled) continue;
            g.Draw(ctx);
            if (g.RaycastTarget && interactive) Ui.targets.Add((g, clip));
        }
        var children = n.SortedChildren();
        if (children.Count == 0) return;
        RectF? childClip = clip;
        if (n.ClipChildren)
        {
            var r = n.WorldRect;
            childClip = clip is { } c ? c.Intersect(r) : r;
            backend.Graphics.PushClip(childClip.Value);
        }
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], alpha, childClip, interactive);
        if (n.ClipChildren) backend.Graphics.PopClip();
    }

    public void Dispose()
    {
        Scenes.ActiveScene?.Unload();
        Scenes.Persistent.Unload();
        Assets.Dispose();
        // A font system or backend handed in belongs to whoever made it, and may outlive the host.
        if (ownsFonts) Fonts.Dispose();
        Preferences.Save();
    }
}

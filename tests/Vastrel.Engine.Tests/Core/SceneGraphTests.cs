/*
 * Drives nodes, components, scenes and coroutines through a headless host and checks what they did
 * from string logs. Probe and Sequencer append to a list at each callback or step, so one
 * comparison proves both order and count. Nothing advances between calls to RunFrame, Frames or
 * Advance, which makes the position of those calls part of each test.
 */
using System.Collections;
using System.Numerics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Scenes;

namespace Vastrel.Engine.Tests.Core;

public class SceneGraphTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// The handler is registered by name here, so a message can only reach it once Awake has
        /// run.
        /// </summary>
        protected internal override void Awake() { Log.Add("awake"); Handle("OnClickItem", a => Log.Add("msg:" + a)); }
        protected internal override void Start() => Log.Add("start");
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void OnDisable() => Log.Add("disable");
        protected internal override void Update() => Log.Add("update");
        protected internal override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void Lifecycle_follows_activity_of_node_and_parents()
    {
        using var t = new TestHost();
        var parent = t.Root.CreateChild("parent");
        var child = parent.CreateChild("child");
        var p = child.AddComponent<Probe>();
        t.Host.RunFrame();
        parent.SetActive(false);
        t.Host.RunFrame(); // no update while a parent is inactive
        parent.SetActive(true);
        t.Host.RunFrame();
        child.Destroy();
        t.Host.RunFrame();
        // Frame one gives the first four entries. Deactivating the parent logs only disable and
        // the next frame adds nothing. Reactivating logs enable and then update, with no second
        // awake or start. Destroying an active child disables it before destroy.
        Assert.Equal(["awake", "enable", "start", "update", "disable", "enable", "update", "disable", "destroy"], p.Log);
        Assert.Null(parent.Find("child"));
    }

    [Fact]
    public void Messages_reach_handlers_by_name_and_skip_disabled_components()
    {
        using var t = new TestHost();
        var n = t.Root.CreateChild("slot");
        var p = n.AddComponent<Probe>();
        // No frame has run since AddComponent, yet the handler answers. The result says whether an
        // enabled component took the message.
        Assert.True(n.SendMessage("OnClickItem", 7));
        Assert.False(n.SendMessage("Unknown"));
        p.Enabled = false;
        Assert.False(n.SendMessage("OnClickItem", 8));
        var inner = n.CreateChild("inner");
        p.Enabled = true;
        // The inner node has no component of its own, so the message has to climb to the slot.
        // Message 8 is missing from the log because the probe was disabled when it was sent.
        Assert.True(inner.SendMessageUpwards("OnClickItem", 9));
        Assert.Equal(["msg:7", "msg:9"], p.Log.Where(l => l.StartsWith("msg")));
    }

    [Fact]
    public void Draw_order_follows_depth_then_insertion_and_mirroring_flips_world_space()
    {
        using var t = new TestHost();
        var a = t.Root.CreateChild("a");
        var b = t.Root.CreateChild("b");
        var c = t.Root.CreateChild("c");
        a.Depth = 5;
        // The children are read after a frame has run. With a at depth 5, b and c stay ahead of it
        // in the order they were added.
        t.Host.RunFrame();
        Assert.Equal(["b", "c", "a"], t.Root.Children.Select(n => n.Name));

        var fighter = t.Root.CreateChild("fighter", new Vector2(100, 0));
        fighter.Scale = new Vector2(-1, 1);
        var hand = fighter.CreateChild("hand", new Vector2(10, 0));
        // The parent's scale applies to the child's offset before the parent's position is added:
        // 100 + (-1 × 10) = 90.
        Assert.Equal(new Vector2(90, 0), hand.WorldPosition);
    }

    [Fact]
    public void Scene_change_keeps_persistent_nodes_and_async_load_waits_for_activation()
    {
        using var t = new TestHost();
        var keep = t.Root.Scene!.CreateRoot("Player");
        t.Host.DontDestroyOnLoad(keep);
        t.Host.Scenes.Register(new SlowScene());
        var op = t.Host.Scenes.LoadSceneAsync("Slow");
        // Must be set before any frame runs, or the load could finish and switch scenes on its
        // own.
        op.AllowSceneActivation = false;
        t.Host.Frames(10);
        // Ten frames are more than enough for the two preload steps, so progress rests at 0.9
        // while activation is withheld and the old scene stays active.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal("Test", t.Host.Scenes.ActiveScene!.Name);
        op.AllowSceneActivation = true;
        t.Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("Slow", t.Host.Scenes.ActiveScene!.Name);
        Assert.NotNull(t.Host.Scenes.Persistent.Find("Player"));
    }

    sealed class SlowScene : SceneDefinition
    {
        public override string Name => "Slow";
        public override IEnumerable<float> Preload(Engine.Core.GameHost host) { yield return 0.3f; yield return 0.6f; }
        public override void Build(Scene scene) => scene.CreateRoot("Canvas");
    }

    sealed class Sequencer : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Stays incomplete until a test sets its result, which parks Run at the second yield for
        /// as long as the test wants.
        /// </summary>
        public TaskCompletionSource<int> Request = new();
        public IEnumerator Run()
        {
            Log.Add("start@" + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Log.Add("waited@" + Time.FrameCount);
            yield return Request.Task;
            // Reading Result cannot block here, because the coroutine resumes only after the task
            // has completed.
            Log.Add("reply " + Request.Task.Result);
            yield return Inner();
            Log.Add("done");
        }
        IEnumerator Inner() { yield return null; Log.Add("inner"); }
    }

    [Fact]
    public void Coroutines_wait_on_game_time_tasks_and_nested_sequences()
    {
        using var t = new TestHost();
        var s = t.Root.CreateChild("seq").AddComponent<Sequencer>();
        var c = s.StartCoroutine(s.Run());
        t.Host.Frames(29);
        // Half a second is 30 frames, so after 29 the only entry is the one written before the
        // first yield.
        Assert.Single(s.Log);
        t.Host.Frames(2); // half a second at 60 frames a second
        Assert.StartsWith("waited", s.Log[1]);
        t.Host.Frames(5);
        Assert.Equal(2, s.Log.Count); // the frame loop keeps running while the request is out
        s.Request.SetResult(42);
        // Leaves frames for the reply, for the null yield inside Inner, and for the outer sequence
        // to resume after the nested one ends.
        t.Host.Frames(3);
        Assert.Equal(["reply 42", "inner", "done"], s.Log.Skip(2));
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Coroutine_stops_with_its_node()
    {
        using var t = new TestHost();
        var s = t.Root.CreateChild("seq").AddComponent<Sequencer>();
        var c = s.StartCoroutine(s.Run());
        s.Node.SetActive(false);
        t.Host.Advance(1);
        Assert.True(c.IsDone);
        // The one entry was written during StartCoroutine, before the node was switched off; the
        // rest of the sequence never runs.
        Assert.Single(s.Log);
    }
}

using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Shell;

namespace Vastrel.WindowTests;

/// <summary>Waiting for places and checking what a screen shows, for the window walkthroughs.</summary>
internal static class Screens
{
    /// <summary>
    /// On the creation screen a new player lands on: picks the hero type by its card, types a fresh
    /// nickname starting with <paramref name="namePrefix"/> and has it checked. Creating is the caller's click.
    /// </summary>
    public static CreateCharacterManager FillInHero(GameHost host, Player player, int heroType, string namePrefix)
    {
        player.RunUntil(() => Active(host) == SceneNames.Create, "the creation screen");
        var create = host.Scenes.ActiveScene!.FindComponent<CreateCharacterManager>()!;
        // The cards slide in first; a tap lands where a card stands still.
        player.RunUntil(() => create.isClicked, "the hero cards");
        player.Click(create.charButtons[heroType - 1].Node);
        player.RunUntil(() => create.charType == heroType, "the hero picked");
        player.Frames(30);
        player.Click(create.inputNickname.Node);
        player.Type(namePrefix + Random.Shared.Next(1000, 9999));
        player.Click(create.nameCheckButton.Node);
        player.RunUntil(() => create.isCheckedName, "the nickname check");
        return create;
    }

    public static string Active(GameHost host) => host.Scenes.ActiveScene?.Name ?? "";

    /// <summary>Waits for the hub's village; the attendance window a run's first hub start may open over it is closed by its button.</summary>
    public static CanvasController WaitForVillage(GameHost host, Player player)
    {
        CanvasController? hub = null;
        player.RunUntil(() => Active(host) == SceneNames.Main
            && (hub = host.Scenes.ActiveScene!.FindComponent<CanvasController>()) is not null
            && hub.villagePanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf
            && Vastrel.Game.Hero.MyHero.myHero is { recordCheckDays: > 0 }, "the hub and its attendance check");
        if (hub!.dailyEventPanel.ActiveInHierarchy)
        {
            player.Frames(10);
            player.Click(hub.dailyEventPanel.Find("Window/CloseButton")!);
        }
        player.RunUntil(() => hub.IsVillage() && hub.villagePanel.ActiveInHierarchy && !hub.DimPanel.ActiveSelf, "the village");
        // The art and the first layouts settle.
        player.Frames(30);
        return hub!;
    }

    public static void AssertNoMissingGlyphs(GameHost host, string place)
    {
        var labels = new List<Label>();
        foreach (var root in host.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(labels);
        foreach (var l in labels)
            if (l.Node.ActiveInHierarchy && l.Layout is { } layout)
                Assert.True(layout.MissingGlyphCount == 0, $"{place}: missing glyphs in '{l.Text}'");
    }
}

/// <summary>
/// Plays the pointer and keys through the window's input override. A click is a tap with no hold,
/// as a touchpad sends it: the pointer moves there and presses and lets go within one frame; a key
/// goes down and up within one frame too.
/// </summary>
internal sealed class Player
{
    readonly GameHost host;
    readonly RaylibWindow window;
    readonly Queue<Action<RawInput>> script = new();
    Vector2 pointer = new(-100, -100);

    public Player(GameHost host, RaylibWindow window)
    {
        this.host = host;
        this.window = window;
        window.InputOverride = raw =>
        {
            if (script.Count > 0) script.Dequeue()(raw);
            raw.PointerScreen = pointer;
            raw.PointerDown = false;
        };
    }

    public void Click(Node node)
    {
        Assert.True(node.ActiveInHierarchy, $"{node.Name} is not on screen");
        script.Enqueue(raw =>
        {
            pointer = host.Canvas.CanvasToScreen(node.WorldRect.Center);
            raw.PointerEdges.Clear();
            raw.PointerEdges.Add(new PointerEdge(true, pointer));
            raw.PointerEdges.Add(new PointerEdge(false, pointer));
        });
        script.Enqueue(_ => { });
        Drain();
    }

    /// <summary>Rests the pointer on a node without pressing (hover).</summary>
    public void Hover(Node node)
    {
        script.Enqueue(_ => pointer = host.Canvas.CanvasToScreen(node.WorldRect.Center));
        script.Enqueue(_ => { });
        Drain();
    }

    /// <summary>A click at a canvas point (a spot on a large area such as the mine's floor).</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        script.Enqueue(raw =>
        {
            pointer = host.Canvas.CanvasToScreen(canvasPoint);
            raw.PointerEdges.Clear();
            raw.PointerEdges.Add(new PointerEdge(true, pointer));
            raw.PointerEdges.Add(new PointerEdge(false, pointer));
        });
        script.Enqueue(_ => { });
        Drain();
    }

    public void Key(Key key)
    {
        script.Enqueue(raw => raw.KeysPressed.Add(key));
        script.Enqueue(_ => { });
        Drain();
    }

    /// <summary>Taps the key in every frame until the condition holds, as an impatient player does while a screen loads.</summary>
    public void TapEveryFrameUntil(Key key, Func<bool> condition, string what)
    {
        RunUntil(() =>
        {
            if (condition()) return true;
            script.Enqueue(raw => raw.KeysPressed.Add(key));
            return false;
        }, what);
    }

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            script.Enqueue(raw => raw.TypedCodepoints.Add(rune.Value));
        Drain();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) host.RunFrame();
    }

    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline)
            {
                // What the screen showed when it gave up tells more than the message.
                var shot = Path.Combine(Shots.Folder(), "timeout.png");
                window.SaveScreenshot(shot);
                Assert.Fail($"timed out waiting for {what} in scene '{host.Scenes.ActiveScene?.Name}'; screen in {shot}");
            }
            host.RunFrame();
        }
    }

    void Drain()
    {
        while (script.Count > 0) host.RunFrame();
    }
}

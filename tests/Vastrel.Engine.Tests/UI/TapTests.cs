using System.Numerics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Engine.Tests.UI;

/// <summary>Presses and releases that arrive between two frames, and input that arrives across a scene change.</summary>
public class TapTests
{
    static (Button button, Func<int> clicks) AddButton(Node parent, Vector2 at)
    {
        var node = parent.CreateChild("Button", at, new Vector2(120, 60));
        node.AddComponent(new Image());
        var button = node.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        return (button, () => clicks);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)] // a double tap inside one frame is two clicks
    [InlineData(3, 3)]
    public void Every_tap_of_a_frame_clicks_the_button_once(int taps, int clicks)
    {
        using var t = new TestHost();
        var (button, count) = AddButton(t.Root, new Vector2(300, 300));
        t.Host.Frames(2);
        t.Backend.Tap(300, 300, taps);
        t.Host.RunFrame();
        Assert.Equal(clicks, count());
        // Nothing is left held: the button is not stuck pressed in, and the next tap clicks again.
        Assert.False(t.Host.Input.PointerDown);
        Assert.Equal(Vector2.One, button.Node.Scale);
        t.Backend.Tap(300, 300);
        t.Host.RunFrame();
        Assert.Equal(clicks + 1, count());
    }

    [Fact]
    public void A_tap_clicks_only_what_is_under_it_and_a_press_carried_off_clicks_nothing()
    {
        using var t = new TestHost();
        var (_, left) = AddButton(t.Root, new Vector2(300, 300));
        var (_, right) = AddButton(t.Root, new Vector2(700, 300));
        t.Host.Frames(2);
        t.Backend.Tap(700, 300);
        t.Backend.Tap(500, 500);
        t.Host.Flush();
        Assert.Equal((0, 1), (left(), right()));
        // Pressed on one button, let go over the other: neither.
        t.Backend.PointerDown(300, 300);
        t.Backend.MovePointer(700, 300);
        t.Backend.PointerUp();
        t.Host.Flush();
        Assert.Equal((0, 1), (left(), right()));
    }

    sealed class BackCounter : Component
    {
        public int Backs;
        protected internal override void Update() { if (Input.BackPressed) Backs++; }
    }

    [Fact]
    public void Keys_and_taps_made_before_a_scene_came_in_do_not_reach_it()
    {
        using var t = new TestHost();
        BackCounter? back = null;
        Func<int>? clicks = null;
        t.Host.Scenes.Register("Next", s =>
        {
            var root = s.CreateRoot("Canvas");
            root.Pivot = Vector2.Zero;
            root.Size = t.Host.CanvasSize;
            back = root.AddComponent<BackCounter>();
            (_, clicks) = AddButton(root, new Vector2(300, 300));
        });
        t.Host.Frames(2);
        // Read in the frame the scene comes in: made while the old screen showed.
        t.Host.Scenes.LoadScene("Next");
        t.Backend.TapKey(Key.Escape);
        t.Host.RunFrame();
        Assert.Equal(0, back!.Backs);
        t.Host.Scenes.LoadScene("Next");
        t.Backend.Tap(300, 300);
        t.Host.RunFrame();
        Assert.Equal((0, 0), (back.Backs, clicks!()));
        // From the next frame on the new scene hears everything.
        t.Backend.TapKey(Key.Escape);
        t.Backend.Tap(300, 300);
        t.Host.Frames(2);
        Assert.Equal((1, 1), (back.Backs, clicks()));
    }
}

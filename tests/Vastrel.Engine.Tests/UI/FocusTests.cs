using System.Numerics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Engine.Tests.UI;

/// <summary>The keyboard's and gamepad's focus: Tab order, arrow moves, pressing, windows that hold it, text fields.</summary>
public class FocusTests
{
    // A grid of buttons with a hole (B2 missing), a wide one below, a hidden one and a disabled one.
    //   A1 A2 A3
    //   B1    B3
    //   Wide......
    const string Grid = """
    { "name": "Screen", "pos": [0, 0], "size": [1280, 720], "pivot": [0, 0], "children": [
        { "name": "A1", "type": "button", "pos": [200, 100], "size": [80, 60] },
        { "name": "A2", "type": "button", "pos": [300, 100], "size": [80, 60] },
        { "name": "A3", "type": "button", "pos": [400, 100], "size": [80, 60] },
        { "name": "B1", "type": "button", "pos": [200, 200], "size": [80, 60] },
        { "name": "B3", "type": "button", "pos": [400, 210], "size": [80, 60] },
        { "name": "Wide", "type": "button", "pos": [300, 320], "size": [300, 60] },
        { "name": "Hidden", "type": "button", "pos": [300, 500], "size": [80, 60], "active": false },
        { "name": "Off", "type": "button", "pos": [500, 500], "size": [80, 60], "interactable": false }
    ] }
    """;

    static (TestHost t, Node screen) Load(string json = Grid)
    {
        var t = new TestHost();
        var screen = new LayoutLoader(t.Host.Assets, k => k).Load(json, t.Root);
        t.Host.Frames(2);
        return (t, screen);
    }

    static string? Focused(TestHost t) => t.Host.Ui.Focus.Current?.Node.Name;

    static void Keys(TestHost t, params Key[] keys)
    {
        foreach (var k in keys) t.Backend.TapKey(k);
        t.Host.Flush();
    }

    [Theory]
    // From, key, to. The hole at B2 is jumped; a control in line wins over a nearer one off to the side.
    [InlineData("A1", Key.Right, "A2")]
    [InlineData("A2", Key.Right, "A3")]
    [InlineData("A3", Key.Right, "A3")]   // nothing further: the focus stays
    [InlineData("A1", Key.Down, "B1")]
    [InlineData("A2", Key.Down, "Wide")]  // in line beats the nearer B1 off to the side
    [InlineData("B1", Key.Right, "B3")]   // B3 sits a little lower but still beside B1
    [InlineData("B3", Key.Up, "A3")]
    [InlineData("Wide", Key.Up, "B3")]    // B1 and B3 both in line; B3 is the nearer
    [InlineData("B1", Key.Up, "A1")]
    [InlineData("A1", Key.Left, "A1")]
    public void Arrows_move_to_the_nearest_control_in_their_direction(string from, Key key, string to)
    {
        var (t, screen) = Load();
        using var _ = t;
        Keys(t, Key.Tab); // shows the ring (the first key only shows it)…
        t.Host.Ui.Focus.Focus(screen.Get<Button>(from)); // …and the test starts from its own control
        Keys(t, key);
        Assert.Equal(to, Focused(t));
    }

    [Fact]
    public void Tab_goes_in_layout_order_skipping_hidden_and_disabled_controls_and_an_order_of_its_own_comes_first()
    {
        var (t, screen) = Load();
        using var _ = t;
        Assert.Null(t.Host.Ui.Focus.Current);
        Assert.False(t.Host.Ui.Focus.RingVisible);
        Keys(t, Key.Tab); // the first key shows the ring on the first control
        Assert.True(t.Host.Ui.Focus.RingVisible);
        var seen = new List<string?> { Focused(t) };
        for (int i = 0; i < 6; i++) { Keys(t, Key.Tab); seen.Add(Focused(t)); }
        Assert.Equal(["A1", "A2", "A3", "B1", "B3", "Wide", "A1"], seen);

        t.Backend.HoldKey(Key.LeftShift);
        Keys(t, Key.Tab);
        Assert.Equal("Wide", Focused(t));
        t.Backend.ReleaseKey(Key.LeftShift);
        t.Backend.PressPad(PadButtons.LeftShoulder);
        t.Host.Flush();
        Assert.Equal("B3", Focused(t));
        t.Backend.PressPad(PadButtons.RightShoulder);
        t.Host.Flush();
        Assert.Equal("Wide", Focused(t));

        screen.Get<Button>("Wide").FocusOrder = -1;
        screen.Get<Button>("A3").KeyFocusable = false;
        Keys(t, Key.Tab);
        Assert.Equal("A1", Focused(t));
        Keys(t, Key.Tab, Key.Tab);
        Assert.Equal("B1", Focused(t));
    }

    [Fact]
    public void Enter_Space_and_the_pads_A_press_the_focused_control_and_a_click_hides_the_ring_until_a_key()
    {
        var (t, screen) = Load();
        using var _ = t;
        int a1 = 0, a2 = 0;
        screen.Get<Button>("A1").Clicked += () => a1++;
        screen.Get<Button>("A2").Clicked += () => a2++;
        Keys(t, Key.Tab);
        Assert.Equal(0, a1);
        Keys(t, Key.Enter, Key.Space);
        t.Backend.PressPad(PadButtons.A);
        t.Host.Flush();
        Assert.Equal(3, a1);
        Assert.False(t.Host.Input.WasPressed(Key.Enter)); // taken: a screen's own Enter shortcut does not fire too

        // A click moves the focus to what it pressed and hides the ring; the next key only shows it.
        t.Backend.Click(300, 100);
        t.Host.Flush();
        Assert.Equal(1, a2);
        Assert.False(t.Host.Ui.Focus.RingVisible);
        Assert.Equal("A2", Focused(t));
        Keys(t, Key.Right);
        Assert.True(t.Host.Ui.Focus.RingVisible);
        Assert.Equal("A2", Focused(t));
        Keys(t, Key.Right);
        Assert.Equal("A3", Focused(t));
    }

    [Fact]
    public void A_window_over_the_screen_holds_the_focus_and_gives_it_back_when_it_closes()
    {
        var (t, screen) = Load();
        using var _ = t;
        Keys(t, Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("A3", Focused(t));

        // An alert: a full-screen catcher and its two buttons, drawn over the screen.
        var window = new LayoutLoader(t.Host.Assets, k => k).Load("""
        { "name": "Alert", "pos": [0, 0], "size": [1280, 720], "pivot": [0, 0], "type": "panel", "raycast": true, "color": "#00000080", "children": [
            { "name": "Yes", "type": "button", "pos": [540, 400], "size": [160, 60] },
            { "name": "No", "type": "button", "pos": [740, 400], "size": [160, 60] } ] }
        """, t.Root);
        window.Depth = 10;
        t.Host.Frames(3);
        Assert.Equal("Yes", Focused(t)); // the focus goes into the window at once
        Keys(t, Key.Tab);
        Assert.Equal("No", Focused(t));
        Keys(t, Key.Tab, Key.Up, Key.Left);
        Assert.Equal("Yes", Focused(t)); // neither Tab nor the arrows leave it

        window.SetActive(false);
        t.Host.Frames(2);
        Assert.Equal("A3", Focused(t));

        // Closed by a click, too: the focus returns though the ring stays hidden.
        window.SetActive(true);
        t.Host.Frames(3);
        t.Backend.Click(740, 400);
        t.Host.Flush();
        window.Destroy();
        t.Host.Frames(2);
        Assert.Equal("A3", Focused(t));
        Assert.False(t.Host.Ui.Focus.RingVisible);
    }

    [Fact]
    public void A_text_field_keeps_its_caret_keys_and_Space_while_Tab_leaves_it()
    {
        var (t, screen) = Load("""
        { "name": "Screen", "pos": [0, 0], "size": [1280, 720], "pivot": [0, 0], "children": [
            { "name": "Name", "type": "input", "pos": [640, 200], "size": [400, 50], "limit": 20 },
            { "name": "Volume", "type": "slider", "pos": [640, 300], "size": [400, 20], "value": 0.5 },
            { "name": "Ok", "type": "button", "pos": [640, 400], "size": [200, 60] } ] }
        """);
        using var _ = t;
        var field = screen.Get<InputField>("Name");
        int ok = 0;
        screen.Get<Button>("Ok").Clicked += () => ok++;
        Keys(t, Key.Tab);
        Assert.Equal("Name", Focused(t));
        Assert.True(field.IsFocused); // typing goes in at once
        t.Backend.Type("ab");
        t.Host.Flush();
        t.Backend.TapKey(Key.Space);
        t.Backend.Type(" ");
        t.Host.Flush();
        t.Backend.Type("c");
        Keys(t, Key.Left);
        Assert.Equal("ab c", field.Text);
        Assert.Equal(3, field.CaretPosition);
        Assert.Equal("Name", Focused(t)); // Left moved the caret, not the focus

        Keys(t, Key.Enter); // ends the edit; the focus stays, and Enter edits again
        Assert.False(field.IsFocused);
        Keys(t, Key.Enter);
        Assert.True(field.IsFocused);

        Keys(t, Key.Tab);
        Assert.False(field.IsFocused);
        Assert.Equal("Volume", Focused(t));
        var slider = screen.Get<Slider>("Volume");
        Keys(t, Key.Right, Key.Right);
        Assert.Equal(0.6f, slider.Value, 3); // the slider keeps Left and Right…
        Keys(t, Key.Down, Key.Enter);          // …and Down leaves it
        Assert.Equal((1, "Ok"), (ok, Focused(t)));
    }

    [Fact]
    public void A_drop_down_opened_by_Enter_takes_the_focus_on_its_chosen_row_and_gives_it_back_on_closing()
    {
        var (t, screen) = Load("""
        { "name": "Screen", "pos": [0, 0], "size": [1280, 720], "pivot": [0, 0], "children": [
            { "name": "Lang", "type": "dropdown", "pos": [300, 200], "size": [240, 48], "options": ["English", "한국어", "ไทย"] },
            { "name": "Ok", "type": "button", "pos": [300, 600], "size": [200, 60] } ] }
        """);
        using var _ = t;
        var lang = screen.Get<Dropdown>("Lang");
        Keys(t, Key.Tab);
        Assert.Equal("Lang", Focused(t));
        Keys(t, Key.Enter);
        Assert.True(lang.IsOpen);
        Assert.Equal("Item0", Focused(t));
        Keys(t, Key.Down, Key.Tab, Key.Tab, Key.Tab); // the list holds the focus: Tab goes round its rows
        Assert.Equal("Item1", Focused(t));
        Keys(t, Key.Enter);
        Assert.False(lang.IsOpen);
        Assert.Equal(1, lang.Value);
        t.Host.Frames(2);
        Assert.Equal("Lang", Focused(t));

        Keys(t, Key.Space, Key.Down);
        Assert.Equal("Item2", Focused(t));
        t.Backend.PressKey(Key.Escape); // closes the list without a change
        t.Host.Flush();
        t.Host.Frames(2);
        Assert.Equal((1, "Lang"), (lang.Value, Focused(t)));
    }

    [Fact]
    public void Down_through_a_list_scrolls_the_next_row_into_view()
    {
        var rows = string.Join(",", Enumerable.Range(0, 10).Select(i =>
            $$"""{ "name": "Row{{i}}", "type": "button", "pos": [100, {{25 + i * 50}}], "size": [200, 50] }"""));
        var (t, screen) = Load($$"""
        { "name": "Screen", "pos": [0, 0], "size": [1280, 720], "pivot": [0, 0], "children": [
            { "name": "List", "type": "scroll", "pos": [640, 300], "size": [200, 200], "contentSize": [200, 500], "content": [ {{rows}} ] } ] }
        """);
        using var _ = t;
        var list = screen.Get<ScrollView>("List");
        Keys(t, Key.Tab);
        Assert.Equal("Row0", Focused(t));
        for (int i = 0; i < 5; i++) Keys(t, Key.Down);
        Assert.Equal("Row5", Focused(t));
        Assert.Equal(100f, list.Offset.Y, 1); // rows 2 to 5 in view
        Keys(t, Key.Tab, Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("Row9", Focused(t));
        Assert.Equal(300f, list.Offset.Y, 1);
    }

    [Fact]
    public void The_pads_stick_counts_past_its_dead_zone_and_repeats_while_held_and_B_is_back()
    {
        var (t, screen) = Load();
        using var _ = t;
        int back = 0;
        t.Host.Ui.PushBackHandler(() => back++);
        t.Backend.PressPad(PadButtons.DPadRight); // shows the ring on A1
        t.Host.Flush();
        Assert.Equal("A1", Focused(t));
        t.Backend.LeanStick(0.3f, 0f); // inside the dead zone
        t.Host.Frames(30);
        Assert.Equal("A1", Focused(t));
        t.Backend.LeanStick(0.9f, 0.4f); // mostly right: right only
        t.Host.Frames(2);
        Assert.Equal("A2", Focused(t));
        t.Host.Advance(GamepadMapper.RepeatDelay + 0.05); // held past the delay: one repeat
        Assert.Equal("A3", Focused(t));
        t.Backend.LeanStick(0, 0);
        t.Backend.PressPad(PadButtons.B);
        t.Host.Flush();
        Assert.Equal(1, back);
    }

    [Fact]
    public void The_ring_is_drawn_only_while_keys_are_in_use_and_allocates_nothing_a_frame()
    {
        var (t, screen) = Load();
        using var _ = t;
        t.Host.Frames(5);
        int quiet = t.Backend.HeadlessGraphics.DrawCount;
        Keys(t, Key.Tab);
        t.Host.Frames(5);
        // Three bands of four sides each.
        Assert.Equal(quiet + 12, t.Backend.HeadlessGraphics.DrawCount);

        // The focus's share of a frame: keeping the focus (it hit-tests the focused control) and the ring.
        var focus = t.Host.Ui.Focus;
        var ctx = t.Host.RenderContext;
        focus.Process(t.Host.Input);
        focus.Draw(ctx, t.Host.Canvas);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            focus.Process(t.Host.Input);
            focus.Draw(ctx, t.Host.Canvas);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal("A1", Focused(t));
    }
}

/*
 * Drives the stock widgets through a headless host, with pointer, wheel and key input going in at
 * the backend and results read from the widgets and their nodes. Most tests share one layout: Load
 * builds it and runs two frames, the test queues input, and Flush lets the host work through it
 * before anything is asserted. The colour and padding tests load a single button of their own,
 * since they vary its JSON.
 */
using System.Numerics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Layout;
using Vastrel.Engine.UI;

namespace Vastrel.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Positions count from the parent's top left to the node's own pivot, which is the centre
    /// unless the layout says otherwise. Blocker therefore covers 50 to 150 on both axes and Under
    /// 130 to 170, and the tests click in the overlap. Blocker's depth of 1 puts it on top although
    /// Under comes later in the list. Moving or resizing a node here breaks the coordinates written
    /// into the tests.
    /// </summary>
    const string Panel = """
    { "name": "Options", "pos": [0, 0], "size": [1280, 720], "pivot": [0, 0], "children": [
        { "name": "Ok", "type": "button", "pos": [640, 600], "size": [200, 60], "text": "@ok", "color": "#335577FF" },
        { "name": "Blocker", "type": "panel", "pos": [100, 100], "size": [100, 100], "raycast": true, "depth": 1 },
        { "name": "Under", "type": "button", "pos": [150, 150], "size": [40, 40] },
        { "name": "Volume", "type": "slider", "pos": [640, 300], "size": [400, 20], "value": 0.5 },
        { "name": "Nick", "type": "input", "pos": [640, 400], "size": [400, 50], "placeholder": "@nick_hint", "limit": 8 },
        { "name": "List", "type": "scroll", "pos": [1000, 200], "size": [200, 200], "contentSize": [200, 1000], "content": [
            { "name": "Row", "type": "button", "pos": [100, 25], "size": [200, 50] } ] },
        { "name": "Lang", "type": "dropdown", "pos": [300, 500], "size": [240, 48], "options": ["English", "한국어", "ไทย"] }
    ] }
    """;

    static (TestHost t, Engine.Scenes.Node panel) Load()
    {
        var t = new TestHost();
        var loader = new LayoutLoader(t.Host.Assets, key => "[" + key + "]");
        var panel = loader.Load(Panel, t.Root);
        t.Host.Frames(2); // first frame draws, so hit targets exist
        return (t, panel);
    }

    [Fact]
    public void Layout_resolves_text_keys_and_positions_from_parent_top_left()
    {
        var (t, panel) = Load();
        // Load hands the host over to its caller, so each test disposes it through this discard
        // variable.
        using var _ = t;
        Assert.Equal("[ok]", panel.Get<Label>("Ok/Text").Text);
        // Centre (640, 600) less half of 200 by 60 gives the corner (540, 570).
        Assert.Equal(new RectF4(540, 570, 200, 60), RectF4.Of(panel.Find("Ok")!.WorldRect));
        Assert.Equal("[nick_hint]", panel.Get<Label>("Nick/Placeholder").Text);
    }

    /// <summary>
    /// A record struct compares by value, so one Assert.Equal checks all four numbers.
    /// </summary>
    readonly record struct RectF4(float X, float Y, float W, float H)
    {
        public static RectF4 Of(Engine.Graphics.RectF r) => new(r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>
    /// Without a hoverColor the shade may change red, green and blue but must keep alpha, as with
    /// 0x80 and 255; a fully clear button does not change at all. A named hoverColor is used
    /// exactly, its alpha of 0x26 included.
    /// </summary>
    [Theory]
    // An invisible hit area over a picture must not turn into a solid box under the pointer.
    [InlineData("\"color\": \"#FFFFFF00\"", 255, 255, 255, 0)]
    [InlineData("\"color\": \"#FFFFFF00\", \"hoverColor\": \"#FFFFFF26\"", 255, 255, 255, 0x26)]
    [InlineData("\"color\": \"#FFFFFF80\"", 255, 244, 214, 0x80)]
    [InlineData("\"color\": \"#335577FF\"", 91, 119, 146, 255)]
    public void Hover_shades_keep_the_buttons_own_opacity_unless_the_layout_names_one(string colors, int r, int g, int b, int a)
    {
        using var t = new TestHost();
        var panel = new LayoutLoader(t.Host.Assets, k => k).Load(
            "{ \"name\": \"B\", \"type\": \"button\", \"pos\": [100, 100], \"size\": [80, 40], " + colors + " }", t.Root);
        t.Host.Frames(2);
        t.Backend.MovePointer(100, 100);
        t.Host.Frames(2);
        var c = panel.GetComponent<Image>()!.Color;
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
    }

    [Theory]
    [InlineData("0.5", 110)]
    [InlineData("0", 110)]
    public void A_button_s_padding_narrows_its_caption_on_both_ends_whatever_its_pivot(string pivotX, float left)
    {
        // Both rows describe the same box: pivot 0.5 at x 140 and pivot 0 at x 100 each span 100
        // to 180. Ten off both ends leaves a caption from 110, 60 wide.
        using var t = new TestHost();
        var panel = new LayoutLoader(t.Host.Assets, k => k).Load(
            "{ \"name\": \"B\", \"type\": \"button\", \"pos\": [" + (pivotX == "0" ? "100" : "140") + ", 100], \"pivot\": [" + pivotX +
            ", 0.5], \"size\": [80, 40], \"text\": \"x\", \"padding\": 10 }", t.Root);
        var caption = panel.Find("Text")!.WorldRect;
        Assert.Equal((left, 60f), (caption.X, caption.Width));
    }

    [Fact]
    public void Click_reaches_the_topmost_target_and_disabled_buttons_stay_silent()
    {
        var (t, panel) = Load();
        using var _ = t;
        int ok = 0, under = 0;
        var okButton = panel.Get<Button>("Ok");
        okButton.Clicked += () => ok++;
        panel.Get<Button>("Under").Clicked += () => under++;
        t.Backend.Click(640, 600);
        t.Backend.Click(140, 140); // covered by the blocker panel drawn above it
        // The first click has to be handled before the button is disabled, or it would be ignored
        // too and the count would be 0.
        t.Host.Flush();
        okButton.Interactable = false;
        t.Backend.Click(640, 600);
        t.Host.Flush();
        Assert.Equal(1, ok);
        Assert.Equal(0, under);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_does_not_click_the_row_under_the_finger()
    {
        var (t, panel) = Load();
        using var _ = t;
        int rows = 0;
        panel.Get<Button>("List/Content/Row").Clicked += () => rows++;
        var list = panel.Get<ScrollView>("List");
        t.Backend.Drag(new Vector2(1000, 280), new Vector2(1000, 130));
        t.Host.Flush();
        Assert.Equal(0, rows);
        // The finger travels 150 units upwards, from 280 to 130.
        Assert.InRange(list.Offset.Y, 140, 220); // the drag's distance, plus a little momentum
        t.Backend.Scroll(1000, 200, -100); // far past the end: clamped
        t.Host.Flush();
        // The furthest offset is the content height less the view height: 1000 - 200 = 800.
        Assert.Equal(800, list.Offset.Y);
    }

    [Fact]
    public void Input_field_edits_by_grapheme_and_respects_the_limit()
    {
        var (t, panel) = Load();
        using var _ = t;
        var field = panel.Get<InputField>("Nick");
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        t.Backend.Click(640, 400);
        t.Backend.Type("กี่ab");
        // Two steps left pass b and a, leaving the caret right behind the Thai cluster. Once that
        // is deleted the caret is at the start, so the digits land in front of "ab".
        t.Backend.PressKey(Key.Left);
        t.Backend.PressKey(Key.Left);
        t.Backend.PressKey(Key.Backspace); // removes the whole Thai cluster "กี่", not just its tone mark
        t.Backend.Type("123456789");      // 2 left + 9 typed > limit 8: only 6 fit
        t.Host.Flush();
        Assert.Equal("123456ab", field.Text);
        Assert.False(panel.Find("Nick/Placeholder")!.ActiveSelf);
        t.Backend.PressKey(Key.Escape);
        t.Host.Flush();
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Dropdown_opens_over_everything_picks_and_closes_on_escape()
    {
        var (t, panel) = Load();
        using var _ = t;
        var dd = panel.Get<Dropdown>("Lang");
        int picked = -1;
        dd.ValueChanged += v => picked = v;
        t.Backend.Click(300, 500);
        t.Host.Flush();
        Assert.True(dd.IsOpen);
        // The box ends at 524, half its height of 48 below 500. Two rows of 44 are skipped and 22
        // aims at the middle of the third, which has index 2.
        t.Backend.Click(300, 524 + 4 + 44 * 2 + 22); // third item below the box
        t.Host.Flush();
        Assert.Equal(2, picked);
        Assert.Equal("ไทย", dd.Caption.Text);
        // Opened again and dismissed, the list must leave the earlier choice of 2 alone.
        t.Backend.Click(300, 500);
        t.Backend.PressKey(Key.Escape);
        t.Host.Flush();
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Value);
    }

    [Fact]
    public void A_long_dropdown_list_is_opaque_and_never_rests_on_a_cut_row()
    {
        var (t, panel) = Load();
        using var _ = t;
        var dd = panel.Get<Dropdown>("Lang");
        // Sixteen options make the list longer than its view, so it has to scroll.
        dd.SetOptions(Enumerable.Range(1, 16).Select(i => "Option " + i));
        t.Backend.Click(300, 500);
        t.Host.Flush();
        // The open list hangs under one of the scene's roots and not under the dropdown, so every
        // root is searched.
        var frame = t.Host.Scenes.ActiveScene!.Roots.Select(r => r.Find("DropdownList/Frame")).First(n => n is not null)!;
        Assert.Equal(255, frame.GetComponent<Image>()!.Color.A);
        var scroll = frame.Find("View")!.GetComponent<ScrollView>()!;
        // The rows sit inside the frame's padding.
        Assert.True(scroll.Node.WorldRect.Y >= frame.WorldRect.Y + dd.ListPadding - 0.01f);
        Assert.True(scroll.Node.WorldRect.Bottom <= frame.WorldRect.Bottom - dd.ListPadding + 0.01f);

        var c = scroll.Node.WorldRect.Center;
        t.Backend.Scroll(c.X, c.Y, -1);
        t.Host.Flush();
        // One wheel step moves exactly one row.
        Assert.Equal(dd.ItemHeight, scroll.Offset.Y, 2);
        t.Backend.Drag(new Vector2(c.X, c.Y), new Vector2(c.X, c.Y - 60), frames: 4);
        t.Host.Advance(3);                                 // the throw runs out, then the rows settle
        Assert.Equal(0f, scroll.Offset.Y % dd.ItemHeight, 1);
        // More than one row shows that the drag moved the list on from where the wheel left it, so
        // the whole-row offset is not just the old one.
        Assert.True(scroll.Offset.Y > dd.ItemHeight);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        var (t, panel) = Load();
        using var _ = t;
        var s = panel.Get<Slider>("Volume");
        float last = -1;
        s.ValueChanged += v => last = v;
        // The track runs from 440 to 840, so 540 is a quarter of the way along; the drag to 2000
        // ends far past it and must stop at 1.
        t.Backend.Click(540, 300);
        t.Host.Flush();
        Assert.Equal(0.25f, last, 2);
        t.Backend.Drag(new Vector2(540, 300), new Vector2(2000, 300));
        t.Host.Flush();
        Assert.Equal(1f, s.Value);
    }
}

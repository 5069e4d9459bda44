/*
 * Runs a notice on a headless host and checks the two ways it ends: a tap on it, or its time
 * running out. Each test builds its own TestHost and drives scenes, clicks and clock by hand.
 */
using Vastrel.Engine.Headless;
using Vastrel.Engine.UI;

namespace Vastrel.Engine.Tests.UI;

public class NoticeTests
{
    [Fact]
    public void A_notice_stays_over_scene_loads_and_above_a_button_until_tapped()
    {
        using var t = new TestHost();
        var notice = Notice.Show(t.Host, "Some text cannot be drawn:\nThai: install the package fonts-noto-core");
        Assert.True(notice.Node.WorldRect.Height > 2 * Notice.FontSize, "two lines of text fit inside");
        Assert.True(notice.Node.WorldRect.Contains(new(640, 40)));

        t.Host.Scenes.Register("Next", s => s.CreateRoot("Canvas"));
        t.Host.Scenes.LoadScene("Next");
        t.Host.Frames(3);
        Assert.True(notice.Node.ActiveInHierarchy, "a scene load keeps the notice");

        t.Host.Scenes.LoadScene("Test");
        t.Host.Frames(1);
        int under = 0;
        // The button shares the notice's spot and is created later, so the first click misses it
        // only because the notice lies on top.
        var button = t.Root.CreateChild("Under", new(640, 40), new(400, 60));
        button.AddComponent<Image>().RaycastTarget = true;
        button.AddComponent<Button>().Clicked += () => under++;
        t.Host.Frames(2);
        t.Backend.Click(640, 40);
        t.Host.Flush();
        Assert.True(notice.Node.IsDestroyed);
        Assert.Equal(0, under); // the tap closed the notice and went no further

        // The same click now lands, so the zero above was not due to a button that cannot be hit.
        t.Backend.Click(640, 40);
        t.Host.Flush();
        Assert.Equal(1, under);
    }

    [Fact]
    public void A_notice_fades_out_when_its_time_is_up()
    {
        using var t = new TestHost();
        var notice = Notice.Show(t.Host, "note", seconds: 2f);
        // At 1.8 of 2 seconds the fade is under way; 0.3 more passes the end.
        t.Host.Advance(1.8);
        Assert.InRange(notice.Node.Alpha, 0.01f, 0.99f);
        Assert.False(notice.Node.IsDestroyed);
        t.Host.Advance(0.3);
        Assert.True(notice.Node.IsDestroyed);
    }
}

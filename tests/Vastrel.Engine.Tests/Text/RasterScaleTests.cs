using System.Numerics;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;

namespace Vastrel.Engine.Tests.Text;

/// <summary>Glyphs rasterized for the window's pixels, symbols among them, and the player's text scale.</summary>
[Collection(TextCollection.Name)]
public class RasterScaleTests(InstalledFonts fonts)
{
    static readonly TextStyle Style = new() { FontSize = 24 };

    [Fact]
    public void A_new_scale_rasterizes_the_glyphs_again_and_layouts_keep_their_shape()
    {
        using var system = fonts.NewSystem();
        var layout = system.Layout("Sharp edges, 1234", Style);
        var before = layout.Quads.ToArray();
        var size = layout.Size;
        int generation = system.Atlas.Generation;

        system.RasterScale = 2f;
        Assert.Equal(generation + 1, system.Atlas.Generation);
        Assert.Equal(2048, system.Atlas.PageSize);
        Assert.Equal(size, layout.Size);
        var after = layout.Quads.ToArray();
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            // Twice the texels for about the same room on the canvas, starting on a whole window pixel.
            Assert.InRange(after[i].Source.Width, 2 * before[i].Source.Width - 2, 2 * before[i].Source.Width + 2);
            Assert.InRange(after[i].Destination.Width, before[i].Destination.Width - 1, before[i].Destination.Width + 1);
            Assert.InRange(after[i].Destination.X, before[i].Destination.X - 1, before[i].Destination.X + 1);
            Assert.Equal(MathF.Round(after[i].Destination.X * 2), after[i].Destination.X * 2, 3);
        }

        // A layout made at the new scale from the start is the one placed again.
        using var fresh = fonts.NewSystem();
        fresh.RasterScale = 2f;
        Assert.Equal(fresh.Layout("Sharp edges, 1234", Style).Quads.ToArray().Select(q => (q.Destination, q.Baseline)),
            after.Select(q => (q.Destination, q.Baseline)));

        // Back at the canvas size, the first placing comes back exactly.
        system.RasterScale = 1f;
        Assert.Equal(before.Select(q => (q.Destination, q.Source.Size)), layout.Quads.ToArray().Select(q => (q.Destination, q.Source.Size)));
    }

    [Fact]
    public void The_host_rasterizes_for_a_new_window_size_once_it_has_held()
    {
        using var system = fonts.NewSystem();
        var backend = new HeadlessBackend();
        using var host = new GameHost(backend, new HostOptions { Fonts = system });
        host.RunFrame();
        Assert.Equal(1f, system.RasterScale);
        int generation = system.Atlas.Generation;

        // Dragged through sizes frame by frame: nothing is rasterized on the way.
        for (int i = 0; i < 40; i++)
        {
            backend.WindowSize = new Vector2(1400 + 20 * i, 788 + 11 * i);
            host.RunFrame();
        }
        Assert.Equal(generation, system.Atlas.Generation);

        backend.WindowSize = new Vector2(2560, 1440);
        host.Frames(5);
        Assert.Equal(1f, system.RasterScale);
        host.Frames((int)(GameHost.RasterSettleSeconds * 60) + 2);
        Assert.Equal(2f, system.RasterScale);
        Assert.Equal(generation + 1, system.Atlas.Generation);
    }

    [Fact]
    public void A_symbol_stands_in_the_text_in_its_colour_and_takes_its_room()
    {
        using var system = fonts.NewSystem();
        // A ring: full coverage with a hole, given at high resolution.
        var ring = new byte[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                ring[y * 64 + x] = d is > 16 and < 30 ? (byte)255 : (byte)0;
            }
        Assert.Equal(1, system.Layout("\uE101A", Style).MissingGlyphCount);
        system.AddSymbol(0xE101, 64, 64, ring, heightEm: 0.75f, dropEm: 0f);

        var layout = system.Layout("<color=#00FF00FF>\uE101</color>A", Style);
        Assert.Equal(0, layout.MissingGlyphCount);
        var quads = layout.Quads;
        Assert.Equal(2, quads.Length);
        var mark = quads[0];
        Assert.Equal(0xE101u, mark.GlyphId);
        Assert.Equal(new Color(0, 255, 0, 255), mark.Color);
        Assert.Equal(18, mark.Destination.Height);
        // On the baseline, and the letter after it starts past it.
        Assert.Equal(mark.Baseline, mark.Destination.Bottom);
        Assert.True(quads[1].Destination.X >= mark.Destination.Right);

        // Reduced by area: the ring's hole stays clear and its band is solid.
        var pixels = system.Atlas.GetPixels(mark.Page).ToArray();
        int side = system.Atlas.PageSize;
        byte At(float fx, float fy) => pixels[(((int)mark.Source.Y + (int)(fy * mark.Source.Height)) * side + (int)mark.Source.X + (int)(fx * mark.Source.Width)) * 4 + 3];
        Assert.Equal(0, At(0.5f, 0.5f));
        Assert.True(At(0.5f, 0.12f) > 200, $"band {At(0.5f, 0.12f)}");

        // In a window twice the canvas it is rasterized from the picture again, at twice the texels.
        system.RasterScale = 2f;
        Assert.Equal(36, layout.Quads[0].Source.Height);
        Assert.Equal(18, layout.Quads[0].Destination.Height);
    }

    [Fact]
    public void Labels_take_the_text_scale_where_their_box_has_room_and_never_less_than_their_size()
    {
        using var system = fonts.NewSystem();
        using var host = new GameHost(new HeadlessBackend(), new HostOptions { Fonts = system });
        host.Scenes.Register("T", s => s.CreateRoot("Canvas"));
        host.Scenes.LoadScene("T");
        host.RunFrame();
        var root = host.Scenes.ActiveScene!.Roots[0];
        Label Add(string text, Vector2 box, bool wrap) =>
            root.CreateChild("L", new Vector2(400, 300), box).AddComponent(new Label { Text = text, FontSize = 20, Wrap = wrap });
        var roomy = Add("Gold", new Vector2(300, 60), wrap: false);
        var tight = Add("Attendance", new Vector2(1000, 30), wrap: false);
        // Room for a fifth more than its designed width, not for half more.
        float tightWidth = tight.PreferredSize.X * 1.2f;
        tight.Node.Size = new Vector2(tightWidth, 30);
        var cramped = Add("A rather long caption", new Vector2(120, 30), wrap: false);
        var wrapped = Add("Words that wrap onto a second line here", new Vector2(260, 60), wrap: true);
        var natural = wrapped.PreferredSize;

        system.TextScale = 1.5f;
        Assert.Equal(30, roomy.DrawnFontSize);
        // Larger only as far as the width allows; never smaller than designed, even where that overflows.
        Assert.InRange(tight.DrawnFontSize, 20.01f, 29.99f);
        Assert.True(tight.PreferredSize.X <= tightWidth + 0.5f);
        Assert.Equal(20, cramped.DrawnFontSize);
        // Wrapped text grows only while it stays inside its box.
        Assert.True(wrapped.PreferredSize.Y <= 60.5f || wrapped.DrawnFontSize == 20);
        Assert.True(wrapped.DrawnFontSize >= 20);

        system.TextScale = 1f;
        Assert.Equal(20, roomy.DrawnFontSize);
        Assert.Equal(natural, wrapped.PreferredSize);
    }
}

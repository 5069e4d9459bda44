/*
 * Exercises the path from a font face to the screen: rasterizing and packing glyphs into atlas
 * pages, uploading those pages, and drawing a laid-out text. The packing test reads the pages'
 * pixels on the CPU and needs no graphics. The other two use RecordingGraphics, whose lists of
 * created textures, updates and draws are what they check. An atlas can be filled before it has a
 * graphics backend; the upload happens at a Flush after one is set.
 */
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Tests.Text;

[Collection(TextCollection.Name)]
public class GlyphAtlasTests(InstalledFonts fonts)
{
    [Fact]
    public void Packs_many_glyphs_into_several_pages_without_overlap()
    {
        // The CJK face is CFF-flavoured: this also shows stb_truetype rasterizes it.
        var face = fonts.Library.GetFace(FontRole.Japanese)!;
        // Pages this small fill quickly, which forces the atlas to open new ones.
        using var atlas = new GlyphAtlas(pageSize: 128);
        var placed = new List<AtlasGlyph>();
        for (int cp = 0x4E00; cp < 0x4E00 + 300; cp++)
        {
            face.HbFont.TryGetNominalGlyph((uint)cp, out uint glyph);
            // Cycles through sizes 20, 21 and 22, so that glyphs of different heights have to
            // share a page.
            var g = atlas.GetGlyph(face, glyph, 20f + cp % 3);
            if (!g.IsEmpty) placed.Add(g);
        }
        // Leaves room for code points that give an empty glyph, which takes no place on a page.
        Assert.True(placed.Count > 250);
        Assert.True(atlas.PageCount > 2);

        // Positions only mean something within one page, so overlaps are looked for page by page.
        foreach (var page in placed.GroupBy(g => g.Page))
        {
            var pixels = atlas.GetPixels(page.Key);
            var list = page.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= 128 && a.Y + a.Height <= 128);
                for (int j = i + 1; j < list.Count; j++)
                {
                    var b = list[j];
                    // Two boxes are apart if one ends before the other begins on either axis;
                    // touching edges are allowed.
                    bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                    Assert.True(apart, $"{a} overlaps {b}");
                }
                int ink = 0;
                for (int y = a.Y; y < a.Y + a.Height; y++)
                    for (int x = a.X; x < a.X + a.Width; x++)
                        ink += pixels[(y * 128 + x) * 4 + 3];
                Assert.True(ink > 0, $"{a} has no ink");
            }
        }

        // Asking again finds the same place and packs nothing new.
        int count = atlas.GlyphCount;
        face.HbFont.TryGetNominalGlyph(0x4E00, out uint first);
        // The size must match as well as the glyph: 0x4E00 is divisible by 3, so the first one was
        // made at size 20.
        Assert.Equal(placed[0], atlas.GetGlyph(face, first, 20f + 0x4E00 % 3));
        Assert.Equal(count, atlas.GlyphCount);
    }

    [Fact]
    public void Pages_upload_once_then_only_the_rows_that_changed()
    {
        var face = fonts.Library.GetFace(FontRole.Latin)!;
        var gfx = new RecordingGraphics();
        using var atlas = new GlyphAtlas(pageSize: 256);
        face.HbFont.TryGetNominalGlyph('A', out uint a);
        face.HbFont.TryGetNominalGlyph('B', out uint b);
        atlas.GetGlyph(face, a, 30);
        atlas.Flush(); // no backend yet: pixels stay on the CPU
        atlas.Graphics = gfx;
        atlas.Flush();
        // The first upload creates the texture with the glyph already in it, so no separate update
        // follows.
        Assert.Single(gfx.Created);
        Assert.Empty(gfx.Updates);

        var g = atlas.GetGlyph(face, b, 30);
        atlas.Flush();
        var update = Assert.Single(gfx.Updates);
        // An update spans the full page width and is narrowed only by rows, which must cover those
        // of the new glyph.
        Assert.Equal((0, 256), (update.X, update.Width));
        Assert.True(update.Y <= g.Y && update.Y + update.Height >= g.Y + g.Height);
        Assert.Equal(update.Width * update.Height * 4, update.Bytes);

        // Nothing was packed since the last flush, so the update count must stay at one.
        atlas.Flush();
        Assert.Single(gfx.Updates);
    }

    [Fact]
    public void Drawing_issues_one_textured_quad_per_glyph_through_the_transform()
    {
        var gfx = new RecordingGraphics();
        using var system = fonts.NewSystem();
        var layout = system.Layout("<color=#FF000080>Hi</color> <i>there</i>", new TextStyle { FontSize = 20 });
        var tint = new Color(255, 255, 255, 128);
        system.Draw(gfx, layout, Matrix3x2.CreateTranslation(100, 50), tint);

        Assert.Equal(layout.Quads.Length, gfx.Draws.Count);
        Assert.Single(gfx.Created); // the page texture is made when first drawn
        var first = layout.Quads[0];
        var drawn = gfx.Draws[0];
        Assert.Equal(first.Source, drawn.Source);
        Assert.Equal(first.Destination.Size, drawn.Size);
        // The transform carries the glyph's position, so its local origin lands on the destination
        // corner moved by (100, 50).
        Assert.Equal(new Vector2(first.Destination.X + 100, first.Destination.Y + 50), Vector2.Transform(Vector2.Zero, drawn.Transform));
        // Text colour and tint are multiplied: alpha 0x80 is 128, and 128 × 128 / 255 is about 64.
        Assert.Equal(new Color(255, 0, 0, 64), drawn.Tint);

        // Shadows and outlines draw every glyph in the tint's colour, keeping the glyph's alpha.
        gfx.Draws.Clear();
        system.Draw(gfx, layout, Matrix3x2.Identity, new Color(0, 0, 0, 200), monochrome: true);
        // Red gives way to the tint's black, while the alphas still multiply: 128 × 200 / 255 is
        // about 100. The last glyph lies outside the colour tag and keeps the full 200.
        Assert.Equal(new Color(0, 0, 0, 100), gfx.Draws[0].Tint);
        Assert.Equal(new Color(0, 0, 0, 200), gfx.Draws[^1].Tint);

        // An italic glyph leans: its top edge sits further right than its bottom edge.
        var italic = gfx.Draws[^1];
        var size = italic.Size;
        // Compares the top-left and bottom-left corners of the quad, so the lean has to come from
        // the transform.
        Assert.True(Vector2.Transform(Vector2.Zero, italic.Transform).X > Vector2.Transform(new Vector2(0, size.Y), italic.Transform).X);
    }
}

/*
 * Checks which font file is found for each script, and what happens to text when fonts are
 * missing. The shared InstalledFonts fixture supplies a library over the machine's own fonts, so
 * the first two tests depend on the Noto packages being installed. The last test builds libraries
 * over a temporary folder instead, with system fonts off, and lays text out through them to see
 * the fallbacks.
 */
using Vastrel.Engine.Text;

namespace Vastrel.Engine.Tests.Text;

/// <summary>
/// Test classes in one xUnit collection share its fixture and do not run in parallel with each
/// other.
/// </summary>
[Collection(TextCollection.Name)]
public class FontLibraryTests(InstalledFonts fonts)
{
    public static TheoryData<FontRole, string> Wanted => new()
    {
        { FontRole.Latin, "Noto Sans" },
        { FontRole.Thai, "Noto Sans Thai" },
        { FontRole.Devanagari, "Noto Sans Devanagari" },
        { FontRole.Japanese, "Noto Sans CJK JP" },
        { FontRole.Korean, "Noto Sans CJK KR" },
        { FontRole.SimplifiedChinese, "Noto Sans CJK SC" },
        { FontRole.TraditionalChinese, "Noto Sans CJK TC" },
    };

    [Theory]
    [MemberData(nameof(Wanted))]
    public void Finds_each_wanted_face_and_its_bold(FontRole role, string family)
    {
        var regular = fonts.Library.GetFace(role);
        Assert.NotNull(regular);
        Assert.Equal(family, regular.Family);
        Assert.False(regular.IsBold);
        var bold = fonts.Library.GetFace(role, bold: true);
        Assert.NotNull(bold);
        Assert.True(bold.IsBold, $"{bold} is not bold");
        // The bold face has to come from a file of its own, not from the regular one under a bold
        // flag.
        Assert.NotEqual(regular.Path, bold.Path);
        Assert.Empty(fonts.Library.MissingScripts);
    }

    [Fact]
    public void Scanning_the_font_folders_finds_the_same_faces_as_fontconfig()
    {
        using var scanned = new FontLibrary(null, useSystemFonts: true, useFontconfig: false);
        foreach (var role in Enum.GetValues<FontRole>())
            foreach (var bold in new[] { false, true })
            {
                var expected = fonts.Library.GetFace(role, bold);
                var actual = scanned.GetFace(role, bold);
                // The index matters because one font file can hold several faces. A role that
                // neither library finds compares equal as a pair of nulls.
                Assert.Equal((expected?.Path, expected?.Index), (actual?.Path, actual?.Index));
            }
    }

    [Fact]
    public void Own_font_folder_alone_reports_the_missing_scripts_and_text_still_lays_out()
    {
        var dir = Directory.CreateTempSubdirectory("vastrel-fonts-");
        try
        {
            var latin = fonts.Library.GetFace(FontRole.Latin)!;
            var copy = Path.Combine(dir.FullName, "Latin.ttf");
            File.Copy(latin.Path, copy);

            // Declared inside the try, so the libraries and font systems are disposed before the
            // finally block deletes the folder they read from.
            using var own = new FontLibrary(dir.FullName, useSystemFonts: false);
            Assert.Equal(copy, own.GetFace(FontRole.Latin)!.Path);
            // No bold installed: bold text falls back to the regular face.
            Assert.Same(own.GetFace(FontRole.Latin), own.GetFace(FontRole.Latin, bold: true));
            Assert.Equal(
                ["Thai: install the package fonts-noto-core", "Devanagari: install the package fonts-noto-core",
                    "CJK: install fonts-noto-cjk"],
                own.MissingScripts);

            using var system = new FontSystem(own);
            var style = new TextStyle();
            Assert.Equal(0, system.Layout("Hello", style).MissingGlyphCount);
            var thai = system.Layout("สวัสดี 直", style);
            // Six Thai code points, counting the two vowel signs, plus one Chinese character. The
            // space is not counted, since the Latin face has it.
            Assert.Equal(7, thai.MissingGlyphCount);
            Assert.True(thai.Size.X > 0);

            // The folder does not exist, which has to act like an empty one and not throw.
            using var empty = new FontLibrary(Path.Combine(dir.FullName, "none"), useSystemFonts: false);
            Assert.Contains("Latin: install the package fonts-noto-core", empty.MissingScripts);
            using var bare = new FontSystem(empty);
            var nothing = bare.Layout("Hi\nthere", style);
            // Two letters and five letters; the line break is not counted as missing. The layout
            // still has a size and two lines although there is no glyph to draw.
            Assert.Equal(7, nothing.MissingGlyphCount);
            Assert.Equal(2, nothing.LineCount);
            Assert.True(nothing.Size.X > 0 && nothing.Size.Y > 0);
            Assert.Equal(0, nothing.Quads.Length);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

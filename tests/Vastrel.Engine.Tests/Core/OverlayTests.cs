/*
 * Checks the frame-time display, the screenshot key with its toast, the search for the pictures
 * folder, and the fitting of the canvas to a window. The pure calculations are called directly
 * with worked numbers. The rest goes through a TestHost: a test presses a key on its backend, runs
 * a frame by hand and looks at the host's state. Saving a picture ends outside the frame, so those
 * tests await LastSave and run one more frame before they look at the toast. Tests that touch the
 * disk use temporary folders and delete them in a finally block.
 */
using System.Numerics;
using StbImageSharp;
using Vastrel.Engine.Core;
using Vastrel.Engine.Input;
using Vastrel.Engine.Overlay;

namespace Vastrel.Engine.Tests.Core;

/// <summary>F3's frame figures, F12's pictures and their toast, and how the canvas meets the window.</summary>
public class OverlayTests
{
    [Fact]
    public void Frame_time_is_smoothed_by_a_tenth_and_the_percentile_covers_the_last_frames()
    {
        var fps = new FPSDisplay();
        fps.Record(0.020f, 5);
        // The first frame is taken as it is; smoothing up from zero would give 0.002.
        Assert.Equal(0.020f, fps.Smoothed, 6);
        fps.Record(0.030f, 7);
        // old + (new - old) × 0.1
        Assert.Equal(0.021f, fps.Smoothed, 6);
        Assert.Equal(7, fps.DrawCalls);

        // One slow frame in fifty: more than the slowest 1 %, so p99 shows it.
        fps = new FPSDisplay();
        for (int i = 0; i < FPSDisplay.Window; i++) fps.Record(i % 50 == 49 ? 0.050f : 0.016f, 0);
        Assert.Equal(0.050f, fps.Percentile99, 6);
        // A whole window of quick frames later the slow ones have dropped out.
        for (int i = 0; i < FPSDisplay.Window; i++) fps.Record(0.016f, 0);
        Assert.Equal(0.016f, fps.Percentile99, 6);
    }

    [Fact]
    public void F3_toggles_the_overlay_and_drawing_it_allocates_nothing()
    {
        using var t = new TestHost();
        Assert.False(t.Host.FpsDisplay.Visible);
        t.Backend.PressKey(Key.F3);
        t.Host.RunFrame();
        Assert.True(t.Host.FpsDisplay.Visible);

        // Counts the bytes allocated on the calling thread alone. It doubles as a warm-up when the
        // result is dropped.
        long Allocated(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) t.Host.RunFrame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The glyphs are rasterized and cached on the first frames; from then on nothing.
        Allocated(60);
        long shown = Allocated(200);
        int drawsShown = t.Backend.HeadlessGraphics.DrawCount;
        t.Host.FpsDisplay.Visible = false;
        // Lets the host settle after the switch, so both measurements are taken in a steady state.
        Allocated(60);
        long hidden = Allocated(200);
        // Without this, equal allocations could just mean that the overlay was never drawn.
        Assert.True(drawsShown > t.Backend.HeadlessGraphics.DrawCount, "the overlay drew nothing");
        // Compared with the hidden run and not with zero, so whatever the host itself allocates in
        // a frame cancels out.
        Assert.Equal(hidden, shown);
    }

    /// <summary>
    /// A good entry has a quoted value that is absolute or starts with $HOME as a whole path part,
    /// which is why $HOMEWORK fails. Surrounding blanks and a closing slash are dropped, and
    /// escaped quotes are unescaped. Null stands for a line that is passed over.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ana/Bilder")]
    [InlineData("  XDG_PICTURES_DIR=\"/media/photos/\"  ", "/media/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Shots\\\"\"", "/home/ana/My \"Shots\"")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "/home/ana")]
    [InlineData("XDG_PICTURES_DIR=\"$HOMEWORK\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"", null)]
    [InlineData("XDG_PICTURES_DIR=$HOME/Pictures", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Old\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void A_user_dirs_line_names_the_pictures_folder_only_when_well_formed(string line, string? folder) =>
        Assert.Equal(folder, Screenshots.ParseEntry(line, "/home/ana"));

    [Fact]
    public void The_pictures_folder_comes_from_user_dirs_with_the_last_entry_winning_else_Pictures()
    {
        var home = Directory.CreateTempSubdirectory("vastrel-home").FullName;
        try
        {
            // The variables are handed in through a lookup, so the test leaves the process's own
            // environment alone.
            var env = new Dictionary<string, string?> { ["HOME"] = home };
            // The new home is empty, so there is no user-dirs file to read and the fallback
            // applies.
            Assert.Equal(Path.Combine(home, "Pictures"), Screenshots.PicturesFolder(k => env.GetValueOrDefault(k)));

            var config = Path.Combine(home, "conf");
            Directory.CreateDirectory(config);
            File.WriteAllLines(Path.Combine(config, "user-dirs.dirs"),
                ["# written by xdg-user-dirs-update", "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "XDG_PICTURES_DIR=\"$HOME/Fotos\""]);
            env["XDG_CONFIG_HOME"] = config;
            Assert.Equal(Path.Combine(home, "Fotos"), Screenshots.PicturesFolder(k => env.GetValueOrDefault(k)));
            // A relative XDG_CONFIG_HOME is ignored, as the base directory rules say.
            env["XDG_CONFIG_HOME"] = "conf";
            Assert.Equal(Path.Combine(home, "Pictures"), Screenshots.PicturesFolder(k => env.GetValueOrDefault(k)));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public async Task F12_writes_the_frame_as_a_png_without_overwriting_and_the_toast_names_the_file()
    {
        // "new" does not exist yet, so saving has to create it. The cleanup deletes its parent,
        // the temporary folder.
        var folder = Path.Combine(Directory.CreateTempSubdirectory("vastrel-shots").FullName, "new");
        try
        {
            using var t = new TestHost();
            t.Host.Screenshots.Folder = folder;
            t.Host.Screenshots.Prefix = "game";
            var pixels = new byte[4 * 3 * 4];
            // Red runs 0, 4, 8 up to 44 over the twelve pixels, so no two are alike and a flipped
            // or shifted picture would fail the comparison below.
            for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)i, 20, 30, 255);
            t.Backend.CapturedFrame = (4, 3, pixels);

            var names = new List<string>();
            for (int shot = 0; shot < 2; shot++)
            {
                t.Backend.PressKey(Key.F12);
                t.Host.RunFrame();
                var path = await t.Host.Screenshots.LastSave!;
                // The toast comes on the main thread, the frame after the file is written.
                t.Host.RunFrame();
                Assert.Equal("Screenshot saved", t.Host.Toast.Caption);
                Assert.Equal(Path.GetFileName(path), t.Host.Toast.DetailText);
                Assert.True(t.Host.Toast.IsShowing(t.Host.Time.UnscaledTime));
                names.Add(Path.GetFileName(path));
                var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((4, 3), (img.Width, img.Height));
                Assert.Equal(pixels, img.Data);
            }
            // Two pictures in the same second: the second gets a number, the first stays.
            Assert.Matches(@"^game-\d{4}-\d\d-\d\d-\d{6}\.png$", names[0]);
            // The clock may tick over between the two shots. The second name then has its own time
            // and needs no "-2", so both outcomes are accepted.
            if (names[1] != names[0].Replace(".png", "-2.png")) Assert.Matches(@"^game-\d{4}-\d\d-\d\d-\d{6}\.png$", names[1]);
            Assert.Equal(2, Directory.GetFiles(folder).Length);

            t.Backend.StepSeconds = 0.05f;
            // The cast rounds down, so one more frame makes sure that the toast's whole time has
            // passed.
            for (int i = 0; i < (int)(Toast.Seconds / 0.05f) + 1; i++) t.Host.RunFrame();
            Assert.False(t.Host.Toast.IsShowing(t.Host.Time.UnscaledTime));
        }
        finally { Directory.Delete(Path.GetDirectoryName(folder)!, true); }
    }

    [Fact]
    public async Task A_picture_that_cannot_be_written_says_so_and_leaves_no_file()
    {
        var dir = Directory.CreateTempSubdirectory("vastrel-shots").FullName;
        try
        {
            // A file where the folder should be.
            var blocked = Path.Combine(dir, "taken");
            // Creating a directory where a file has the same name throws an IOException, which
            // gives a failure that does not depend on access rights.
            File.WriteAllText(blocked, "");
            using var t = new TestHost();
            var errors = new List<Exception>();
            t.Host.UnhandledError += errors.Add;
            t.Host.Screenshots.Folder = blocked;
            // The caption is chosen by the outcome, so "no" on the toast proves that the failure
            // reached it.
            t.Host.Screenshots.Caption = saved => saved ? "yes" : "no";
            t.Backend.CapturedFrame = (1, 1, [1, 2, 3, 255]);
            t.Backend.PressKey(Key.F12);
            t.Host.RunFrame();
            await Assert.ThrowsAnyAsync<IOException>(() => t.Host.Screenshots.LastSave!);
            t.Host.RunFrame();
            Assert.Equal("no", t.Host.Toast.Caption);
            Assert.NotEmpty(t.Host.Toast.DetailText);
            // The failure comes out twice, through the awaited task and through UnhandledError,
            // but the event is raised just once.
            Assert.Single(errors);

            // No window, no picture: F12 does nothing at all.
            using var bare = new TestHost();
            bare.Backend.PressKey(Key.F12);
            bare.Host.RunFrame();
            // A toast would come one frame after the key, so a second frame is run before checking
            // that there is none.
            bare.Host.RunFrame();
            Assert.Null(bare.Host.Screenshots.LastSave);
            Assert.False(bare.Host.Toast.IsShowing(bare.Host.Time.UnscaledTime));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The canvas is 1280x720. At 1224 wide the scale is 720/720 = 1 and the offset (1224 - 1280) /
    /// 2 = -28. At 1223 the scale is 1223/1280 = 0.95547, the canvas is 687.94 high, and (720 -
    /// 687.94) / 2 = 16.03 becomes 16. At 1152 the scale is 0.9, the height 648 and the bars 36.
    /// </summary>
    [Theory]
    [InlineData(1224, 720, 1f, -28, 0)]      // 1.7: matched to the height, the canvas's sides fall outside
    [InlineData(1223, 720, 0.95547f, 0, 16)]  // just under 1.7: matched to the width, bars above and below
    [InlineData(1152, 720, 0.9f, 0, 36)]     // 16:10
    public void The_canvas_matches_the_height_from_an_aspect_of_1_7_and_the_width_below(float w, float h, float scale, float ox, float oy)
    {
        Assert.Equal(w / h >= 1.7f ? CanvasMatch.Height : CanvasMatch.Width, CanvasResolution.Choose(new Vector2(w, h)));
        var c = CanvasTransform.Fit(new Vector2(1280, 720), new Vector2(w, h));
        Assert.Equal(scale, c.Scale, 3);
        // Compared exactly, unlike the scale: offsets are whole pixels.
        Assert.Equal(new Vector2(ox, oy), c.Offset);
    }
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Storage;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Color = Vastrel.Engine.Graphics.Color;
using Image = Vastrel.Engine.UI.Image;

namespace Vastrel.Bench;

/// <summary>
/// Prints the engine's figures side by side: a busy frame through the engine against the same draws
/// sent straight to raylib, cached rich-text layout, and loading every localization table.
/// "server", "hub" and "battle" run only those parts (<see cref="ServerBench"/>, <see cref="HubBench"/>,
/// <see cref="BattleBench"/>); "fights" only the fight rules' figures (<see cref="FightBench"/>, also
/// part of "server"); "all" runs everything.
/// </summary>
public static class Program
{
    const int Sprites = 400, Labels = 150, Frames = 600, Warmup = 60;

    public static int Main(string[] args)
    {
        if (args is [LoadClient.Command, .. var load]) return LoadClient.Run(load);
        EnglishContext();

        var only = args.Length > 0 ? args[0] : "all";
        if (only == "fights")
        {
            FightBench.Run();
            return 0;
        }
        if (only is "all" or "server")
        {
            FightBench.Run();
            ServerBench.RunAsync().GetAwaiter().GetResult();
        }
        if (only == "server") return 0;
        if (only is "all" or "hub") HubBench.RunAsync().GetAwaiter().GetResult();
        if (only == "hub") return 0;
        if (only is "all" or "battle") BattleBench.RunAsync().GetAwaiter().GetResult();
        if (only == "battle") return 0;
        // The hub's sessions leave their own context behind.
        EnglishContext();
        TableLoading();
        LayoutCaching();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Console.WriteLine("frame: skipped (no DISPLAY; run under xvfb-run -a)");
        else
            FrameCost();
        return 0;
    }

    static void EnglishContext()
    {
        GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
        GameContext.Preferences = new Preferences();
        GameContext.Preferences.SetString("locale", "En");
        Language.LoadLocale();
    }

    static void TableLoading()
    {
        var times = new List<double>();
        for (int run = 0; run < 20; run++)
        {
            // A fresh library each run, so file reads are part of the figure.
            GameContext.Resources = new ResourceLibrary(ResourceLibrary.BesideProgram());
            var sw = Stopwatch.StartNew();
            foreach (var code in Language.locales) CSVReaderD.Read(Language.TableName(code));
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"tables: all 16 localization tables load in {times[times.Count / 2]:0.00} ms (median of 20; first run {times.Max():0.00} ms; target <= 50 ms)");
    }

    static string SampleText(int i) =>
        $"<color=#FFCC00FF>Hero {i}</color> deals <color=#FF0000FF>{i * 37}</color> damage\n<color=#66666666>------------------</color>\nAttack <color=#FFBF3DFF>+{i % 9}</color> · {GameData.WEAPON_NAME[i % 8]}";

    static void LayoutCaching()
    {
        using var fonts = FontSystem.CreateDefault(null);
        var backend = new HeadlessBackend();
        using var host = new GameHost(backend, new HostOptions { Fonts = fonts });
        var labels = new List<Label>();
        host.Scenes.Register("B", s =>
        {
            var root = s.CreateRoot("Canvas");
            for (int i = 0; i < Labels; i++)
                labels.Add(root.CreateChild("L" + i, new Vector2(10 + i % 5 * 250, 10 + i / 5 * 23), new Vector2(240, 60))
                    .AddComponent(new Label { Text = SampleText(i), FontSize = 16 }));
        });
        host.Scenes.LoadScene("B");
        host.RunFrame();

        var sw = Stopwatch.StartNew();
        foreach (var l in labels) { l.Text += " "; _ = l.Layout; }
        double cold = sw.Elapsed.TotalMilliseconds;

        const int rounds = 2000;
        sw.Restart();
        for (int r = 0; r < rounds; r++)
            foreach (var l in labels) _ = l.Layout;
        double warm = sw.Elapsed.TotalMilliseconds / rounds;

        // The label's own cache off: every frame asks the font system's layout cache.
        var styles = labels.Select(l => new TextStyle { FontSize = 16, MaxWidth = 240 }).ToArray();
        sw.Restart();
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < labels.Count; i++) fonts.Layout(labels[i].Text, styles[i]);
        double viaCache = sw.Elapsed.TotalMilliseconds / rounds;
        Console.WriteLine($"layout: {Labels} rich-text labels: {warm * 1000:0.0} µs per frame when unchanged, {viaCache:0.000} ms through the layout cache, {cold:0.00} ms to lay out from scratch (target <= 0.5 ms per frame)");
    }

    static void FrameCost()
    {
        using var window = new RaylibWindow("Vastrel bench");
        using var host = new GameHost(window, new HostOptions { TargetFps = 0, UnfocusedFps = 0 });
        var rng = new Random(7);
        var pixels = new byte[64 * 64 * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i % 251); pixels[i + 1] = 120; pixels[i + 2] = 200; pixels[i + 3] = 255; }
        var tex = host.Graphics.CreateTexture(64, 64, pixels);
        var sprite = new Sprite("bench", tex, new RectF(0, 0, 64, 64));
        var spritePlaces = Enumerable.Range(0, Sprites).Select(_ => new Vector2(rng.Next(0, 1216), rng.Next(0, 656))).ToArray();
        var labels = new List<Label>();
        host.Scenes.Register("B", s =>
        {
            var root = s.CreateRoot("Canvas");
            foreach (var p in spritePlaces)
                root.CreateChild("S", p, new Vector2(64, 64)).AddComponent(new Image { Sprite = sprite });
            for (int i = 0; i < Labels; i++)
                labels.Add(root.CreateChild("L" + i, new Vector2(10 + i % 5 * 250 + 120, 10 + i / 5 * 23 + 30), new Vector2(240, 60))
                    .AddComponent(new Label { Text = SampleText(i), FontSize = 16 }));
        });
        host.Scenes.LoadScene("B");
        for (int i = 0; i < Warmup; i++) host.RunFrame();
        var (engineWall, engineCpu) = Measure(() => host.RunFrame());

        // The same picture sent straight to raylib: the sprite quads and the laid-out glyph quads.
        var glyphs = new List<(ITexture tex, RectF src, RectF dst, Color c)>();
        foreach (var l in labels)
        {
            var layout = l.Layout!;
            var r = l.Node.WorldRect;
            float y = r.Y + (r.Height - layout.Size.Y) / 2;
            foreach (var q in layout.Quads)
                glyphs.Add((host.Fonts.Atlas.GetTexture(q.Page)!, q.Source, new RectF(r.X + q.Destination.X, y + q.Destination.Y, q.Destination.Width, q.Destination.Height), q.Color));
        }
        var rawTex = ((RaylibTexture)tex).Texture;
        var canvas = host.Canvas;
        void RawFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode2D(new Camera2D(canvas.Offset, Vector2.Zero, 0, canvas.Scale));
            foreach (var p in spritePlaces)
                Raylib.DrawTexturePro(rawTex, new Rectangle(0, 0, 64, 64), new Rectangle(p.X - 32, p.Y - 32, 64, 64), Vector2.Zero, 0, Raylib_cs.Color.White);
            foreach (var (t, src, dst, c) in glyphs)
                Raylib.DrawTexturePro(((RaylibTexture)t).Texture, new Rectangle(src.X, src.Y, src.Width, src.Height),
                    new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
            Raylib.EndMode2D();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < Warmup; i++) RawFrame();
        var (rawWall, rawCpu) = Measure(RawFrame);
        Console.WriteLine($"frame: {Sprites} sprites + {Labels} rich-text labels at 1280x720: engine {engineWall:0.000} ms wall / {engineCpu:0.000} ms CPU per frame, straight raylib {rawWall:0.000} ms wall / {rawCpu:0.000} ms CPU; ratio {engineWall / rawWall:0.00} wall, {engineCpu / rawCpu:0.00} CPU (target <= 1.3)");
        Console.WriteLine($"frame: {host.Graphics.DrawCount} draw submissions per engine frame");
    }

    static (double wall, double cpu) Measure(Action frame)
    {
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame();
        double wall = sw.Elapsed.TotalMilliseconds / Frames;
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / Frames;
        return (wall, cpu);
    }
}

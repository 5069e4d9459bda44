using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vastrel.Engine.Core;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Color = Vastrel.Engine.Graphics.Color;
using Image = Vastrel.Engine.UI.Image;

namespace Vastrel.Bench;

/// <summary>
/// A busy frame (400 sprites, 150 rich-text labels) in a real window: through the engine, the same
/// quads sent straight to raylib, and the engine again with every label's text changing each frame.
/// The three take turns frame by frame in one run, and each is timed by the main thread's own CPU
/// clock: under a virtual screen the software renderer's threads cost far more than the frame
/// itself and swing from run to run, so whole-process figures compare nothing.
/// </summary>
internal static class FrameBench
{
    const int Sprites = 400, Frames = 600, Warmup = 60;

    public static void Run()
    {
        if (!Program.HasDisplay("frame")) return;
        using var window = new RaylibWindow("Vastrel bench");
        using var host = new GameHost(window, new HostOptions { TargetFps = 0, UnfocusedFps = 0 });
        var rng = new Random(7);
        var pixels = new byte[64 * 64 * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i % 251); pixels[i + 1] = 120; pixels[i + 2] = 200; pixels[i + 3] = 255; }
        var tex = host.Graphics.CreateTexture(64, 64, pixels);
        var sprite = new Sprite("bench", tex, new RectF(0, 0, 64, 64));
        var spritePlaces = Enumerable.Range(0, Sprites).Select(_ => new Vector2(rng.Next(0, 1216), rng.Next(0, 656))).ToArray();
        // Two sets of labels in the same places: one keeps its texts, the other's change every frame it is shown.
        var labels = new List<Label>();
        var changing = new List<Label>();
        Node steady = null!, moving = null!;
        host.Scenes.Register("B", s =>
        {
            var root = s.CreateRoot("Canvas");
            foreach (var p in spritePlaces)
                root.CreateChild("S", p, new Vector2(64, 64)).AddComponent(new Image { Sprite = sprite });
            steady = root.CreateChild("Steady", Vector2.Zero, new Vector2(1280, 720));
            moving = root.CreateChild("Changing", Vector2.Zero, new Vector2(1280, 720));
            foreach (var (parent, list) in new[] { (steady, labels), (moving, changing) })
                for (int i = 0; i < LayoutBench.Labels; i++)
                    list.Add(parent.CreateChild("L" + i, new Vector2(10 + i % 5 * 250 + 120, 10 + i / 5 * 23 + 30), new Vector2(240, 60))
                        .AddComponent(new Label { Text = LayoutBench.SampleText(i), FontSize = 16 }));
        });
        host.Scenes.LoadScene("B");
        host.RunFrame();
        moving.SetActive(false);
        host.RunFrame();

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

        // Texts for the changing frames, made beforehand so the figure is the engine's alone.
        var texts = new string[Warmup + Frames][];
        for (int f = 0; f < texts.Length; f++)
        {
            texts[f] = new string[labels.Count];
            for (int i = 0; i < labels.Count; i++) texts[f][i] = LayoutBench.SampleText(i, f + 1);
        }
        int round = 0;
        void ChangingFrame()
        {
            steady.SetActive(false);
            moving.SetActive(true);
            var t = texts[round++];
            for (int i = 0; i < changing.Count; i++) changing[i].Text = t[i];
            host.RunFrame();
            moving.SetActive(false);
            steady.SetActive(true);
        }
        void EngineFrame() => host.RunFrame();

        Action[] paths = [EngineFrame, RawFrame, ChangingFrame];
        var cpu = paths.Select(_ => new double[Frames]).ToArray();
        var wall = paths.Select(_ => new double[Frames]).ToArray();
        var sw = new Stopwatch();
        for (int f = -Warmup; f < Frames; f++)
            for (int k = 0; k < paths.Length; k++)
            {
                // The order turns each frame, so no path always follows the same other one.
                int p = (k + Math.Max(f, 0)) % paths.Length;
                double c0 = HubBench.ThreadCpuMs();
                sw.Restart();
                paths[p]();
                if (f < 0) continue;
                wall[p][f] = sw.Elapsed.TotalMilliseconds;
                cpu[p][f] = HubBench.ThreadCpuMs() - c0;
            }
        EngineFrame();
        int draws = host.Graphics.DrawCount;

        string Figures(int p) => $"main-thread CPU {HubBench.Percentile(cpu[p], 0.5):0.000} ms median / {HubBench.Percentile(cpu[p], 0.99):0.000} ms p99, wall {HubBench.Percentile(wall[p], 0.5):0.000} ms median";
        double ratio = HubBench.Percentile(cpu[0], 0.5) / HubBench.Percentile(cpu[1], 0.5);
        Console.WriteLine($"frame: {Sprites} sprites + {LayoutBench.Labels} rich-text labels at 1280x720, {Frames} frames of each path taking turns ({draws} draw submissions per engine frame)");
        Console.WriteLine($"frame: engine {Figures(0)}");
        Console.WriteLine($"frame: straight raylib {Figures(1)}");
        Console.WriteLine($"frame: engine, all {LayoutBench.Labels} labels changed each frame {Figures(2)}");
        Console.WriteLine($"frame: engine / straight raylib, main-thread CPU medians: {ratio:0.00} (target <= 1.3)");
    }
}

using System.Diagnostics;
using Vastrel.ArtGen.Ui;

namespace Vastrel.ArtGen;

/// <summary>
/// The art drawn again at twice its size for windows of 1.5 times the canvas and more: every
/// picture's own drawing code runs on canvases of two pixels per unit, so edges, gradients and
/// outlines are rendered, not enlarged. Written as NAME@2x.png beside the name the game loads.
/// These files are large (several MB each) and are made by the build, not kept in the repository.
/// </summary>
static class HiRes
{
    public const int Scale = 2;
    public const string Suffix = "@2x";

    /// <summary>Every picture with a high-resolution variant, by resource name.</summary>
    static IEnumerable<(string Name, Func<Canvas> Draw)> All()
    {
        foreach (var (name, draw) in World.Backgrounds.All) yield return ("Backgrounds/" + name, draw);
        yield return ("Backgrounds/title", Title.TitleBackground);
        yield return ("Backgrounds/create", Title.CreateBackground);
    }

    public static void WriteAll(string resourcesRoot, int parallel)
    {
        var clock = Stopwatch.StartNew();
        // A backdrop at 2× holds a few hundred MB of float layers while it is drawn, so only a few run at once.
        Parallel.ForEach(All(), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, item =>
        {
            Canvas pic;
            using (Canvas.RenderScale(Scale)) pic = item.Draw();
            var file = System.IO.Path.Combine(resourcesRoot, item.Name + Suffix + ".png");
            var temp = file + ".tmp";
            PngFile.Save(pic, temp);
            File.Move(temp, file, overwrite: true);
        });
        Console.WriteLine($"wrote {All().Count()} pictures at {Scale}× into {resourcesRoot} in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>
    /// Draws each picture at both sizes and compares the large one, reduced by area, with the small
    /// one: a drawing step that ignores the scale (a loop over design units, a fixed pixel offset)
    /// leaves a quarter of the picture blank or a layer shifted, which this shows as a large difference.
    /// </summary>
    public static int Check(string? only)
    {
        int failures = 0;
        foreach (var (name, draw) in All())
        {
            if (only is not null && !name.EndsWith(only, StringComparison.Ordinal)) continue;
            var small = draw();
            Canvas large;
            using (Canvas.RenderScale(Scale)) large = draw();
            var (mean, worstBlock) = Difference(small, Reduce(large));
            bool ok = mean < 0.02f && worstBlock < 0.08f;
            if (!ok) failures++;
            Console.WriteLine($"{name}: mean difference {mean:0.0000}, worst 16×16 block {worstBlock:0.0000}{(ok ? "" : "  <-- differs")}");
        }
        return failures == 0 ? 0 : 1;
    }

    // Averages each 2×2 block into one pixel of a canvas at scale 1.
    static Canvas Reduce(Canvas large)
    {
        var c = new Canvas(large.Width, large.Height, 1);
        int k = large.Scale, lw = large.PixelWidth;
        float norm = 1f / (k * k);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
                for (int ch = 0; ch < 4; ch++)
                {
                    float sum = 0;
                    for (int dy = 0; dy < k; dy++)
                        for (int dx = 0; dx < k; dx++)
                            sum += large.Pixels[((y * k + dy) * lw + x * k + dx) * 4 + ch];
                    c.Pixels[(y * c.Width + x) * 4 + ch] = sum * norm;
                }
        return c;
    }

    static (float Mean, float WorstBlock) Difference(Canvas a, Canvas b)
    {
        const int block = 16;
        int bw = (a.Width + block - 1) / block, bh = (a.Height + block - 1) / block;
        var blocks = new double[bw * bh];
        double total = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                int o = (y * a.Width + x) * 4;
                float d = 0;
                for (int ch = 0; ch < 4; ch++) d += MathF.Abs(a.Pixels[o + ch] - b.Pixels[o + ch]);
                d /= 4;
                total += d;
                blocks[(y / block) * bw + x / block] += d;
            }
        double worst = blocks.Max() / (block * block);
        return ((float)(total / (a.Width * a.Height)), (float)worst);
    }
}

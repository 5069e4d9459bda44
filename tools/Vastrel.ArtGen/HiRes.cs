using System.Diagnostics;
using Vastrel.ArtGen.Items;
using Vastrel.ArtGen.Ui;
using Vastrel.ArtGen.World;

namespace Vastrel.ArtGen;

/// <summary>
/// The art drawn again at twice its size for windows of 1.5 times the canvas and more: every
/// picture's own drawing code runs on canvases of two pixels per unit, so edges, gradients and
/// outlines are rendered, not enlarged. Written as NAME@2x.png beside the name the game loads.
/// These files are large (several MB each) and are made by the build, not kept in the repository.
/// An atlas at 2× keeps the rectangles of the one in the repository (its index counts in 1×
/// units): it is written only when the generator's index, laid out anew, is that file's.
/// </summary>
static class HiRes
{
    public const int Scale = 2;
    public const string Suffix = "@2x";

    /// <summary>A picture drawn at the current scale, and for an atlas page the index it goes with.</summary>
    sealed record Picture(string Name, Canvas Image, string? Index = null);

    /// <summary>
    /// Every picture with a high-resolution variant, in groups that are drawn together. The atlases
    /// are those whose pictures are shown large or at rest where a player looks: the hero portraits
    /// and faces, the battle figures and the village's walkers, the village's buildings and props,
    /// the panels, frames, buttons and icons of the interface, the title art, the battle's bars and
    /// result panels, and the item pictures. The others stay at 1×: the grade marks are drawn at
    /// several times the size they are shown at; the flags are small and shown small; the smith's
    /// pieces are mostly glows, flashes and smoke that are soft by design and move while shown;
    /// the store's and the attendance's pictures are seen briefly in windows of their own.
    /// </summary>
    static IEnumerable<(string Name, Func<IEnumerable<Picture>> Draw)> All()
    {
        foreach (var (name, draw) in Backgrounds.All) yield return Single("Backgrounds/" + name, draw);
        yield return Single("Backgrounds/title", Title.TitleBackground);
        yield return Single("Backgrounds/create", Title.CreateBackground);
        foreach (var atlas in new[] { "heroes", "fighter0", "fighter1", "fighter2", "fighter3", "townsfolk" })
            yield return ("Atlases/" + atlas, () =>
            {
                var (page, index, _) = Characters.Export.BuildAtlas(atlas, Characters.CharacterArt.AtlasPictures(atlas));
                return [new Picture("Atlases/" + atlas, page, index)];
            });
        yield return WorldAtlas("Atlases/village", WorldSet.VillageAtlas);
        yield return WorldAtlas("Atlases/battle", WorldSet.BattleAtlas);
        foreach (var atlas in new[] { "ui", "title" })
            yield return ("Atlases/" + atlas, () => UiArt.AtlasPages(atlas).Select(p => new Picture("Atlases/" + p.Page, p.Image, p.Index)));
        yield return ("Atlases/items", () =>
        {
            var (image, index) = ItemAtlas.Build(ItemIcons.DrawAll());
            return [new Picture("Atlases/items", image, index)];
        });

        static (string, Func<IEnumerable<Picture>>) Single(string name, Func<Canvas> draw) => (name, () => [new Picture(name, draw())]);

        // A world atlas trims its pictures to what they show; at 2× it keeps what the 1× one kept.
        static (string, Func<IEnumerable<Picture>>) WorldAtlas(string name, Func<AtlasBuilder?, AtlasBuilder> make) => (name, () =>
        {
            var scale = Canvas.CurrentScale;
            AtlasBuilder layout;
            using (Canvas.RenderScale(1)) layout = make(null);
            var atlas = scale == 1 ? layout : make(layout);
            return atlas.Pages().Select(p => new Picture("Atlases/" + p.Page, p.Image, p.Index));
        });
    }

    /// <summary>
    /// Draws every group at 2× into <paramref name="outRoot"/>; atlases are checked against the
    /// indexes under <paramref name="committedRoot"/>. An atlas refused is a warning, not a failure:
    /// the game is whole with its 1× art.
    /// </summary>
    public static void WriteAll(string outRoot, string committedRoot, int parallel)
    {
        var clock = Stopwatch.StartNew();
        int written = 0, refused = 0;
        var times = new System.Collections.Concurrent.ConcurrentBag<(string Name, double Seconds)>();
        // A backdrop at 2× holds a few hundred MB of float layers while it is drawn, so only a few
        // run at once. The slowest come first, so the last to finish is a short one.
        Parallel.ForEach(All().OrderBy(g => g.Name.StartsWith("Atlases/", StringComparison.Ordinal)),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, group =>
        {
            var started = Stopwatch.StartNew();
            List<Picture> pictures;
            using (Canvas.RenderScale(Scale)) pictures = group.Draw().ToList();
            foreach (var pic in pictures)
            {
                var file = System.IO.Path.Combine(outRoot, pic.Name + Suffix + ".png");
                if (pic.Index is not null)
                {
                    var committed = System.IO.Path.Combine(committedRoot, pic.Name + ".json");
                    if (!File.Exists(committed) || File.ReadAllText(committed).Replace("\r\n", "\n", StringComparison.Ordinal) != pic.Index)
                    {
                        // Another layout would put every sprite on the wrong pixels; the game shows the 1× atlas instead.
                        Console.WriteLine($"warning: {pic.Name}: the index in {committedRoot} is not the generator's (regenerate the art); no 2× variant written");
                        File.Delete(file);
                        Interlocked.Increment(ref refused);
                        continue;
                    }
                }
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
                var temp = file + ".tmp";
                PngFile.Save(pic.Image, temp);
                File.Move(temp, file, overwrite: true);
                Interlocked.Increment(ref written);
            }
            times.Add((group.Name, started.Elapsed.TotalSeconds));
        });
        foreach (var (name, seconds) in times.OrderByDescending(t => t.Seconds))
            Console.WriteLine($"  {name}: {seconds:0.0} s");
        Console.WriteLine($"wrote {written} pictures at {Scale}× into {outRoot} in {clock.Elapsed.TotalSeconds:0.0} s{(refused > 0 ? $", {refused} refused" : "")}");
    }

    /// <summary>
    /// Draws each picture at both sizes and compares the large one, reduced by area, with the small
    /// one: a drawing step that ignores the scale (a loop over design units, a fixed pixel offset)
    /// leaves a quarter of the picture blank or a layer shifted, which this shows as a large
    /// difference. An atlas page must also keep its index at both sizes.
    /// </summary>
    public static int Check(string? only)
    {
        int failures = 0;
        foreach (var (group, draw) in All())
        {
            if (only is not null && !group.EndsWith(only, StringComparison.Ordinal)) continue;
            var small = draw().ToList();
            List<Picture> large;
            using (Canvas.RenderScale(Scale)) large = draw().ToList();
            foreach (var (a, b) in small.Zip(large))
            {
                var (mean, worstBlock) = Difference(a.Image, Reduce(b.Image));
                bool sameIndex = a.Index == b.Index && a.Name == b.Name;
                bool ok = mean < 0.02f && worstBlock < 0.08f && sameIndex;
                if (!ok) failures++;
                Console.WriteLine($"{a.Name}: mean difference {mean:0.0000}, worst 16×16 block {worstBlock:0.0000}{(sameIndex ? "" : ", index differs")}{(ok ? "" : "  <-- differs")}");
            }
            if (small.Count != large.Count) { failures++; Console.WriteLine($"{group}: {small.Count} pages at 1×, {large.Count} at 2×  <-- differs"); }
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

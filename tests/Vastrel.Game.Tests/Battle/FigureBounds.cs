using System.Numerics;
using StbImageSharp;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Game.Tests.Battle;

/// <summary>Where a figure's pictures are drawn on the canvas, by their visible pixels.</summary>
internal static class FigureBounds
{
    /// <summary>The canvas box around the visible pixels of every picture of a figure.</summary>
    public static RectF Drawn(Node figure)
    {
        var images = new List<Image>();
        figure.GetComponentsInChildren(images);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var img in images)
        {
            if (!img.Node.ActiveInHierarchy || img.Sprite is not { } s || img.Color.A == 0) continue;
            var r = img.Node.LocalRect;
            var m = img.Node.WorldMatrix;
            foreach (var o in Outline(s))
            {
                var u = img.FlipX ? 1 - o.X : o.X;
                var p = Vector2.Transform(new Vector2(r.X + u * r.Width, r.Y + o.Y * r.Height), m);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return RectF.FromMinMax(min, max);
    }

    static readonly Dictionary<string, Vector2[]> outlines = new();
    static readonly Dictionary<string, ImageResult> atlasPixels = new();

    /// <summary>
    /// The ends of each row of visible pixels of a sprite, in fractions of the sprite: turned with
    /// its part they still hug the picture, where the part's rectangle (with its transparent
    /// margins) would reach far past it.
    /// </summary>
    static Vector2[] Outline(Sprite s)
    {
        lock (outlines)
        {
            if (outlines.TryGetValue(s.Name, out var known)) return known;
            var atlas = s.Name[..s.Name.IndexOf(':')];
            if (!atlasPixels.TryGetValue(atlas, out var img))
                atlasPixels[atlas] = img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(ResourceLibrary.BesideProgram(), atlas + ".png")), ColorComponents.RedGreenBlueAlpha);
            int x0 = (int)s.Rect.X, y0 = (int)s.Rect.Y, w = (int)s.Rect.Width, h = (int)s.Rect.Height;
            var points = new List<Vector2>();
            for (int y = 0; y < h; y++)
            {
                int first = -1, last = -1;
                for (int x = 0; x < w; x++)
                    if (img.Data[((y0 + y) * img.Width + x0 + x) * 4 + 3] > 24)
                    {
                        if (first < 0) first = x;
                        last = x;
                    }
                if (first < 0) continue;
                points.Add(new Vector2(first / (float)w, (y + 0.5f) / h));
                points.Add(new Vector2((last + 1) / (float)w, (y + 0.5f) / h));
            }
            var result = points.ToArray();
            outlines[s.Name] = result;
            return result;
        }
    }
}

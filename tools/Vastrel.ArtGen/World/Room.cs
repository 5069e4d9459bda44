using System.Numerics;
using Vastrel.ArtGen.Raster;
using static Vastrel.ArtGen.World.BgKit;

namespace Vastrel.ArtGen.World;

enum Surface { Back, Left, Right, Floor }

/// <summary>
/// A box room in one-point perspective: a back wall facing the viewer, two side walls and a floor
/// running towards a vanishing point. Every pixel is mapped to its surface and to coordinates on
/// it, measured in back-wall pixels, so textures keep their scale and converge correctly.
/// </summary>
sealed class Room(float left = 200, float right = 1080, float floorY = 470, float vanishY = 300, float focal = 700)
{
    public float Left { get; } = left;
    public float Right { get; } = right;
    public float FloorY { get; } = floorY;
    const float Cx = W / 2f;

    /// <summary>The surface under a pixel, its (u, v) on that surface and how many surface pixels one screen pixel spans.</summary>
    public (Surface S, float U, float V, float Px) Map(float x, float y)
    {
        if (x >= Left && x <= Right && y <= FloorY) return (Surface.Back, x, y, 1);
        // Side wall candidate.
        if (x < Left || x > Right)
        {
            float wallX = x < Left ? Left : Right;
            float z = (wallX - Cx) / (x - Cx);
            float wy = vanishY + (y - vanishY) * z;
            if (wy <= FloorY) return (x < Left ? Surface.Left : Surface.Right, (1 - z) * focal, wy, z > 0 ? 1 / (z * 1.0f) * 0.5f : 1);
        }
        float zf = (FloorY - vanishY) / MathF.Max(1, y - vanishY);
        return (Surface.Floor, Cx + (x - Cx) * zf, (1 - zf) * focal, zf);
    }

    /// <summary>Paints every pixel from per-surface materials, with the side walls a little darker.</summary>
    public void Paint(Canvas c, Func<float, float, float, Rgba> back, Func<float, float, float, Rgba> side, Func<float, float, float, Rgba> floor)
    {
        BgKit.Paint(c, (x, y) =>
        {
            var (s, u, v, px) = Map(x + 0.5f, y + 0.5f);
            return s switch
            {
                Surface.Back => back(u, v, px),
                Surface.Left => Mul(side(u, v, px), 0.78f),
                Surface.Right => Mul(side(u, v, px), 0.7f),
                _ => Mul(floor(u, v, px), 0.72f + 0.28f * Smooth(0, 260, v)) ,
            };
        });
        // Dark seams where the surfaces meet.
        Kit.Line(c, new Rgba(0, 0, 0, 0.5f), 3, Left, 0, Left, FloorY, Right, FloorY, Right, 0);
        float ySideL = vanishY + (FloorY - vanishY) * (Cx - 0) / (Cx - Left);
        Kit.Line(c, new Rgba(0, 0, 0, 0.45f), 3, Left, FloorY, 0, ySideL);
        Kit.Line(c, new Rgba(0, 0, 0, 0.45f), 3, Right, FloorY, W, ySideL);
        // Contact shadow along the foot of the walls.
        c.Fill(Kit.Poly(Left, FloorY, Right, FloorY, Right + 30, FloorY + 26, Left - 30, FloorY + 26), Kit.V(FloorY, FloorY + 26, (0f, new Rgba(0, 0, 0, 0.35f)), (1f, new Rgba(0, 0, 0, 0))));
    }

    /// <summary>Vertical boards with grain and dark seams.</summary>
    public static Rgba Boards(float u, float v, float px, Rgba wood, float width, int seed)
    {
        int board = (int)MathF.Floor(u / width);
        float fu = u - board * width;
        float h = Hash(board, 3, seed);
        float grain = Noise.Fbm(u / 3f + h * 50, v / 40f, seed, 3);
        var col = Mul(wood, 0.82f + 0.3f * h);
        col = Mul(col, 0.86f + 0.26f * grain);
        float seam = 1 - Smooth(0.8f, 1.8f + px, MathF.Min(fu, width - fu));
        if (fu < 4) col = col.Lighten(0.08f);
        return Rgba.Lerp(col, wood.Darken(0.65f), seam);
    }

    /// <summary>Floor boards running into the distance, with staggered butt joints.</summary>
    public static Rgba FloorBoards(float u, float v, float px, Rgba wood, float width, int seed)
    {
        int board = (int)MathF.Floor(u / width);
        float fu = u - board * width;
        float len = 260;
        float vv = v + Hash(board, 7, seed) * len;
        int piece = (int)MathF.Floor(vv / len);
        float fv = vv - piece * len;
        float h = Hash(board, piece, seed);
        float grain = Noise.Fbm(u / 2.5f + h * 40, v / 60f, seed + 1, 3);
        var col = Mul(wood, 0.8f + 0.3f * h);
        col = Mul(col, 0.85f + 0.28f * grain);
        float seam = 1 - Smooth(0.6f, 1.6f + px * 1.5f, MathF.Min(fu, width - fu));
        float butt = 1 - Smooth(1f, 3f + px * 2, MathF.Min(fv, len - fv));
        return Rgba.Lerp(col, wood.Darken(0.6f), MathF.Max(seam, butt));
    }

    public static Rgba Tiles(float u, float v, float px, Rgba a, Rgba b, float size)
    {
        int i = (int)MathF.Floor(u / size), j = (int)MathF.Floor(v / size);
        float fu = u - i * size, fv = v - j * size;
        var col = ((i + j) & 1) == 0 ? a : b;
        col = Mul(col, 0.92f + 0.12f * Noise.Fbm(u / 30f, v / 30f, 3, 3));
        float edge = MathF.Min(MathF.Min(fu, size - fu), MathF.Min(fv, size - fv));
        return Rgba.Lerp(col, col.Darken(0.45f), 1 - Smooth(0.5f, 1.5f + px, edge));
    }
}

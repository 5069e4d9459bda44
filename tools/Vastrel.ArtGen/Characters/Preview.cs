namespace Vastrel.ArtGen.Characters;

/// <summary>Draws a posed figure the way the engine composes its nodes (parent first, children by depth).</summary>
public static class Preview
{
    /// <param name="rootWorld">Where the figure's root goes on <paramref name="dst"/> (its position, scale, mirroring).</param>
    /// <param name="face">The head picture to show (the clip's face track), or null for the normal face.</param>
    public static void Draw(Canvas dst, Rig rig, IReadOnlyDictionary<RigNode, Local> locals, Matrix3x2 rootWorld, string? face = null, Rgba? tint = null)
    {
        Visit(rig.Root, rootWorld);

        void Visit(RigNode n, Matrix3x2 parent)
        {
            var local = n.Parent is null ? Matrix3x2.Identity : locals[n].Matrix;
            var world = local * parent;
            if (n.Part is { } partName)
            {
                string name = n.Name == "face" && face is not null ? face : partName;
                var part = rig.Parts[name];
                var m = Matrix3x2.CreateTranslation(-part.Pivot) * world;
                dst.DrawTransformed(part.Art, m, 1f, tint);
            }
            foreach (var c in n.Sorted()) Visit(c, world);
        }
    }

    /// <summary>The figure's pixel bounds for a pose, for framing previews and portraits.</summary>
    public static (float X0, float Y0, float X1, float Y1) Bounds(Rig rig, IReadOnlyDictionary<RigNode, Local> locals)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Visit(rig.Root, Matrix3x2.Identity);
        return (x0, y0, x1, y1);

        void Visit(RigNode n, Matrix3x2 parent)
        {
            var world = (n.Parent is null ? Matrix3x2.Identity : locals[n].Matrix) * parent;
            if (n.Part is { } partName && n.Name != "shadow")
            {
                var part = rig.Parts[partName];
                var m = Matrix3x2.CreateTranslation(-part.Pivot) * world;
                foreach (var c in new[] { Vector2.Zero, new Vector2(part.Art.Width, 0), new Vector2(0, part.Art.Height), new Vector2(part.Art.Width, part.Art.Height) })
                {
                    var p = Vector2.Transform(c, m);
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
            }
            foreach (var c in n.Children) Visit(c, world);
        }
    }
}

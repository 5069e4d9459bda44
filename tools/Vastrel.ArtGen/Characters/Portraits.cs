namespace Vastrel.ArtGen.Characters;

/// <summary>
/// The hero pictures other screens show: "face{t}" (a head-and-shoulders icon for the hit-point
/// bars, the navigator and the battle records) and "portrait{t}" (the whole hero standing ready,
/// for the profile, the status of one's own hero and the play modes). Both have a transparent
/// background, so an outline or a black tint follows the figure's shape.
/// </summary>
public static class Portraits
{
    public const int FaceSize = 112;

    public static Dictionary<string, PartImage> All()
    {
        var result = new Dictionary<string, PartImage>(StringComparer.Ordinal);
        foreach (var d in HeroDesign.All)
        {
            result[$"face{d.Type}"] = Face(d);
            result[$"portrait{d.Type}"] = Portrait(d);
        }
        return result;
    }

    static Dictionary<RigNode, Local> Pose(Rig rig, Pose pose) => Baker.Bake(rig, new ClipSpec("pose", 1).Key(0, pose)).Samples[0];

    /// <summary>The head and shoulders, larger than in battle, facing right.</summary>
    public static PartImage Face(HeroDesign d)
    {
        float scale = 34f / d.HeadR;
        var rig = Rig.Build($"face{d.Type}", d, scale, "", "", false, false, FighterPainter.Paint(d, scale));
        var pose = Stances.Ready(d).With(p =>
        {
            p.Body = 0; p.Torso = 2; p.Head = -4;
            p.Grip = false;
            p.F.Angles(12, -8); p.B.Angles(8, -6);
        });
        var locals = Pose(rig, pose);
        // Only the upper body: the arms' upper parts give the shoulders, the rest stays out.
        foreach (var n in rig.Nodes)
            if (n.Name is "forearmF" or "forearmB" or "legF" or "legB" or "shield" or "pelvis" or "shadow") n.Children.Clear();
        var hidden = rig.Nodes.Where(n => n.Name is "legF" or "legB" or "shield" or "pelvis" or "shadow").ToList();
        foreach (var n in hidden) n.Parent!.Children.Remove(n);

        var placed = new Solver(d).Place(new Solver(d).Resolve(pose, null));
        var head = placed[(int)J.Head];
        var headCentre = head.Apply(d.HeadCentre) * scale;
        var art = new Canvas(FaceSize, FaceSize);
        var at = new Vector2(FaceSize * 0.5f, FaceSize * 0.44f) - headCentre;
        Preview.Draw(art, rig, locals, Matrix3x2.CreateTranslation(at));
        // Fade the cut at the bottom edge so the bust ends softly (the 18 units above it, pixel by pixel).
        int s = art.Scale, side = art.PixelWidth;
        for (int y = (FaceSize - 18) * s; y < side; y++)
        {
            float k = (FaceSize - (float)y / s) / 18f;
            for (int x = 0; x < side; x++)
            {
                int i = (y * side + x) * 4;
                for (int c = 0; c < 4; c++) art.Pixels[i + c] *= k;
            }
        }
        return new PartImage(art, new Vector2(FaceSize / 2f, FaceSize / 2f));
    }

    /// <summary>The whole hero in the ready stance at battle size, cropped to the figure.</summary>
    public static PartImage Portrait(HeroDesign d)
    {
        var rig = CharacterArt.FighterRig(d);
        foreach (var n in rig.Nodes.Where(n => n.Name == "shadow").ToList()) n.Parent!.Children.Remove(n);
        var locals = Pose(rig, Stances.Ready(d));
        var (x0, y0, x1, y1) = Preview.Bounds(rig, locals);
        const int pad = 6;
        var art = new Canvas((int)MathF.Ceiling(x1 - x0) + pad * 2, (int)MathF.Ceiling(y1 - y0) + pad * 2);
        Preview.Draw(art, rig, locals, Matrix3x2.CreateTranslation(pad - x0, pad - y0));
        return new PartImage(art, new Vector2(pad - x0, pad - y0));
    }
}

using System.Globalization;
using System.Text;

namespace Vastrel.ArtGen.Characters;

/// <summary>
/// Draws and writes every character resource: the four fighters (parts atlas, figure layout,
/// battle animator), the offset table and motion list the battle and the server read, the
/// village avatars and miners, and the hero faces and portraits.
/// </summary>
public static class CharacterArt
{
    /// <summary>Scale of the village and mine figures against the battle figures (about 130 px tall).</summary>
    public const float TownScale = 0.48f;

    /// <summary>The motion numbers a battle log may name: attacks 1..17 and 27, 28; the rest are reactions and poses.</summary>
    public static readonly int[] AttackNumbers = [.. Enumerable.Range(1, 17), 27, 28];

    public static void WriteAll(string resourcesRoot)
    {
        string atlases = System.IO.Path.Combine(resourcesRoot, "Atlases");
        string figures = System.IO.Path.Combine(resourcesRoot, "Figures");
        string anim = System.IO.Path.Combine(resourcesRoot, "Anim");
        Directory.CreateDirectory(figures);
        Directory.CreateDirectory(anim);

        var offsets = new List<float[][]>();
        var motions = new StringBuilder("{\n  \"types\": [\n");
        foreach (var d in HeroDesign.All)
        {
            var f = Fighter(d);
            Export.WriteAtlas(atlases, f.Rig.Name, f.Rig.Parts);
            File.WriteAllText(System.IO.Path.Combine(figures, f.Rig.Name + ".json"), f.Layout);
            File.WriteAllText(System.IO.Path.Combine(anim, f.Rig.Name + ".json"), f.Controller);
            offsets.Add(f.Offsets);
            motions.Append(CultureInfo.InvariantCulture,
                $"    {{ \"type\": {d.Type}, \"attacks\": [{string.Join(", ", f.Moves.Attacks.Keys)}], \"critical\": [{string.Join(", ", f.Moves.Critical)}] }}");
            motions.Append(d.Type < 3 ? ",\n" : "\n");
        }
        motions.Append("  ]\n}\n");
        File.WriteAllText(System.IO.Path.Combine(anim, "motions.json"), motions.ToString());
        File.WriteAllText(System.IO.Path.Combine(anim, "fighter_offsets.json"), OffsetsJson(offsets));

        var town = new Dictionary<string, PartImage>(StringComparer.Ordinal);
        foreach (var d in HeroDesign.All)
        {
            var parts = TownParts(d);
            foreach (var (k, v) in parts) town[$"t{d.Type}_{k}"] = v;
            foreach (var miner in new[] { false, true })
            {
                var t = Town(d, parts, miner);
                File.WriteAllText(System.IO.Path.Combine(figures, t.Rig.Name + ".json"), t.Layout);
                File.WriteAllText(System.IO.Path.Combine(anim, t.Rig.Name + ".json"), t.Controller);
            }
        }
        Export.WriteAtlas(atlases, "townsfolk", town);
        Export.WriteAtlas(atlases, "heroes", Portraits.All());
    }

    static Dictionary<string, PartImage> TownParts(HeroDesign d) => FighterPainter.Paint(d, TownScale, withPickaxe: true);

    /// <summary>The pictures of each character atlas (fighter0…3, townsfolk, heroes) by atlas name, drawn at the current scale.</summary>
    public static IReadOnlyDictionary<string, PartImage> AtlasPictures(string atlas)
    {
        if (atlas == "heroes") return Portraits.All();
        if (atlas == "townsfolk")
        {
            var town = new Dictionary<string, PartImage>(StringComparer.Ordinal);
            foreach (var d in HeroDesign.All)
                foreach (var (k, v) in TownParts(d)) town[$"t{d.Type}_{k}"] = v;
            return town;
        }
        var design = HeroDesign.All.First(d => atlas == $"fighter{d.Type}");
        return FighterPainter.Paint(design, 1f);
    }

    /// <summary>A fighter's files as text, with what they were made from.</summary>
    public sealed record FighterFiles(Rig Rig, MoveSet Moves, string Layout, string Controller, float[][] Offsets);

    public static Rig FighterRig(HeroDesign d) =>
        Rig.Build($"fighter{d.Type}", d, 1f, $"Atlases/fighter{d.Type}", "", facingLeft: false, pickaxe: false, FighterPainter.Paint(d, 1f));

    public static FighterFiles Fighter(HeroDesign d)
    {
        var rig = FighterRig(d);
        var set = Moves.For(d);
        var baked = set.All.Select(c => Baker.Bake(rig, c)).ToList();
        var rest = baked[0].Samples[0];
        var moving = Export.MovingChannels(baked, Export.RestValues(rest), rig.Scale);

        var states = new List<(string State, string Clip)> { ("0", set.Stand.Name) };
        var offsets = new float[29][];
        offsets[0] = [set.Stand.Offset.X, set.Stand.Offset.Y, -1];
        var plays = Plays(set);
        foreach (int n in AttackNumbers)
        {
            var clip = set.Attacks[plays[n]];
            states.Add((n.ToString(CultureInfo.InvariantCulture), clip.Name));
            offsets[n] = [clip.Offset.X, clip.Offset.Y, -1];
        }
        foreach (var (n, clip) in set.Reactions)
        {
            states.Add((n.ToString(CultureInfo.InvariantCulture), clip.Name));
            offsets[n] = [clip.Offset.X, clip.Offset.Y, 1];
        }
        states.Add(("24", set.WinIn.Name));
        states.Add((WinLoopState, set.WinLoop.Name));
        offsets[24] = [set.WinIn.Offset.X, set.WinIn.Offset.Y, -1];

        var transitions = new List<TransitionSpec>();
        foreach (var (state, _) in states)
        {
            if (state is "24" or WinLoopState) continue;
            transitions.Add(new TransitionSpec("any", state, [("playerState", "equals", int.Parse(state, CultureInfo.InvariantCulture))]));
        }
        // The winner's pose has an opening and a loop; entering it from anywhere but itself keeps
        // the loop from being cut back to the opening on every frame.
        foreach (var (state, _) in states)
            if (state is not ("24" or WinLoopState))
                transitions.Add(new TransitionSpec(state, "24", [("playerState", "equals", 24)]));
        transitions.Add(new TransitionSpec("24", WinLoopState, [], 1f));
        // An attack that ends without a new motion returns to the stance, so the same motion
        // number set again for the next turn starts the attack afresh.
        foreach (int n in AttackNumbers)
            transitions.Add(new TransitionSpec(n.ToString(CultureInfo.InvariantCulture), "0", [], 1f));

        var layout = Export.Layout(rig, rest);
        var controller = Export.Controller(rig.Name, [("playerState", "int")], "0", baked, moving, faceTrack: true, rig.Scale, states, transitions);
        return new FighterFiles(rig, set, layout, controller, offsets);
    }

    /// <summary>
    /// Which attack clip each attack number plays. A number a type has no clip of its own for
    /// plays one of its plain (not critical) attacks in turn, so any logged motion still strikes
    /// and ends its turn.
    /// </summary>
    public static SortedDictionary<int, int> Plays(MoveSet set)
    {
        var critical = set.Critical.ToHashSet();
        var plain = set.Attacks.Keys.Where(k => !critical.Contains(k)).ToList();
        var result = new SortedDictionary<int, int>();
        int next = 0;
        foreach (int n in AttackNumbers) result[n] = set.Attacks.ContainsKey(n) ? n : plain[next++ % plain.Count];
        return result;
    }

    /// <summary>The looping half of the winner's pose (state 24 opens into it).</summary>
    public const string WinLoopState = "24 loop";

    public sealed record TownFiles(Rig Rig, string Layout, string Controller);

    public static Rig TownRig(HeroDesign d, Dictionary<string, PartImage> parts, bool miner) =>
        Rig.Build(miner ? $"miner{d.Type}" : $"avatar{d.Type}", d, TownScale, "Atlases/townsfolk", $"t{d.Type}_", facingLeft: true, pickaxe: miner, parts);

    public static List<ClipSpec> TownClips(HeroDesign d, bool miner)
    {
        var clips = new List<ClipSpec> { TownMoves.Idle(d, miner), TownMoves.Walk(d, miner, miner ? TownMoves.MineSpeed : TownMoves.VillageSpeed, TownScale) };
        if (miner) clips.Add(TownMoves.Dig(d));
        return clips;
    }

    /// <summary>An avatar (idle 0, walk 1) or a miner (idle 0, walk 1, dig 2), driven by the int parameter "status".</summary>
    public static TownFiles Town(HeroDesign d, Dictionary<string, PartImage> parts, bool miner)
    {
        var rig = TownRig(d, parts, miner);
        var clips = TownClips(d, miner);
        var baked = clips.Select(c => Baker.Bake(rig, c)).ToList();
        var rest = baked[0].Samples[0];
        var moving = Export.MovingChannels(baked, Export.RestValues(rest), rig.Scale);
        var states = clips.Select(c => (c.Name, c.Name)).ToList();
        var transitions = clips.Select((c, i) => new TransitionSpec("any", c.Name, [("status", "equals", i)])).ToList();
        var controller = Export.Controller(rig.Name, [("status", "int")], "idle", baked, moving, faceTrack: false, rig.Scale, states, transitions);
        return new TownFiles(rig, Export.Layout(rig, rest), controller);
    }

    static string OffsetsJson(List<float[][]> types)
    {
        static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder("{\n  \"types\": [\n");
        for (int t = 0; t < types.Count; t++)
        {
            sb.Append("    [\n");
            for (int s = 0; s < 29; s++)
            {
                var row = types[t][s];
                sb.Append("      [").Append(F(row[0])).Append(", ").Append(F(row[1])).Append(", ").Append(F(row[2])).Append(']');
                sb.Append(s < 28 ? ",\n" : "\n");
            }
            sb.Append(t < types.Count - 1 ? "    ],\n" : "    ]\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Writes the review sheets (every rig at rest, every clip as a strip of frames) into <paramref name="outDir"/>.</summary>
    public static void ContactSheet(string resourcesRoot, string outDir) => CharacterSheet.Write(resourcesRoot, outDir);
}

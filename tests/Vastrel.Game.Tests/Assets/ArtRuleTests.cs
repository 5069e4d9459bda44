/*
 * Checks the shipped animation and flag data by loading the JSON through one shared
 * ResourceLibrary, with no game running. The attack test takes each type's motion numbers from the
 * motions file, follows the animator's transitions to the matching clips and inspects their
 * events. The other tests check the shape and some fixed values of the offset table, the order of
 * the flags, and the fallback in FlagBook.
 */
using System.Text.Json;
using Vastrel.Engine.Animation;
using Vastrel.Engine.Resources;

namespace Vastrel.Game.Tests.Assets;

/// <summary>
/// The generated art keeps the game's rules: every attack clip raises its closing 1.0 hit and
/// CheckNext once, at its end; reactions and poses never raise CheckNext; every state has an offset.
/// </summary>
public sealed class ArtRuleTests
{
    static readonly ResourceLibrary Resources = new(ResourceLibrary.BesideProgram());
    /// <summary>
    /// These are the partial hits. AttackDamage100 is left out because it closes an attack, as
    /// LastAttack does; a new partial hit event must be added here or its timing goes unchecked.
    /// </summary>
    static readonly HashSet<string> HitEvents =
        ["AttackDamage5", "AttackDamage10", "AttackDamage20", "AttackDamage30", "AttackDamage40", "AttackDamage50", "AttackDamage60", "AttackDamage80"];

    public static TheoryData<int> Types => new() { 0, 1, 2, 3 };

    /// <summary>
    /// Single throws if the type is missing or listed twice. The numbers are copied into arrays
    /// because the JSON elements cannot be read once the document is disposed.
    /// </summary>
    static (int[] attacks, int[] critical) Motions(int type)
    {
        using var doc = JsonDocument.Parse(Resources.LoadText("Anim/motions"));
        var t = doc.RootElement.GetProperty("types").EnumerateArray().Single(e => e.GetProperty("type").GetInt32() == type);
        return (t.GetProperty("attacks").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
                t.GetProperty("critical").EnumerateArray().Select(e => e.GetInt32()).ToArray());
    }

    /// <summary>
    /// A state number is not an index into States. The clip is found through the first transition
    /// whose condition is playerState equal to that number, and the transition's To then picks the
    /// entry in States.
    /// </summary>
    static AnimationClip ClipOfState(AnimatorController c, int state)
    {
        var t = c.Transitions.FirstOrDefault(tr => tr.Conditions.Any(k => k.Parameter == "playerState" && k.Mode == ConditionMode.Equals && (int)k.Threshold == state));
        Assert.True(t is not null, $"no transition into state {state}");
        return c.States[t!.To].Clip;
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Attack_clips_close_their_hits_and_end_with_one_CheckNext(int type)
    {
        var c = AnimationLoader.LoadController(Resources.LoadText("Anim/fighter" + type));
        var (attacks, critical) = Motions(type);
        Assert.Contains(8, attacks); // the creation screen shows motion 8 for every hero
        Assert.NotEmpty(critical);
        foreach (var m in attacks)
        {
            var ev = ClipOfState(c, m).Events;
            var next = ev.Where(e => e.FunctionName == "CheckNext").ToList();
            Assert.True(next.Count == 1, $"type {type} motion {m}: {next.Count} CheckNext");
            // Events at the same time as CheckNext pass; only a later one fails. The same holds
            // for partial hits against the closing hit below.
            Assert.True(ev.Max(e => e.Time) <= next[0].Time, $"type {type} motion {m}: an event after CheckNext");
            var closing = ev.Where(e => e.FunctionName is "LastAttack" or "AttackDamage100").ToList();
            Assert.True(closing.Count == 1, $"type {type} motion {m}: {closing.Count} closing hits");
            Assert.True(ev.Where(e => HitEvents.Contains(e.FunctionName)).All(e => e.Time <= closing[0].Time),
                $"type {type} motion {m}: a partial hit after the closing one");
            // The closing hit must agree with the motions file in both directions: a critical
            // motion ends in AttackDamage100, and a motion outside that list ends in LastAttack.
            Assert.Equal(critical.Contains(m), closing[0].FunctionName == "AttackDamage100");
        }
        foreach (var s in new[] { 18, 19, 20, 21, 22, 23, 24, 25, 26 })
            Assert.DoesNotContain(ClipOfState(c, s).Events, e => e.FunctionName is "CheckNext" or "LastAttack" or "AttackDamage100");
    }

    [Fact]
    public void Every_state_of_every_type_has_an_offset_and_the_fixed_rows_hold()
    {
        using var doc = JsonDocument.Parse(Resources.LoadText("Anim/fighter_offsets"));
        var types = doc.RootElement.GetProperty("types");
        Assert.Equal(4, types.GetArrayLength());
        foreach (var t in types.EnumerateArray())
        {
            // The table is indexed by type, then state, and holds 4 types of 29 states with three
            // numbers each, so states run from 0 to 28.
            Assert.Equal(29, t.GetArrayLength());
            Assert.All(t.EnumerateArray(), row => Assert.Equal(3, row.GetArrayLength()));
        }
        // Reads from the open document, so it works only while doc is alive.
        float[] Row(int type, int state) => types[type][state].EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal([37f, 35f, -1f], Row(0, 2));
        Assert.Equal([140f, 90f, -1f], Row(1, 13));
        Assert.Equal([5.5f, 0f, 1f], Row(2, 20));
        Assert.Equal([31.5f, 41f, 1f], Row(3, 25));
    }

    [Fact]
    public void Flag_list_holds_the_fallback_at_196_and_every_flag_exists()
    {
        using var order = JsonDocument.Parse(Resources.LoadText("Atlases/flags_order"));
        var codes = order.RootElement.GetProperty("order").EnumerateArray().Select(e => e.GetString()!).ToList();
        // Index 196 exists only with at least 197 entries. The position is fixed, so inserting or
        // removing a flag before it fails the next check.
        Assert.True(codes.Count >= 197);
        Assert.Equal("TIMAGE", codes[196]);
        using var atlas = JsonDocument.Parse(Resources.LoadText("Atlases/flags"));
        var sprites = atlas.RootElement.GetProperty("sprites");
        // Passing the code as the message makes a failure name the missing sprite.
        Assert.All(codes, c => Assert.True(sprites.TryGetProperty(c, out _), c));
        Assert.All(codes.Where(c => c != "TIMAGE"), c => Assert.Equal(c.ToUpperInvariant(), c));
        foreach (var c in new[] { "KR", "US", "JP", "TH", "DE", "VN", "IN", "CN", "TW", "BR", "RU", "TR", "ID" })
            Assert.Contains(c, codes);
    }

    [Theory]
    [InlineData("KR", "KR", "KR")]
    [InlineData("kr", "TIMAGE", "TIMAGE")]   // codes match only as the server writes them, in upper case
    [InlineData("", "TIMAGE", "TIMAGE")]
    [InlineData("ZZ", "TIMAGE", "TIMAGE")]
    public void Flag_lookup_falls_back_for_rank_rows_and_friend_rows(string code, string rank, string friend)
    {
        // Headless graphics and silent audio let the real cache and flag book run without a window
        // or sound device.
        var assets = new Vastrel.Engine.Resources.AssetCache(Resources, new Vastrel.Engine.Headless.HeadlessGraphics(), new Vastrel.Engine.Audio.SilentAudioDevice());
        var book = new Vastrel.Game.Social.FlagBook(assets);
        // The image name ends in a colon and the sprite's name, so "ZZ" has to give a name ending
        // in ":TIMAGE".
        Assert.EndsWith(":" + rank, book.GetFlagImage(code)!.Name);
        Assert.EndsWith(":" + friend, book.GetFriendFlagImage(code)!.Name);
    }
}

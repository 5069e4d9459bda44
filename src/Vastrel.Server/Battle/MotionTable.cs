using System.Text.Json;

namespace Vastrel.Server.Battle;

/// <summary>
/// Per hero type, the attack motion numbers the fighter figures have clips for and which of them
/// are critical strikes (the clips whose closing hit shows the critical text). Read from the art's
/// motions file, so a motion the client cannot play never reaches a log.
/// </summary>
public sealed class MotionTable
{
    public const int TypeCount = 4;

    readonly int[][] _attacks;
    readonly int[][] _criticals;
    readonly int[][] _plain;

    /// <param name="attacks">index = hero type - 1: every attack motion of the type</param>
    /// <param name="criticals">index = hero type - 1: the critical ones, each also an attack</param>
    public MotionTable(IReadOnlyList<IReadOnlyList<int>> attacks, IReadOnlyList<IReadOnlyList<int>> criticals)
    {
        if (attacks.Count != TypeCount || criticals.Count != TypeCount)
            throw new FormatException($"motion table needs {TypeCount} hero types");
        _attacks = new int[TypeCount][];
        _criticals = new int[TypeCount][];
        _plain = new int[TypeCount][];
        for (int t = 0; t < TypeCount; t++)
        {
            var all = attacks[t].ToArray();
            var crit = criticals[t].ToArray();
            if (all.Length == 0 || crit.Length == 0)
                throw new FormatException($"hero type {t + 1} needs attack and critical motions");
            if (all.Any(m => m <= 0) || crit.Any(m => !all.Contains(m)))
                throw new FormatException($"hero type {t + 1}: critical motions must be positive attack motions");
            var plain = all.Where(m => !crit.Contains(m)).ToArray();
            // An ordinary blow must not play a critical clip: its closing hit shows the critical text.
            if (plain.Length == 0)
                throw new FormatException($"hero type {t + 1} needs a non-critical attack motion");
            (_attacks[t], _criticals[t], _plain[t]) = (all, crit, plain);
        }
    }

    public IReadOnlyList<int> Attacks(int heroType) => _attacks[Index(heroType)];
    public IReadOnlyList<int> Criticals(int heroType) => _criticals[Index(heroType)];
    /// <summary>The attack motions that are not critical: ordinary and avoided blows.</summary>
    public IReadOnlyList<int> Plain(int heroType) => _plain[Index(heroType)];

    static int Index(int heroType) => heroType is >= 1 and <= TypeCount
        ? heroType - 1
        : throw new ArgumentOutOfRangeException(nameof(heroType), heroType, "hero type is 1..4");

    /// <summary>Where the server's build puts the file (linked from the game's resources).</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Data", "motions.json");

    public static MotionTable Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads <c>{"types": [{"type": 0, "attacks": [...], "critical": [...]}, ...]}</c>; "type" is the index 0..3.</summary>
    public static MotionTable Parse(string json)
    {
        var attacks = new IReadOnlyList<int>?[TypeCount];
        var criticals = new IReadOnlyList<int>?[TypeCount];
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var entry in doc.RootElement.GetProperty("types").EnumerateArray())
            {
                int t = entry.GetProperty("type").GetInt32();
                if (t is < 0 or >= TypeCount || attacks[t] is not null)
                    throw new FormatException($"motion table: bad or repeated type {t}");
                attacks[t] = Ints(entry.GetProperty("attacks"));
                criticals[t] = Ints(entry.GetProperty("critical"));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("motion table: " + e.Message, e);
        }
        if (attacks.Any(a => a is null)) throw new FormatException("motion table misses a hero type");
        return new MotionTable(attacks!, criticals!);
    }

    static int[] Ints(JsonElement array) => array.EnumerateArray().Select(e => e.GetInt32()).ToArray();
}

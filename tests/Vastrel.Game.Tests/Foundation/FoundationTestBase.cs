using System.Globalization;
using System.Text;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Storage;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Tests.Foundation;

/// <summary>
/// Gives every test a game run of its own (so nothing carries over from another test) and a private
/// resource folder with small localization tables, written as "xx:key" texts per locale.
/// </summary>
public abstract class FoundationTestBase : IDisposable
{
    protected readonly string ResourceRoot;
    // Every test is a game run of its own, so tests can run side by side.
    readonly GameRun.Scope run = GameRun.BeginScope();

    protected FoundationTestBase()
    {
        ResourceRoot = Path.Combine(Path.GetTempPath(), "vastrel-foundation-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourceRoot);
        GameContext.Resources = new ResourceLibrary(ResourceRoot);
        GameContext.SystemCulture = () => CultureInfo.GetCultureInfo("en-US");
        GameContext.Rng = new Random(1234);
    }

    public void Dispose()
    {
        try { Directory.Delete(ResourceRoot, recursive: true); }
        catch (IOException) { }
        run.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Every key the foundation reads, plus the operator name and the guide's hints.</summary>
    protected static IEnumerable<string> FixtureKeys() =>
        GameData.RequiredKeys.Concat(["admin"]).Concat(Enumerable.Range(1, 33).Select(n => "npc_info_" + n));

    /// <summary>The fixture text of <paramref name="key"/> in <paramref name="localeCode"/>.</summary>
    protected static string T(string localeCode, string key) => localeCode.ToLowerInvariant() + ":" + key;

    /// <summary>A full fixture table for the locale, optionally without some keys.</summary>
    protected static Dictionary<string, string> FixtureTable(string localeCode, params string[] without) =>
        FixtureKeys().Except(without).ToDictionary(k => k, k => T(localeCode, k), StringComparer.Ordinal);

    protected void WriteResource(string name, string content, string extension = ".csv")
    {
        var path = Path.Combine(ResourceRoot, name + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
    }

    protected void WriteTable(string localeCode, params string[] without)
    {
        var sb = new StringBuilder("Key,Text\n");
        foreach (var (k, v) in FixtureTable(localeCode, without)) sb.Append(k).Append(',').Append(v).Append('\n');
        WriteResource(Language.TableName(localeCode), sb.ToString());
    }

    /// <summary>Makes the fixture table of <paramref name="localeCode"/> current without touching files.</summary>
    protected static void UseTable(string localeCode, params string[] without)
    {
        Language.data = FixtureTable(localeCode, without);
        Language.locale = localeCode;
    }
}

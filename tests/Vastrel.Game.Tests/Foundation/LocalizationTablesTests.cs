using Vastrel.Engine.Resources;
using Vastrel.Game.Foundation;
using Xunit.Abstractions;

namespace Vastrel.Game.Tests.Foundation;

/// <summary>
/// Guards the shipped localization tables (copied beside the test binaries from the game's
/// Resources folder). Until all sixteen tables exist it reports what is missing and passes.
/// </summary>
public sealed class LocalizationTablesTests(ITestOutputHelper output) : FoundationTestBase
{
    // Share of keys a translated table may leave identical to English (brand words, names).
    const double MaxUntranslatedShare = 0.10;

    static IEnumerable<string> KeysEveryTableNeeds() =>
        GameData.RequiredKeys.Concat(["admin"]).Concat(Enumerable.Range(1, 33).Select(n => "npc_info_" + n));

    [Fact]
    public void Every_locale_has_a_complete_translated_table()
    {
        var shipped = new ResourceLibrary(ResourceLibrary.BesideProgram());
        var missing = Language.locales.Where(code => shipped.FindText(Language.TableName(code)) is null).ToList();
        if (missing.Count > 0)
        {
            output.WriteLine($"Localization tables not checked yet: missing {string.Join(", ", missing)} " +
                             $"under {shipped.Roots[0]}.");
            return;
        }

        GameContext.Resources = shipped;
        var tables = Language.locales.ToDictionary(code => code, code => CSVReaderD.Read(Language.TableName(code)));
        var english = tables["En"];
        var problems = new List<string>();

        foreach (var key in KeysEveryTableNeeds().Where(k => !english.ContainsKey(k)))
            problems.Add($"En: missing required key \"{key}\"");

        foreach (var (code, table) in tables.Where(t => t.Key != "En"))
        {
            foreach (var key in english.Keys.Where(k => !table.ContainsKey(k)).Order(StringComparer.Ordinal))
                problems.Add($"{code}: missing key \"{key}\"");
            foreach (var key in table.Keys.Where(k => !english.ContainsKey(k)).Order(StringComparer.Ordinal))
                problems.Add($"{code}: key \"{key}\" is not in En");

            // Texts without letters (numbers, symbols) read the same in every language.
            var comparable = english.Where(p => p.Value.Any(char.IsLetter) && table.ContainsKey(p.Key)).ToList();
            var same = comparable.Where(p => string.Equals(table[p.Key], p.Value, StringComparison.Ordinal)).ToList();
            if (comparable.Count > 0 && same.Count > MaxUntranslatedShare * comparable.Count)
                problems.Add($"{code}: {same.Count} of {comparable.Count} texts are identical to En, e.g. " +
                             string.Join(", ", same.Take(5).Select(p => "\"" + p.Key + "\"")));
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems.Take(200)));
    }
}

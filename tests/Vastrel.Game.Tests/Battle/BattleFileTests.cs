/*
 * Exercises BattleFile from both ends: FromLog, ToBytes and Save write a battle, Parse and Open
 * read it back or return a refusal with a BattleFileProblem. Json builds a valid document by hand
 * and spoils one field at a time, so a refusal can be put down to that field. Its attacker,
 * defender, mode and date have to agree with the constants Log and When, because the reader
 * compares the fields with the log. Tests that touch the disk work in a temporary folder, which
 * Dispose deletes.
 */
using System.Text;
using Vastrel.Game.Battle;

namespace Vastrel.Game.Tests.Battle;

/// <summary>The battle file to share: what it holds, how it is written, and every way a file is refused.</summary>
public sealed class BattleFileTests : IDisposable
{
    /// <summary>
    /// The header gives Ann type 1, Bo type 2 and, as its last field, mode 4. Change any of these
    /// and the matching fields in Json must change too, or the rows meant to be read are refused.
    /// </summary>
    const string Log = "Ann*300*1*Bo*250*2*0*4|lp*100*rp*3|rp*101*lp*6|lp*0*rp*1";
    static readonly DateTime When = new(2026, 12, 20, 9, 15, 2, DateTimeKind.Utc);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// empty folder and saved names cannot collide between tests.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("vastrel-battlefile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A file as this version writes it, with one field replaced (or, with a null value, left out).
    static string Json(string? field = null, string? value = "", string version = "\"1.0\"")
    {
        // Values are raw JSON text put in without escaping, so strings bring their own quotes.
        // That also lets a row smuggle in a second field of the same name, as the last "log" row
        // does.
        var fields = new List<(string Name, string Value)>
        {
            ("format", "\"vastrel-battle\""), ("version", version), ("date", "\"2026-12-20T09:15:02Z\""), ("mode", "4"), ("code", "\"B9\""),
            ("attacker", """{ "name": "Ann", "type": 1 }"""), ("defender", """{ "name": "Bo", "type": 2 }"""), ("log", "\"" + Log + "\""),
        };
        if (field is not null)
        {
            // A name not in the list gives -1 and is appended as an extra field, which needs a
            // non-null value: RemoveAt(-1) would throw.
            int at = fields.FindIndex(f => f.Name == field);
            if (value is null) fields.RemoveAt(at);
            else if (at < 0) fields.Add((field, value));
            else fields[at] = (field, value);
        }
        return "{ " + string.Join(", ", fields.Select(f => $"\"{f.Name}\": {f.Value}")) + " }";
    }

    static BattleFileRead Parse(string json) => BattleFile.Parse(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_battle_goes_through_its_file_and_back_as_it_was_and_the_file_says_what_it_is()
    {
        var battle = BattleFile.FromLog(Log, When, "B9");
        Assert.Equal((new BattleFighter("Ann", 1), new BattleFighter("Bo", 2), 4), (battle.Attacker, battle.Defender, battle.Mode));

        var bytes = battle.ToBytes();
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\"format\": \"vastrel-battle\"", text);
        Assert.Contains("\"version\": \"1.0\"", text);
        Assert.Contains("\"date\": \"2026-12-20T09:15:02Z\"", text);

        var read = BattleFile.Parse(bytes);
        Assert.False(read.Refused, read.Detail);
        Assert.Equal(battle, read.File);
        // DateTime equality compares ticks and ignores Kind, so the comparison above would pass
        // for a local or unspecified time; the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, read.File!.DateUtc.Kind);

        // Heroes whose names need escaping in JSON come back as they were.
        const string odd = "\"Zoë\" \\ 五*300*3*Ñ/Ø\t*250*4*0*1|lp*10*rp*1";
        Assert.Equal("\"Zoë\" \\ 五", BattleFile.Parse(BattleFile.FromLog(odd, When).ToBytes()).File!.Attacker.Name);
        Assert.Throws<ArgumentException>(() => BattleFile.FromLog("", When));
    }

    /// <summary>
    /// Each row changes one field of a valid file; a null problem means it must still be read with
    /// the same log and moment. So 18:15:02 at +09:00 passes, being 09:15:02 UTC, and a missing
    /// code is allowed. The version must be a string of major and minor: "1.7" shares major 1 and
    /// is read, "10.1" is newer, "0.9" is older, while "1" and the bare number 1.0 are damaged.
    /// </summary>
    [Theory]
    // A later minor version of the same major one is read; what it adds is passed over.
    [InlineData("version", "\"1.7\"", null)]
    [InlineData("replayer", """{ "speed": 2, "colours": [1, 2] }""", null)]
    [InlineData("code", null, null)]
    [InlineData("date", "\"2026-12-20T18:15:02+09:00\"", null)]
    [InlineData("version", "\"2.0\"", BattleFileProblem.Newer)]
    [InlineData("version", "\"10.1\"", BattleFileProblem.Newer)]
    [InlineData("version", "\"0.9\"", BattleFileProblem.Older)]
    [InlineData("version", "\"1\"", BattleFileProblem.Damaged)]
    [InlineData("version", "1.0", BattleFileProblem.Damaged)]
    [InlineData("version", null, BattleFileProblem.Damaged)]
    [InlineData("format", "\"something-else\"", BattleFileProblem.Damaged)]
    [InlineData("format", null, BattleFileProblem.Damaged)]
    [InlineData("log", null, BattleFileProblem.Damaged)]
    [InlineData("log", "42", BattleFileProblem.Damaged)]
    [InlineData("log", "\"\"", BattleFileProblem.Damaged)]
    [InlineData("log", "\"Ann*300*1*Bo\"", BattleFileProblem.Damaged)]
    [InlineData("mode", "\"4\"", BattleFileProblem.Damaged)]
    [InlineData("mode", "4.5", BattleFileProblem.Damaged)]
    [InlineData("mode", "1", BattleFileProblem.Damaged)]                                // not the log's mode
    [InlineData("date", "\"2026-12-20 09:15:02\"", BattleFileProblem.Damaged)]          // no zone
    [InlineData("date", "\"yesterday\"", BattleFileProblem.Damaged)]
    [InlineData("date", "20261220", BattleFileProblem.Damaged)]
    [InlineData("code", "7", BattleFileProblem.Damaged)]
    [InlineData("attacker", null, BattleFileProblem.Damaged)]
    [InlineData("attacker", "\"Ann\"", BattleFileProblem.Damaged)]
    [InlineData("attacker", """{ "name": "Ann" }""", BattleFileProblem.Damaged)]
    [InlineData("attacker", """{ "name": "Ann", "type": "1" }""", BattleFileProblem.Damaged)]
    [InlineData("attacker", """{ "name": "Ann", "type": 5 }""", BattleFileProblem.Damaged)]
    [InlineData("attacker", """{ "name": 7, "type": 1 }""", BattleFileProblem.Damaged)]
    [InlineData("attacker", """{ "name": "Eve", "type": 1 }""", BattleFileProblem.Damaged)]     // not the log's hero
    [InlineData("defender", """{ "name": "Bo", "type": 3 }""", BattleFileProblem.Damaged)]
    [InlineData("defender", """{ "name": "Bo", "type": 2, "type": 3 }""", BattleFileProblem.Damaged)]
    [InlineData("log", "\"A*1*1*B*1*1*0*4\", \"log\": \"" + Log + "\"", BattleFileProblem.Damaged)] // told twice
    public void A_field_decides_whether_the_file_is_read_and_why_not(string field, string? value, BattleFileProblem? problem)
    {
        var read = Parse(Json(field, value));
        Assert.Equal(problem ?? BattleFileProblem.None, read.Problem);
        if (problem is null)
        {
            Assert.Equal(Log, read.File!.Log);
            Assert.Equal(When, read.File.DateUtc);
        }
        else
        {
            Assert.Null(read.File);
            Assert.NotEmpty(read.Detail);
        }
    }

    [Fact]
    public void A_newer_major_version_is_refused_before_its_other_fields_are_looked_at()
    {
        // This document also lacks date, fighters and log, which would make it Damaged under
        // version 1.0. Getting Newer proves that the version is judged first.
        var read = Parse("""{ "format": "vastrel-battle", "version": "2.0", "battles": [ { "log": 1 } ] }""");
        Assert.Equal(BattleFileProblem.Newer, read.Problem);
        Assert.Equal("battle_file_newer", read.MessageKey);
        Assert.Equal("battle_file_older", Parse(Json("version", "\"0.3\"")).MessageKey);
    }

    /// <summary>
    /// Some of these are valid JSON but no object (null, an array, a string); they must come back
    /// as a refusal like the broken text, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\"vastrel-battle\"")]
    [InlineData("{ \"format\": \"vastrel-battle\", \"version\": \"1.0\", \"date\"")]
    [InlineData("PK\u0003\u0004\u0000\u0001garbage")]
    [InlineData("{ \"format\": \"vastrel-battle\" } trailing")]
    public void Garbage_and_truncated_text_are_refused_as_damaged(string text) =>
        Assert.Equal(BattleFileProblem.Damaged, Parse(text).Problem);

    [Fact]
    public void A_truncated_file_is_refused_at_every_cut()
    {
        var bytes = BattleFile.FromLog(Log, When).ToBytes();
        // Stopping before Length - 2 makes each cut lose at least three bytes, enough to take the
        // closing brace even if a line break of one or two bytes follows it. The first cut, 0, is
        // the empty file.
        for (int cut = 0; cut < bytes.Length - 2; cut += 7)
            Assert.Equal(BattleFileProblem.Damaged, BattleFile.Parse(bytes.AsMemory(0, cut)).Problem);
    }

    [Fact]
    public void Opening_reads_battle_files_and_plain_logs_and_refuses_what_it_cannot_read()
    {
        var saved = BattleFile.FromLog(Log, When).Save(dir, "battle");
        Assert.Equal(Log, BattleFile.Open(saved).File!.Log);

        // The older way: a plain log in any file.
        var plain = Path.Combine(dir, "fight.log");
        File.WriteAllText(plain, Log + "\n");
        var read = BattleFile.Open(plain);
        // A plain log is not refused, yet File is null and the text, final newline included, is in
        // Log. Callers have to tell the two successes apart by File.
        Assert.Equal((false, null, Log + "\n"), (read.Refused, read.File, read.Log));

        // By its name a battle file is never taken for a plain log.
        var garbage = Path.Combine(dir, "garbage" + BattleFile.Extension);
        // The content is a perfectly good log, so the refusal can come from the extension alone.
        File.WriteAllText(garbage, Log);
        Assert.Equal(BattleFileProblem.Damaged, BattleFile.Open(garbage).Problem);
        // A JSON document is a battle file whatever its name.
        var json = Path.Combine(dir, "battle.txt");
        // The byte order mark and the spaces come before the brace, so the check for JSON has to
        // look past them. Newer, not Damaged, shows that the document was really parsed.
        File.WriteAllText(json, "\uFEFF  " + Json("version", "\"3.1\""));
        Assert.Equal(BattleFileProblem.Newer, BattleFile.Open(json).Problem);

        var huge = Path.Combine(dir, "huge" + BattleFile.Extension);
        // SetLength gives the file its size without writing content: one byte over the limit, the
        // smallest size that must be refused.
        using (var f = File.Create(huge)) f.SetLength(BattleFile.MaxBytes + 1);
        Assert.Equal(BattleFileProblem.TooLarge, BattleFile.Open(huge).Problem);
        Assert.Equal(BattleFileProblem.TooLarge, BattleFile.Parse(new byte[BattleFile.MaxBytes + 1]).Problem);
        // A deeply nested document is refused, not followed down.
        Assert.Equal(BattleFileProblem.Damaged, Parse(Json("x", new string('[', 5000) + new string(']', 5000))).Problem);

        Assert.Equal(BattleFileProblem.Unreadable, BattleFile.Open(Path.Combine(dir, "missing" + BattleFile.Extension)).Problem);
        Assert.Equal(BattleFileProblem.Unreadable, BattleFile.Open(dir).Problem);
    }

    [Fact]
    public void Saving_never_overwrites_and_leaves_no_temporary_file()
    {
        var battle = BattleFile.FromLog(Log, When);
        var folder = Path.Combine(dir, "Documents", "Vastrel");
        var first = battle.Save(folder, "Ann-vs-Bo");
        var second = battle.Save(folder, "Ann-vs-Bo");
        var third = battle.Save(folder, "Ann-vs-Bo");
        // Ordinal order puts '-' before '.', so the names with -2 and -3 come ahead of the plain
        // one. Comparing the whole listing also proves that no temporary file is left, and the
        // folder did not exist before the first Save.
        Assert.Equal(["Ann-vs-Bo-2.vastrel-battle", "Ann-vs-Bo-3.vastrel-battle", "Ann-vs-Bo.vastrel-battle"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal((Path.Combine(folder, "Ann-vs-Bo.vastrel-battle"), Path.Combine(folder, "Ann-vs-Bo-3.vastrel-battle")), (first, third));
        Assert.All([first, second, third], p => Assert.Equal(battle, BattleFile.Open(p).File));

        // Someone else's file of that name stays as it was.
        File.WriteAllText(Path.Combine(folder, "X-vs-Y.vastrel-battle"), "mine");
        battle.Save(folder, "X-vs-Y");
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "X-vs-Y.vastrel-battle")));
    }

    /// <summary>
    /// The rows fix the rules for a stem. Each space becomes an underscore, so two spaces give two;
    /// separators, dots and emoji are dropped, while combining marks stay, as Thai and Devanagari
    /// need them. A name with nothing left becomes hero, and a long one is cut to 32 characters (26
    /// + 6 here). The time stops at the minute without rounding: 09:15:59 gives 0915.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Bo", "Ann-vs-Bo-2026-12-20-0915")]
    [InlineData("../../etc/passwd", "a/b\\c", "etcpasswd-vs-abc-2026-12-20-0915")]
    [InlineData("Big Bad  Wolf", ".hidden", "Big_Bad__Wolf-vs-hidden-2026-12-20-0915")]
    [InlineData("<>:\"|?*", "\u0000\u001f", "hero-vs-hero-2026-12-20-0915")]
    [InlineData("สมชาย", "श्याम", "สมชาย-vs-श्याम-2026-12-20-0915")]
    [InlineData("용사😀", "影の戦士", "용사-vs-影の戦士-2026-12-20-0915")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmnop", "B", "abcdefghijklmnopqrstuvwxyzabcdef-vs-B-2026-12-20-0915")]
    public void File_names_keep_letters_digits_and_marks_of_any_script_and_nothing_that_leaves_the_folder(string left, string right, string stem) =>
        Assert.Equal(stem, BattleFile.FileStem(left, right, new DateTime(2026, 12, 20, 9, 15, 59)));
}

/*
 * Checks how the server reports failures that come from outside it: a form charset it cannot read,
 * a store that cannot write, and repeated failures of one kind in the log. The HTTP tests share
 * one server and one log through the class fixture, so they pick out log entries by their text.
 * The other two tests send no request: one raises real SQLite errors on a connection of its own
 * and has the store classify them, the other drives the throttle with a clock moved by hand.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Hosting;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Server.Tests;

/// <summary>Failures the player or the operator causes: each answered with its own key and logged once, without a trace.</summary>
public class CleanFailureTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("utf-7", true)] // the runtime refuses to decode it at all
    [InlineData("no-such-charset", false)]
    [InlineData("utf-32BE", false)]
    public async Task A_form_in_a_charset_that_cannot_be_read_is_a_bad_request_logged_at_debug_level(string charset, bool refused)
    {
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes("tryNick=%2BAGEAYgBj-&x=\u00ff"));
        // Added without validation so that the charset name goes out exactly as the case gives it.
        body.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=" + charset);
        using var response = await f.Http.PostAsync(f.Server.PageAddress("checkNickname.php"), body);
        var reply = Util.ConvertRawToDictionary(await response.Content.ReadAsStringAsync());
        if (!refused && reply["rs"] == "1") return; // a charset the runtime reads (or reads as UTF-8) is an ordinary request

        Assert.Equal("server_error_bad_request", reply["error"]);
        Assert.DoesNotContain(f.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("checkNickname.php"));
        Assert.Contains(f.Logs.Entries, e => e.Level == LogLevel.Debug && e.Text.Contains("checkNickname.php refused: server_error_bad_request"));
    }

    [SkippableTheory]
    [InlineData(13, "the disk is full")]
    [InlineData(8, "it is read-only")]
    public async Task A_store_that_cannot_write_answers_its_own_key_and_is_logged_once_however_often_it_fails(int sqliteCode, string logged)
    {
        TestDatabases.RequireSqlite();
        // Twenty failures give twenty replies but a single log line. The two cases look for
        // different log text, so neither counts the other's line in the shared log.
        for (int i = 0; i < 20; i++)
        {
            var reply = await f.PostAsync("fault.php", ("code", sqliteCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal("server_error_storage", reply["error"]);
        }
        var lines = f.Logs.Entries.Where(e => e.Text.Contains(logged)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.DoesNotContain("   at ", line.Text); // no stack trace
    }

    [Fact]
    public void The_store_tells_a_full_disk_and_a_read_only_file_from_other_failures()
    {
        var file = Path.Combine(f.DataDirectory, "faults-" + Guid.NewGuid().ToString("N") + ".db");
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        Exec(c, "CREATE TABLE t (x BLOB);");
        var store = new SqliteGameStore(file);

        // Capping the file at its present page count leaves it no room to grow, so the
        // 100,000-byte blob below has to fail as full.
        Exec(c, "PRAGMA max_page_count = " + Scalar(c, "PRAGMA page_count;") + ";");
        var full = Assert.Throws<SqliteException>(() => Exec(c, "INSERT INTO t VALUES (zeroblob(100000));"));
        Assert.Equal(StorageFault.Full, store.FaultOf(full));

        // This has to follow the full-disk step: with query_only on, that insert would already
        // fail as read-only.
        Exec(c, "PRAGMA query_only = 1;");
        var readOnly = Assert.Throws<SqliteException>(() => Exec(c, "INSERT INTO t VALUES (1);"));
        Assert.Equal(StorageFault.ReadOnly, store.FaultOf(readOnly));

        var syntax = Assert.Throws<SqliteException>(() => Exec(c, "SELEC 1;"));
        Assert.Null(store.FaultOf(syntax));
        Assert.Null(store.FaultOf(new IOException("disk")));
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // SQLite integers arrive as a boxed long, so the cast has to name long exactly.
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void Repeats_of_one_kind_are_counted_and_told_with_the_next_line_after_the_window()
    {
        var clock = new StepClock();
        var throttle = new LogThrottle(TimeSpan.FromSeconds(30), clock);
        Assert.True(throttle.ShouldLog("a", out int left));
        Assert.Equal(0, left);
        for (int i = 0; i < 5; i++) Assert.False(throttle.ShouldLog("a", out _));
        Assert.True(throttle.ShouldLog("b", out _)); // another kind is not held back
        // 31 seconds is past the 30-second window, so the next "a" is logged and reports the five
        // calls held back since the first.
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.True(throttle.ShouldLog("a", out left));
        Assert.Equal(5, left);
        Assert.Contains("5 more", LogThrottle.LeftOutNote(left));
    }

    /// <summary>A monotonic clock moved by hand.</summary>
    sealed class StepClock : TimeProvider
    {
        long ticks;
        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add by.Ticks unconverted: 31
        /// seconds adds 310,000,000.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Advance(TimeSpan by) => ticks += by.Ticks;
    }
}

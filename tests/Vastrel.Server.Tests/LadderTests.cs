using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Vastrel.Server.Hosting;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Server.Tests;

/// <summary>
/// Ranks read from the ladder's snapshots instead of stored: the structure against a plain sorted
/// list, a reader's ranks against its own moment while a writer moves heroes, and an old database
/// whose stored ranks become the new order.
/// </summary>
public class LadderTests
{
    const int Tiers = 5;

    /// <summary>The ladder as a list sorted the slow way: points down, then the earlier sequence number.</summary>
    static List<Ladder.Entry> Model(IEnumerable<Ladder.Entry> all, int tier) =>
        all.Where(e => e.Tier == tier).OrderByDescending(e => e.Points).ThenBy(e => e.Seq).ToList();

    static void AssertSame(Ladder ladder, IReadOnlyCollection<Ladder.Entry> all)
    {
        for (int tier = 1; tier <= Tiers; tier++)
        {
            var expected = Model(all, tier);
            Assert.Equal(expected.Count, ladder.CountInTier(tier));
            Assert.Equal(expected.Select((e, i) => (i + 1, e.Id)), ladder.Range(tier, 1, expected.Count + 5));
            for (int i = 0; i < expected.Count; i++) Assert.Equal(i + 1, ladder.RankOf(expected[i]));
        }
    }

    [Fact]
    public void Random_moves_keep_every_rank_equal_to_a_sorted_list_and_old_snapshots_unchanged()
    {
        var rng = new Random(12);
        // Few distinct points, so many heroes tie and the sequence numbers decide.
        var entries = Enumerable.Range(0, 300).Select(i => new Ladder.Entry(1 + i % 3, rng.Next(0, 8) * 10, i + 1, "H" + i)).ToList();
        var ladder = Ladder.Build(entries, 301, Tiers);
        AssertSame(ladder, entries);

        var snapshot = ladder;
        var snapshotEntries = entries.ToList();
        for (int step = 0; step < 2000; step++)
        {
            int i = rng.Next(entries.Count);
            var moved = new Ladder.Entry(1 + rng.Next(Tiers), rng.Next(0, 8) * 10, ladder.NextSeq, entries[i].Id);
            ladder = ladder.Without(entries[i]).With(moved);
            entries[i] = moved;
            if (step % 250 == 0) AssertSame(ladder, entries);
        }
        AssertSame(ladder, entries);
        Assert.Equal(2301, ladder.NextSeq);
        AssertSame(snapshot, snapshotEntries);

        // Windows from the middle, past the end and before the start.
        var tier2 = Model(entries, 2);
        Assert.Equal(tier2.Skip(9).Take(4).Select((e, k) => (10 + k, e.Id)), ladder.Range(2, 10, 4));
        Assert.Empty(ladder.Range(2, tier2.Count + 1, 3));
        Assert.Equal(tier2.Take(2).Select((e, k) => (1 + k, e.Id)), ladder.Range(2, -4, 2));
        // An entry the ladder does not hold has the rank it would take.
        var stranger = new Ladder.Entry(2, tier2[0].Points, long.MaxValue, "X");
        Assert.Equal(1 + tier2.Count(e => e.Points >= stranger.Points), ladder.RankOf(stranger));
        Assert.Same(ladder, ladder.Without(stranger));
    }

    [Fact]
    public async Task A_reading_transaction_keeps_the_ranks_of_its_own_moment_while_a_writer_moves_heroes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vastrel-ladder-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await VastrelServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = TestDatabases.For(dir), ComputerFightInterval = null, ConfigureLogging = l => l.ClearProviders(),
            });
            var store = server.Store;
            string last;
            int lastRank, count;
            await using (var before = await store.BeginAsync(write: false))
            {
                var ladder = await before.LadderAsync(1, 1, 1000);
                count = ladder.Count;
                (lastRank, last) = (ladder[^1].Rank, ladder[^1].HeroId);
                Assert.Equal(count, lastRank);

                // The hero from the foot of the league to the top, and back to it, committed while the reader is open.
                await using (var w = await store.BeginAsync(write: true))
                {
                    await w.MoveOnLadderAsync(last, 999);
                    Assert.Equal(1, (await w.FindHeroAsync(last))!.Rank);
                    Assert.Equal(last, (await w.LadderAsync(1, 1, 1))[0].HeroId);
                    await w.CommitAsync();
                }
                Assert.Equal(lastRank, (await before.FindHeroAsync(last))!.Rank);
                Assert.Equal(last, (await before.LadderAsync(1, lastRank, 1))[0].HeroId);
                Assert.Equal(count, await before.CountHeroesInTierAsync(1));
            }
            await using (var after = await store.BeginAsync(write: false))
            {
                Assert.Equal(1, (await after.FindHeroAsync(last))!.Rank);
                Assert.Equal(count, await after.CountHeroesInTierAsync(1));
            }

            // A writer that rolls back leaves the ladder as it was.
            await using (var w = await store.BeginAsync(write: true)) await w.MoveOnLadderAsync(last, 0);
            await using (var again = await store.BeginAsync(write: false)) Assert.Equal(1, (await again.FindHeroAsync(last))!.Rank);
        }
        finally
        {
            ServerFixture.TryDelete(dir);
        }
    }

    [SkippableFact]
    public async Task A_database_with_stored_ranks_keeps_its_order_when_upgraded()
    {
        TestDatabases.RequireSqlite();
        var dir = Path.Combine(Path.GetTempPath(), "vastrel-ladder-upgrade-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, VastrelServer.DatabaseFileName);
            await using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                var sql = "CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_ms INTEGER NOT NULL);";
                foreach (var (version, migration) in SqliteSchema.Migrations.Where(m => m.Version <= 3))
                    sql += migration + $"INSERT INTO schema_version VALUES ({version}, 0);";
                // Three heroes level on points, stored in the order they reached them (B first), and one ahead of them in tier 1.
                foreach (var (id, points, rank) in new[] { ("A", 100, 3), ("B", 100, 2), ("C", 100, 4), ("D", 400, 1) })
                    sql += $"INSERT INTO accounts (id, created_ms) VALUES ('{id}', 0);" +
                        "INSERT INTO heroes (id, hero_type, nickname, nickname_key, country_code, base_attack, base_health, penny, gold, " +
                        $"durability, tier, rank, ladder_point, created_ms) VALUES ('{id}', 1, '{id}', '{id}', '', 1, 1, 0, 0, 0, 1, {rank}, {points}, 0);";
                cmd.CommandText = sql;
                await cmd.ExecuteNonQueryAsync();
            }
            await using var server = await VastrelServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = TestDatabases.For(dir), ComputerFightInterval = null, ConfigureLogging = l => l.ClearProviders(),
            });
            await using (var tx = await server.Store.BeginAsync(write: false))
                Assert.Equal(["D", "B", "A", "C"], (await tx.LadderAsync(1, 1, 10)).Select(e => e.HeroId));
            // A hero placed after the upgrade goes in behind the ones already level with it.
            await using (var tx = await server.Store.BeginAsync(write: true))
            {
                await tx.MoveOnLadderAsync("D", 100);
                await tx.CommitAsync();
            }
            await using (var tx = await server.Store.BeginAsync(write: false))
                Assert.Equal(["B", "A", "C", "D"], (await tx.LadderAsync(1, 1, 10)).Select(e => e.HeroId));
        }
        finally
        {
            ServerFixture.TryDelete(dir);
        }
    }
}

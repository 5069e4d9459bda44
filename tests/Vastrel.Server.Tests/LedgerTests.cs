/*
 * Checks that the penny, gold and goods a hero holds stay equal to the sums of the hero's ledger
 * lines. The tests share one fixture, and with it one server, database and clock, so those that
 * use it make heroes of their own and must leave the database balanced. Changes go in as page
 * requests or store transactions, and the lines are then read back, newest first. Raw SQL goes
 * round the server to give the verify command something to find. The upgrade test instead builds a
 * version 4 database in its own folder and opens it with the store alone.
 */
using Microsoft.Data.Sqlite;
using Vastrel.Game.Foundation;
using Vastrel.Server.Game;
using Vastrel.Server.Hosting;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;
using Vastrel.Server.Storage.Sqlite;

namespace Vastrel.Server.Tests;

/// <summary>
/// The money and goods ledger on the real server: requests for one hero at once, the causes it
/// names, what "ledger verify" finds when a balance is changed behind its back, and the opening
/// lines an older database gets.
/// </summary>
public class LedgerTests(LedgerTests.Fixture f) : IClassFixture<LedgerTests.Fixture>
{
    public sealed class Fixture : ServerFixture
    {
        public async Task<(string Id, string Session, TestAccount Account)> NewAsync()
        {
            var (a, p) = await NewPlayerAsync();
            return (a.Id, p["Session"], a);
        }

        /// <summary>
        /// Commits only after the callback has finished. If the callback throws, the transaction is
        /// disposed without a commit and its changes are rolled back.
        /// </summary>
        public async Task WriteAsync(Func<IGameTransaction, Task> write)
        {
            await using var tx = await Server.Store.BeginAsync(write: true);
            await write(tx);
            await tx.CommitAsync();
        }

        /// <summary>
        /// Opens a new transaction per call, so two calls can see different moments. The
        /// transaction is gone when the result arrives, so the callback must return finished data
        /// and not something that still reads from it.
        /// </summary>
        public async Task<T> ReadAsync<T>(Func<IGameTransaction, Task<T>> read)
        {
            await using var tx = await Server.Store.BeginAsync(write: false);
            return await read(tx);
        }

        /// <summary>A statement on the database file through a connection of its own, as a tool or a mistake would.</summary>
        public async Task<int> RawSqlAsync(string sql)
        {
            // Without pooling the file is released as soon as the connection closes. The timeout
            // lets the statement wait up to ten seconds while the running server holds the
            // database lock, instead of failing at once.
            await using var c = new SqliteConnection($"Data Source={Path.Combine(DataDirectory, VastrelServer.DatabaseFileName)};Pooling=False;Default Timeout=10");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return await cmd.ExecuteNonQueryAsync();
        }

        /// <summary>
        /// Runs the ledger command inside the test process on the database the server has open. The
        /// exit code and the report are returned; the second writer is discarded, so a failure
        /// there shows only in the code.
        /// </summary>
        public async Task<(int Code, string Output)> VerifyAsync()
        {
            var output = new StringWriter();
            int code = await LedgerCommand.RunAsync(["verify", .. TestDatabases.Where(DataDirectory)], output, TextWriter.Null);
            return (code, output.ToString());
        }
    }

    /// <summary>
    /// Each round mixes four kinds of request that change the same hero. If two of them worked from
    /// the same old balance, one change would be lost and the penny or the ledger sums would no
    /// longer fit.
    /// </summary>
    [Fact]
    public async Task Sixteen_requests_at_once_for_one_hero_leave_the_ledger_and_the_balances_equal()
    {
        var (id, session, _) = await f.NewAsync();
        (string, string)[] Form(params (string, string)[] fields) => [("id", id), ("Session", session), .. fields];
        // Enough money and potions for twelve purchases and twelve temperings over the three
        // rounds. Running short would turn a reply into a refusal and break the counts of four
        // below.
        await f.WriteAsync(async tx =>
        {
            await tx.SetWalletAsync(id, 50_000, 0);
            await tx.PutSlotAsync(id, 7, ItemRecord.Stack(ItemKind.Consumable, GameRules.ReinforcementPotion, 1000));
        });
        for (int round = 0; round < 3; round++)
        {
            // Four items to sell in slots 8 to 11, put there before the round.
            await f.WriteAsync(async tx =>
            {
                // Filled again each round because the sales of the round before emptied these
                // slots.
                for (int slot = 8; slot <= 11; slot++) await tx.PutSlotAsync(id, slot, StartKit.NormalItem(3, worn: false));
            });
            var before = await f.ReadAsync(async tx => (await tx.FindHeroAsync(id))!);
            // The remainder of i picks the page, giving four requests of each kind. Sales fall on
            // i = 1, 5, 9 and 13, where 8 + i / 4 gives slots 8, 9, 10 and 11, so no two sales
            // want the same item.
            var requests = Enumerable.Range(0, 16).Select(i => (i % 4) switch
            {
                0 => ("buyItem.php", Form(("wType", "3"))),
                1 => ("sellItem.php", Form(("slotNumber", (8 + i / 4).ToString()))),
                2 => ("useTemperPotion.php", Form(("slotNumber", "1"), ("potionSlotNumber", "7"))),
                _ => ("mining.php", Form()),
            }).ToArray();

            // WhenAll starts the posts before waiting for any of them, which is what makes them
            // overlap. It returns the replies in the order of the requests, and the Zip below
            // relies on that.
            var replies = await Task.WhenAll(requests.Select(r => f.PostAsync(r.Item1, r.Item2)));

            // Groups the successful replies by page. A lookup gives an empty group for a page with
            // no success, so the count fails with a clear zero and not with a missing key.
            var ok = requests.Zip(replies).Where(x => x.Second["rs"] == "1").ToLookup(x => x.First.Item1, x => x.Second);
            Assert.Equal(4, ok["buyItem.php"].Count());
            Assert.Equal(4, ok["sellItem.php"].Count());
            Assert.Equal(4, ok["useTemperPotion.php"].Count());
            // The mine lets one dig of the four through; the others come too soon.
            Assert.Single(ok["mining.php"]);
            // The other three pages have succeeded four times each by now, so the refusals left
            // are the three digs that came too soon.
            Assert.All(replies.Where(r => r["rs"] == "0"), r => Assert.Equal("server_error_mining_delay", r["error"]));

            // The price index is 2 for wType 3 because the table counts from zero. The sale
            // amounts come from the replies. Digging has no term here, so a dig that changed the
            // penny would fail the check. With a price of 100, one lost purchase would leave the
            // hero 100 above the expected sum.
            long expected = before.Penny - 4 * GameData.WEAPON_PRICE[2] + ok["sellItem.php"].Sum(r => long.Parse(r["sellCost"])) - 4 * GameData.TEMPER_FEE;
            var after = await f.ReadAsync(async tx => (await tx.FindHeroAsync(id))!);
            Assert.Equal(expected, after.Penny);
            await f.AssertLedgerBalancedAsync();
            // Moves the clock past the digging delay so that one dig can succeed again in the next
            // round.
            f.Clock.Advance(MineRules.DigDelay);
        }
        // Every change is a line of the hero's ledger with its page; its money lines add up to the money.
        var lines = await f.ReadAsync(tx => tx.LedgerOfHeroAsync(id, 10_000));
        // The sum works only over the hero's whole history from creation on, so the limit of
        // 10,000 must stay above the number of lines written here.
        Assert.Equal((await f.ReadAsync(async tx => (await tx.FindHeroAsync(id))!)).Penny, lines.Where(l => l.What == LedgerKeys.Penny).Sum(l => l.Delta));
        Assert.Superset(new HashSet<string> { "createHero.php", "store", "buyItem.php", "sellItem.php", "useTemperPotion.php" },
            lines.Select(l => l.Cause).ToHashSet());
    }

    [Fact]
    public async Task Lines_name_their_cause_and_moving_or_wearing_goods_writes_none()
    {
        var (id, session, _) = await f.NewAsync();
        var bought = await f.PostAsync("buyItem.php", ("id", id), ("Session", session), ("wType", "3"));
        var item = ItemStringReader.TryRead(bought["slotData"])!;
        // The newest two lines are the purchase: the penny paid and the item received. They are
        // compared as sets because their order within one request does not matter.
        var lines = await f.ReadAsync(tx => tx.LedgerOfHeroAsync(id, 2));
        Assert.Equal(new[] { (LedgerKeys.Penny, -100L), (LedgerKeys.Of(item), 1L) }.ToHashSet(), lines.Select(l => (l.What, l.Delta)).ToHashSet());
        // The time can be compared exactly because the test clock stands still between the request
        // and this check.
        Assert.All(lines, l => Assert.Equal(("buyItem.php", f.Clock.GetUtcNow()), (l.Cause, l.At)));

        // The limit of 1000 has to exceed the real number of lines. At the limit the count would
        // stop growing, and the comparisons below would prove nothing.
        int count = (await f.ReadAsync(tx => tx.LedgerOfHeroAsync(id, 1000))).Count;
        await f.PostAsync("alignInventory.php", ("id", id), ("Session", session));
        await f.PostAsync("wearItem.php", ("id", id), ("Session", session), ("isWear", "1"), ("wearSlotNumber", "2"), ("newSlotNumber", "5"));
        Assert.Equal(count, (await f.ReadAsync(tx => tx.LedgerOfHeroAsync(id, 1000))).Count);

        // The coupon is added in capitals and redeemed in small letters, so this also depends on
        // codes matching regardless of case.
        Assert.Equal(0, await CouponCommand.RunAsync(["add", "LEDGER-GIFT", "--reward", "penny:700", "--expires", "2099-01-01", .. TestDatabases.Where(f.DataDirectory)], TextWriter.Null, TextWriter.Null));
        // A coupon's money waits in the postbox, which is not the hero's yet; taking it out is the change.
        Assert.Equal("1", (await f.PostAsync("checkCoupon.php", ("id", id), ("Session", session), ("coupon_code", "ledger-gift")))["rs"]);
        Assert.Equal(count, (await f.ReadAsync(tx => tx.LedgerOfHeroAsync(id, 1000))).Count);
        var waiting = await f.PostAsync("getPresentList.php", ("id", id), ("Session", session));
        var idx = waiting["presentIdx1"];
        Assert.Equal("2", (await f.PostAsync("getPresent.php", ("id", id), ("Session", session), ("presentIdx", idx)))["type"]);
        var gift = (await f.ReadAsync(tx => tx.LedgerOfHeroAsync(id, 1)))[0];
        // The reference ties the line to the present that was taken out, so the 700 penny can be
        // traced to its place in the postbox.
        Assert.Equal(("getPresent.php", "present:" + idx, LedgerKeys.Penny, 700L), (gift.Cause, gift.Reference, gift.What, gift.Delta));

        // A battle's money is written for both heroes with the battle's code.
        var opponent = await f.NewAsync();
        var fought = await f.PostAsync("singleBattle.php", ("id", id), ("Session", session), ("defender_id", opponent.Id), ("battleMode", "1"));
        // The first attack may be refused, in which case the opponent attacks instead. Either way
        // both heroes have taken part in one battle.
        if (fought["rs"] == "0") fought = await f.PostAsync("singleBattle.php", ("id", opponent.Id), ("Session", opponent.Session), ("defender_id", id), ("battleMode", "1"));
        Assert.Equal("1", fought["rs"]);
        foreach (var hero in new[] { id, opponent.Id })
        {
            // Only the newest line is read, so the battle's penny line must be the last one
            // written for each hero. The amount is left open, as it depends on the fight.
            var line = (await f.ReadAsync(tx => tx.LedgerOfHeroAsync(hero, 1)))[0];
            Assert.Equal(("singleBattle.php", "battle:" + fought["bCode"], LedgerKeys.Penny), (line.Cause, line.Reference, line.What));
        }
        await f.AssertLedgerBalancedAsync();
    }

    [SkippableFact]
    public async Task Verify_reports_money_and_goods_changed_behind_the_ledgers_back_and_the_ledger_only_grows()
    {
        TestDatabases.RequireSqlite();
        var (id, _, _) = await f.NewAsync();
        // A clean result first shows that the two differences found later come from the statements
        // below and not from another test on the shared database.
        Assert.Equal(0, (await f.VerifyAsync()).Code);
        try
        {
            await f.RawSqlAsync($"UPDATE heroes SET penny = penny + 250 WHERE id = '{id}';");
            await f.RawSqlAsync($"INSERT INTO inventory (hero_id, slot, kind, type, grade_amount) VALUES ('{id}', 20, 2, 1, 3);");
            var (code, output) = await f.VerifyAsync();
            Assert.Equal(1, code);
            // The hero still has the start kit's penny, so the ledger sum is StartKit.Penny and
            // the holding is 250 more. The inserted row of kind 2 and type 1 appears under the key
            // M|1 with its amount of 3.
            Assert.Contains($"hero {id}: penny: holds {StartKit.Penny + 250}, the ledger adds up to {StartKit.Penny} (+250)", output);
            Assert.Contains($"hero {id}: M|1: holds 3, the ledger adds up to 0 (+3)", output);
            Assert.Contains("2 differences", output);
        }
        finally
        {
            // Undone even when a check above fails, since the other tests verify the same database
            // and would report these differences as their own.
            await f.RawSqlAsync($"UPDATE heroes SET penny = penny - 250 WHERE id = '{id}'; DELETE FROM inventory WHERE hero_id = '{id}' AND slot = 20;");
        }
        Assert.Equal(0, (await f.VerifyAsync()).Code);

        // This connection bypasses the server, so the refusal has to come from the database
        // itself.
        var change = await Assert.ThrowsAsync<SqliteException>(() => f.RawSqlAsync("UPDATE ledger SET delta = delta + 1;"));
        Assert.Contains("append-only", change.Message);
        Assert.Contains("append-only", (await Assert.ThrowsAsync<SqliteException>(() => f.RawSqlAsync("DELETE FROM ledger;"))).Message);
        // Exit code 2 sets a database that cannot be found apart from code 1, which means
        // differences were found.
        Assert.Equal(2, await LedgerCommand.RunAsync(["verify", "--data", Path.Combine(f.DataDirectory, "nowhere")], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public async Task A_database_from_before_the_ledger_opens_it_with_what_every_hero_holds()
    {
        var dir = Directory.CreateTempSubdirectory("vastrel-ledger-old").FullName;
        try
        {
            var path = Path.Combine(dir, VastrelServer.DatabaseFileName);
            await using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await c.OpenAsync();
                async Task Exec(string sql)
                {
                    await using var cmd = c.CreateCommand();
                    cmd.CommandText = sql;
                    await cmd.ExecuteNonQueryAsync();
                }
                await Exec("CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_ms INTEGER NOT NULL);");
                // Recording each version makes the store apply only the migrations after 4. The
                // insert is appended to the migration text, so that text must end in a complete
                // statement.
                foreach (var (version, sql) in SqliteSchema.Migrations.Where(m => m.Version <= 4))
                    await Exec(sql + $"INSERT INTO schema_version VALUES ({version}, 0);");
                await Exec("""
                    INSERT INTO accounts (id, created_ms) VALUES ('OLD1', 0);
                    INSERT INTO heroes (id, hero_type, nickname, nickname_key, country_code, base_attack, base_health, penny, gold, durability,
                        tier, ladder_point, created_ms, ladder_seq) VALUES ('OLD1', 1, 'Old', 'old', '', 10, 10, 1234, 5, 100, 1, 0, 0, 1);
                    INSERT INTO inventory (hero_id, slot, kind, type, grade_amount, level, attack_power, combo_up, is_worn) VALUES
                        ('OLD1', 1, 1, 1, 3, 7, 10, 5, 1), ('OLD1', 2, 1, 1, 3, 7, 10, 5, 0), ('OLD1', 3, 2, 8, 40, 0, 0, 0, 0), ('OLD1', 4, 2, 8, 2, 0, 0, 0, 0);
                    """);
            }
            await using (var store = new SqliteGameStore(path))
            {
                // Initializing upgrades the database, and the opening lines must be there
                // afterwards without any request for the hero.
                await store.InitializeAsync(null);
                await using var tx = await store.BeginAsync(write: false);
                Assert.Empty((await tx.AuditLedgerAsync()).Differences);
                var lines = await tx.LedgerOfHeroAsync("OLD1", 10);
                Assert.All(lines, l => Assert.Equal("opening", l.Cause));
                // The two stacks of type 8 become one line of 40 + 2 = 42. The two weapons differ
                // only in slot and in being worn, which the key leaves out, so they count as 2 of
                // one thing. Ordinal order puts the capitals M and W before gold and penny.
                Assert.Equal(new[] { ("M|8", 42L), ("W|1|3|7|10|0|0|0|0|0|0|0|0|5", 2L), ("gold", 5L), ("penny", 1234L) },
                    lines.Select(l => (l.What, l.Delta)).OrderBy(l => l.What, StringComparer.Ordinal));
            }
            // Pooled connections keep the database file open, which on Windows would stop the
            // folder from being deleted.
            SqliteConnection.ClearAllPools();
        }
        finally
        {
            ServerFixture.TryDelete(dir);
        }
    }
}

/*
 * Posts forms to a running server as a client would, then reads the server's store directly to see
 * what really changed. The fixture, its world and its clock are shared by the tests here, so
 * heroes pile up; tests make their own heroes and compare with values read beforehand instead of
 * fixed ranks. The order of creation matters, because a new hero is ranked last and so stands just
 * below the one made before it. Gear, friendships, offers and old battles are written straight
 * into the store before the request under test. The two tests at the end start servers of their
 * own.
 */
using Microsoft.Extensions.Logging;
using Vastrel.Game.Foundation;
using Vastrel.Server.Hosting;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Tests;

/// <summary>
/// The battle pages over HTTP against a seeded world: what is refused, what a battle changes,
/// battles at once, the ladder reply, the play-mode reply and the computer-run heroes' rounds.
/// Outcomes are decided by gear where a test needs one: a hero in <see cref="Fixture.MakeStrongAsync"/>
/// gear cannot lose to a new hero, one stripped by <see cref="Fixture.MakeWeakAsync"/> cannot win against it.
/// </summary>
public class BattleTests(BattleTests.Fixture f) : IClassFixture<BattleTests.Fixture>
{
    public sealed class Fixture : ServerFixture
    {
        /// <summary>
        /// Registers a new account with its hero and keeps what later requests need: the id, the
        /// session and the name.
        /// </summary>
        public async Task<Player> NewAsync()
        {
            var (a, p) = await NewPlayerAsync();
            return new Player(this, a.Id, p["Session"], p["heroName"]);
        }

        /// <summary>
        /// Runs the callback in a read-only transaction that is disposed once the result is in
        /// hand, so each call sees the store afresh. Two calls are two transactions, and values
        /// from them are not one snapshot.
        /// </summary>
        public async Task<T> ReadAsync<T>(Func<IGameTransaction, Task<T>> read)
        {
            await using var tx = await Server.Store.BeginAsync(write: false);
            return await read(tx);
        }

        /// <summary>
        /// The commit comes after the callback, so a callback that throws leaves the transaction
        /// uncommitted. Everything written in one call is committed together.
        /// </summary>
        public async Task WriteAsync(Func<IGameTransaction, Task> write)
        {
            await using var tx = await Server.Store.BeginAsync(write: true);
            await write(tx);
            await tx.CommitAsync();
        }

        /// <summary>
        /// The null check is waived, so an unknown id comes back as null and fails later, where the
        /// caller uses it.
        /// </summary>
        public Task<HeroRecord> HeroAsync(string id) => ReadAsync(async tx => (await tx.FindHeroAsync(id))!);

        /// <summary>A sword and a shirt so strong that one blow ends the fight and none of a new hero's hurts.</summary>
        public Task MakeStrongAsync(string id) => WriteAsync(async tx =>
        {
            // Overwrites slots 1 and 2, whatever they held. Both items are marked as worn, which
            // is what makes them count in a fight.
            await tx.PutSlotAsync(id, 1, ItemRecord.Equipment(1, 1, 200, 100, 0, worn: true));
            await tx.PutSlotAsync(id, 2, ItemRecord.Equipment(4, 1, 200, 0, 100, worn: true));
        });

        /// <summary>Nothing worn: the type's bare attack and health.</summary>
        public Task MakeWeakAsync(string id) => WriteAsync(async tx =>
        {
            // Slots 1 to 4 include the two that MakeStrongAsync fills, so this also undoes it; the
            // revenge test relies on that to turn the odds round.
            for (int slot = 1; slot <= 4; slot++) await tx.PutSlotAsync(id, slot, null);
        });

        /// <summary>Every tier's ranks are 1..n without gaps, in order of ladder points.</summary>
        public async Task AssertLadderConsistentAsync()
        {
            for (int tier = 1; tier <= GameRules.TierCount; tier++)
            {
                var ladder = await ReadAsync(tx => tx.LadderAsync(tier, 1, 100_000));
                // Comparing with 1..n catches gaps, repeated ranks and wrong order at once. The
                // read asks for at most 100,000 entries, so a longer tier would be checked only
                // that far.
                Assert.Equal(Enumerable.Range(1, ladder.Count), ladder.Select(e => e.Rank));
                var heroes = new List<HeroRecord>();
                foreach (var e in ladder) heroes.Add(await HeroAsync(e.HeroId));
                // The tier is worked out again from the points, so a hero whose points changed
                // without a move to the matching ladder is caught.
                Assert.All(heroes, h => Assert.Equal(tier, GameRules.TierForPoints(h.LadderPoint)));
                // Equal points are allowed, as new heroes share the same score. The list starts at
                // 0 and ranks at 1, so heroes[i] holds rank i + 1 in the message.
                for (int i = 1; i < heroes.Count; i++) Assert.True(heroes[i - 1].LadderPoint >= heroes[i].LadderPoint, $"tier {tier} out of order at rank {i + 1}");
            }
        }
    }

    /// <summary>
    /// Holds the login details and no hero state. HeroAsync reads the store anew at each call,
    /// which is why tests take a copy before and after a battle.
    /// </summary>
    public sealed record Player(Fixture F, string Id, string Session, string Name)
    {
        public Task<Dictionary<string, string>> BattleAsync(string defenderId, int mode) =>
            F.PostAsync("singleBattle.php", ("id", Id), ("Session", Session), ("defender_id", defenderId), ("battleMode", mode.ToString()));

        public Task<HeroRecord> HeroAsync() => F.HeroAsync(Id);
    }

    /// <summary>
    /// Puts the server's error into the failure message, so an unexpected refusal names its cause
    /// instead of just showing "0" for "1".
    /// </summary>
    static void AssertFought(Dictionary<string, string> reply) =>
        Assert.True(reply["rs"] == "1", "refused: " + reply.GetValueOrDefault("error"));

    /// <summary>Several heroes made one after another: each is ranked last, so they stand in a row, the first highest.</summary>
    async Task<Player[]> RowAsync(int count)
    {
        var row = new Player[count];
        // Awaited one by one on purpose: made in parallel, the heroes would have no known order,
        // and tests count places from their index in the row.
        for (int i = 0; i < count; i++) row[i] = await f.NewAsync();
        return row;
    }

    /// <summary>
    /// Placeholders, because the table of cases is built before any hero exists. The test swaps
    /// them for real ids once it has made its heroes; a defender that is none of these is sent as
    /// written, such as "NOBODY0000".
    /// </summary>
    const string Own = "{own}", Above = "{above}", Below = "{below}", TooFar = "{toofar}", OtherTier = "{tier2}";

    /// <summary>
    /// The modes met here are 1 normal, 2 friendly, 4 revenge and 6 shadow. Some cases have more
    /// than one fault and so also fix which error is reported: a friendly battle at durability 0
    /// against a hero who is no friend must give the durability error, and a friendly battle
    /// against oneself gives the self error, not the friendship one.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // setting up the attacker, defender, mode, error
        { "durability 0", Above, "1", "server_error_durability" },
        { "durability 0", Above, "2", "server_error_durability" },
        { "durability 0", Own, "6", "server_error_durability" },
        { "", Below, "1", "server_error_out_of_range" },
        { "", TooFar, "1", "server_error_out_of_range" },
        { "", OtherTier, "1", "server_error_out_of_range" },
        { "used up", Above, "1", "server_error_challenge_limit" },
        { "boost used up", Above, "1", "server_error_challenge_limit" },
        { "friendlies used up", Above, "2", "server_error_challenge_limit" },
        { "revenge used up", Above, "4", "server_error_challenge_limit" },
        { "", Own, "6", "server_error_no_shadow" },
        { "shadow offer expired", Own, "6", "server_error_no_shadow" },
        { "", Own, "1", "server_error_self" },
        { "", Own, "2", "server_error_self" },
        { "", Own, "4", "server_error_self" },
        { "", Above, "6", "server_error_bad_request" },
        { "", "NOBODY0000", "1", "server_error_unknown_hero" },
        { "", "bad id!", "1", "server_error_unknown_hero" },
        { "", Above, "3", "server_error_bad_request" },
        { "", Above, "0", "server_error_bad_request" },
        { "", Above, "x", "server_error_bad_request" },
        { "", Above, "", "server_error_bad_request" },
        { "", Above, "2", "server_error_not_friend" },
        { "", Above, "4", "server_error_no_revenge" },
        { "no session", Above, "1", "server_error_session" },
        { "other's session", Above, "1", "server_error_session" },
    };

    /// <summary>
    /// Each case prepares one obstacle, sends the request and then checks three things: the error,
    /// the attacker's unchanged record and the unchanged number of stored battles.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Battles_that_may_not_be_fought_are_refused_and_change_nothing(string setup, string defender, string mode, string error)
    {
        // Made in this order, they stand one rank apart from top down to below. So "above" is one
        // place up and in reach, and a refusal against it must come from something else.
        var (top, above, me, below) = (await f.NewAsync(), await f.NewAsync(), await f.NewAsync(), await f.NewAsync());
        var now = f.Clock.GetUtcNow();
        string session = me.Session;
        // Counts the battles the setup itself stores for the player, so that the last check can
        // tell them from one wrongly stored by the refused request.
        int preset = 0;
        switch (setup)
        {
            case "durability 0":
                var h = await me.HeroAsync();
                // Keeps the hero's money and sets the other standings to 0, durability among them.
                await f.WriteAsync(tx => tx.SetBattleStandingAsync(me.Id, h.Penny, 0, 0, 0));
                break;
            case "used up" or "boost used up":
                if (setup == "boost used up") await f.WriteAsync(tx => tx.PutPremiumBoostAsync(me.Id, new PremiumBoost(5, now.AddDays(3))));
                // Five battles use up the plain daily allowance and twenty the boosted one. Both
                // are filled exactly, so the request is the first one over the limit.
                preset = setup == "used up" ? 5 : 20;
                await f.WriteAsync(async tx =>
                {
                    for (int i = 0; i < preset; i++) await tx.InsertBattleAsync(new BattleRecord(0, me.Id, top.Id, 1, false, 0, "x", now));
                });
                break;
            case "friendlies used up":
                preset = BattleRules.FriendlyDailyLimit;
                await f.WriteAsync(async tx =>
                {
                    // The friendship is needed so that the refusal comes from the daily limit and
                    // not from the two being strangers.
                    await tx.AddFriendAsync(me.Id, above.Id, now);
                    for (int i = 0; i < preset; i++) await tx.InsertBattleAsync(new BattleRecord(0, me.Id, above.Id, 2, false, 0, "x", now));
                });
                break;
            case "revenge used up":
                // A loss to answer, and the day's revenge already taken on someone else.
                preset = 1 + BattleRules.RevengeDailyLimit;
                await f.WriteAsync(async tx =>
                {
                    // Here the player is the defender and lost. The record still counts among the
                    // player's battles, hence the 1 in preset. It stays unanswered, so the limit
                    // is the sole reason left to refuse.
                    await tx.InsertBattleAsync(new BattleRecord(0, above.Id, me.Id, 1, true, 0, "x", now));
                    for (int i = 0; i < BattleRules.RevengeDailyLimit; i++)
                        await tx.InsertBattleAsync(new BattleRecord(0, me.Id, top.Id, 4, false, 0, "x", now));
                });
                break;
            case "shadow offer expired":
                // One second past the offer's lifetime. An offer does exist here, unlike in the
                // case without setup, yet both must give the same error.
                var offered = now - MineRules.OfferLifetime - TimeSpan.FromSeconds(1);
                await f.WriteAsync(tx => tx.PutMineStateAsync(new MineState(me.Id, offered, offered, offered)));
                break;
            case "no session": session = ""; break;
            // A session that is valid for another hero must be refused just like an empty one.
            case "other's session": session = above.Session; break;
        }
        int myRank = (await me.HeroAsync()).Rank;
        // Six places up, one past the plain window: from rank 40 this picks rank 34. The seeded
        // world must hold at least six heroes above the player, or the index finds nothing.
        var tooFar = (await f.ReadAsync(tx => tx.LadderAsync(1, myRank - 6, 1)))[0].HeroId;
        string target = defender switch
        {
            Own => me.Id, Above => above.Id, Below => below.Id, TooFar => tooFar,
            OtherTier => (await f.ReadAsync(tx => tx.LadderAsync(2, 1, 1)))[0].HeroId, _ => defender,
        };
        // Taken after the setup, so that changes made by the setup itself, such as durability 0,
        // are not mistaken for an effect of the request.
        var before = await me.HeroAsync();

        var reply = await f.PostAsync("singleBattle.php", ("id", me.Id), ("Session", session), ("defender_id", target), ("battleMode", mode));

        Assert.Equal("0", reply["rs"]);
        Assert.Equal(error, reply["error"]);
        Assert.Equal(before, await me.HeroAsync());
        // BattlesOfHeroAsync also returns battles in which the hero defended. The largest preset
        // has to stay below the 100 asked for, or an extra battle would go unseen.
        Assert.Equal(preset, (await f.ReadAsync(tx => tx.BattlesOfHeroAsync(me.Id, 100))).Count);
    }

    [Fact]
    public async Task A_won_battle_moves_money_counts_wear_and_ladder_once_and_is_stored_with_its_log()
    {
        // The defender is made first so that it stands one rank above the attacker and is within
        // reach, which the rank check below confirms.
        var (defender, attacker) = (await f.NewAsync(), await f.NewAsync());
        await f.MakeStrongAsync(attacker.Id);
        var (a0, d0) = (await attacker.HeroAsync(), await defender.HeroAsync());
        Assert.Equal(a0.Rank - 1, d0.Rank);

        var reply = await attacker.BattleAsync(defender.Id, 1);
        AssertFought(reply);

        var (a1, d1) = (await attacker.HeroAsync(), await defender.HeroAsync());
        // The winner takes 5 % of the loser's money, rounded down by integer division: 1,010
        // pennies give 5050 / 100 = 50.
        int money = d0.Penny * 5 / 100;
        Assert.Equal(("2", "1", money.ToString()), (reply["result"], reply["battleMode"], reply["matchMoney"]));
        Assert.Equal((a0.Penny + money, d0.Penny - money), (a1.Penny, d1.Penny));
        // Wear falls on the attacker alone; the defender's durability stays as it was.
        Assert.Equal((a0.Durability - BattleRules.DurabilityWear, d0.Durability), (a1.Durability, d1.Durability));
        Assert.Equal((a0.WinCount + 1, a0.LoseCount, d0.WinCount, d0.LoseCount + 1), (a1.WinCount, a1.LoseCount, d1.WinCount, d1.LoseCount));
        // Both began without points. The winner gains the base stake, while the loser stays at 0
        // and does not go negative.
        Assert.Equal((BattleRules.BaseStake, 0), (a1.LadderPoint, d1.LadderPoint));
        Assert.True(a1.Rank < d1.Rank, "the winner passes the hero it beat");
        // A smaller rank is better, so the places gained are old minus new: from 41 to 38 reads
        // "+3".
        Assert.Equal((a1.Rank.ToString(), "+" + (a0.Rank - a1.Rank)), (reply["rank"], reply["updown"]));
        // The reply has to carry the totals after the battle, as stored, not the changes.
        Assert.Equal((a1.Penny.ToString(), a1.Durability.ToString(), a1.WinCount.ToString(), a1.LoseCount.ToString(), "0"),
            (reply["penny"], reply["durability"], reply["winCount"], reply["loseCount"], reply["wantedMoney"]));
        await f.AssertLadderConsistentAsync();

        // The player is the left fighter; header field 7 is the mode.
        var header = reply["bLog"].Split('|')[0].Split('*');
        Assert.Equal((attacker.Name, defender.Name, "1"), (header[0], header[3], header[7]));
        var stored = await f.ReadAsync(tx => tx.FindBattleAsync(long.Parse(reply["bCode"])));
        Assert.Equal((attacker.Id, defender.Id, 1, true, money, reply["bLog"], f.Clock.GetUtcNow()),
            (stored!.AttackerId, stored.DefenderId, stored.Mode, stored.AttackerWon, stored.Money, stored.Log, stored.At));
        // Watching needs nothing but the battle's code, with no id or session, and must return the
        // very text the fighter received.
        var watched = await f.PostAsync("battleLog.php", ("bCode", reply["bCode"]));
        Assert.Equal(("1", reply["bLog"], "1", reply["bCode"]), (watched["rs"], watched["bLog"], watched["battleMode"], watched["bCode"]));
    }

    /// <summary>
    /// An empty, unknown, non-numeric or negative code gets the same answer, so text that does not
    /// parse must end in an ordinary refusal and not in a server error.
    /// </summary>
    [Theory]
    [InlineData("", "server_error_battle_not_found")]
    [InlineData("999999999", "server_error_battle_not_found")]
    [InlineData("12a", "server_error_battle_not_found")]
    [InlineData("-1", "server_error_battle_not_found")]
    public async Task Battle_log_of_an_unknown_code_is_refused(string code, string error)
    {
        var reply = await f.PostAsync("battleLog.php", ("bCode", code));
        Assert.Equal(("0", error), (reply["rs"], reply["error"]));
    }

    [Fact]
    public async Task A_lost_battle_can_be_avenged_once_and_revenge_moves_money_but_not_the_ladder()
    {
        var (strong, me) = (await f.NewAsync(), await f.NewAsync());
        await f.MakeStrongAsync(strong.Id);
        await f.MakeWeakAsync(me.Id);
        // This loss is what gives the player the right to revenge. The loser was made last and
        // already stands at the bottom, so its rank cannot drop and updown is "0".
        var lost = await me.BattleAsync(strong.Id, 1);
        AssertFought(lost);
        Assert.Equal(("1", "0"), (lost["result"], lost["updown"]));

        // Only the hero that beat the player can be the target.
        var bystander = await f.NewAsync();
        Assert.Equal("server_error_no_revenge", (await me.BattleAsync(bystander.Id, 4))["error"]);

        // The gear is swapped between the battles, so the hero that was sure to win the first is
        // now sure to lose the second.
        await f.MakeWeakAsync(strong.Id);
        await f.MakeStrongAsync(me.Id);
        // Read after the first battle, so the sums below cover the revenge alone. The 5 % is taken
        // from what the strong hero holds now, including its earlier gain.
        var (m0, s0) = (await me.HeroAsync(), await strong.HeroAsync());
        var revenge = await me.BattleAsync(strong.Id, 4);
        AssertFought(revenge);
        var (m1, s1) = (await me.HeroAsync(), await strong.HeroAsync());
        int money = s0.Penny * 5 / 100;
        Assert.Equal(("2", "4", money.ToString(), "0"), (revenge["result"], revenge["battleMode"], revenge["matchMoney"], revenge["updown"]));
        Assert.Equal((m0.Penny + money, s0.Penny - money, m0.WinCount + 1, s0.LoseCount + 1), (m1.Penny, s1.Penny, m1.WinCount, s1.LoseCount));
        // The ranks and points stay put even though the win and loss counts move.
        Assert.Equal((m0.LadderPoint, m0.Rank, s0.LadderPoint), (m1.LadderPoint, m1.Rank, s1.LadderPoint));
        Assert.Equal(m0.Durability - BattleRules.DurabilityWear, m1.Durability);

        // The one loss has been answered, so the error is the missing right to revenge and not the
        // daily limit.
        Assert.Equal("server_error_no_revenge", (await me.BattleAsync(strong.Id, 4))["error"]);
    }

    [Fact]
    public async Task A_friendly_battle_changes_nothing_but_is_kept()
    {
        var me = await f.NewAsync();
        // Takes the first friend from the player's own list, which relies on a new hero already
        // having one. Entries are separated by "|" and their fields by "^", with the id in front.
        var friend = (await f.PostAsync("friendList.php", ("id", me.Id), ("Session", me.Session)))["fList"].Split('|')[0].Split('^')[0];
        var (m0, fr0) = (await me.HeroAsync(), await f.HeroAsync(friend));

        var reply = await me.BattleAsync(friend, 2);
        AssertFought(reply);

        // Compares the whole hero records, so wear, money, counts and ladder are covered for both
        // sides at once.
        Assert.Equal((m0, fr0), (await me.HeroAsync(), await f.HeroAsync(friend)));
        Assert.Equal(("2", "0", "0"), (reply["battleMode"], reply["matchMoney"], reply["updown"]));
        Assert.Equal("2", reply["bLog"].Split('|')[0].Split('*')[7]);
        Assert.Equal(reply["bLog"], (await f.PostAsync("battleLog.php", ("bCode", reply["bCode"])))["bLog"]);
    }

    /// <summary>The mine has just offered the hero a shadow warrior.</summary>
    Task OfferShadowAsync(string id)
    {
        // All three times are set to the present, so the offer is fresh. Each battle uses its
        // offer up, so this must run again before the next one.
        var now = f.Clock.GetUtcNow();
        return f.WriteAsync(tx => tx.PutMineStateAsync(new MineState(id, now, now, now)));
    }

    [Fact]
    public async Task A_shadow_battle_answers_the_mines_offer_once_and_pays_what_its_question_promised()
    {
        var me = await f.NewAsync();
        bool sawWin = false, sawLoss = false;
        // The fight is even and its outcome is not fixed, so it is repeated until both a win and a
        // loss have been checked, at most 60 times.
        for (int i = 0; i < 60 && !(sawWin && sawLoss); i++)
        {
            await OfferShadowAsync(me.Id);
            var before = await me.HeroAsync();
            // A loss costs 10 durability, so the hero is topped up while it can still pay the full
            // 10. Without this the loss check would fail near 0, or the battle would be refused.
            // The record is then read again to include the change.
            if (before.Durability <= 10) await f.WriteAsync(tx => tx.SetDurabilityAsync(me.Id, 100));
            before = await me.HeroAsync();
            var chestsBefore = await ChestsAsync(me.Id);
            var reply = await me.BattleAsync(me.Id, 6);
            AssertFought(reply);
            var after = await me.HeroAsync();
            var header = reply["bLog"].Split('|')[0].Split('*');
            // Both sides carry the player's name and agree in the field that follows it, as the
            // shadow is the hero itself.
            Assert.Equal((me.Name, me.Name, header[1], "6"), (header[0], header[3], header[4], header[7]));
            Assert.Equal((before.WinCount, before.LoseCount, before.Rank, before.LadderPoint), (after.WinCount, after.LoseCount, after.Rank, after.LadderPoint));
            if (reply["result"] == "2")
            {
                sawWin = true;
                // The chests wait in the postbox, as the battle's result says; the bag the client holds is unchanged.
                var waiting = await f.ReadAsync(tx => tx.WaitingPresentsAsync(me.Id, 100));
                Assert.Equal((before.Penny + 100_000, before.Durability, "100000", chestsBefore),
                    (after.Penny, after.Durability, reply["matchMoney"], await ChestsAsync(me.Id)));
                // Earlier wins in this loop may have left presents of their own, so the last entry
                // is the one checked. The 100 asked for is more than 60 rounds can add.
                Assert.Equal(("E|6|2", Postbox.ShadowWinMessage), (waiting[^1].Item, waiting[^1].Message));
            }
            else
            {
                sawLoss = true;
                Assert.Equal((before.Penny, before.Durability - 10, "0", chestsBefore),
                    (after.Penny, after.Durability, reply["matchMoney"], await ChestsAsync(me.Id)));
            }
            // Each offer is used once.
            var again = await me.BattleAsync(me.Id, 6);
            Assert.Equal(("0", "server_error_no_shadow"), (again["rs"], again["error"]));
        }
        Assert.True(sawWin && sawLoss, "a fight against an equal shadow should go both ways");
    }

    [Fact]
    public async Task A_shadow_win_with_a_full_bag_still_gets_its_chests_in_the_postbox()
    {
        var me = await f.NewAsync();
        await f.WriteAsync(async tx =>
        {
            // Fills slots 8 to 30 and leaves the first seven with what a new hero has there.
            for (int slot = 8; slot <= 30; slot++) await tx.PutSlotAsync(me.Id, slot, ItemRecord.Stack(ItemKind.Mineral, 10, 1));
        });
        for (int i = 0; i < 60; i++)
        {
            await OfferShadowAsync(me.Id);
            // Restored before each try, so that a run of losses cannot end in a refusal for
            // durability.
            await f.WriteAsync(tx => tx.SetDurabilityAsync(me.Id, 100));
            var reply = await me.BattleAsync(me.Id, 6);
            AssertFought(reply);
            // A loss proves nothing here, so the loop goes on to the next offer. The test ends at
            // the first win, and therefore the first waiting present is the one to check.
            if (reply["result"] != "2") continue;
            Assert.Equal(0, await ChestsAsync(me.Id));
            var waiting = await f.ReadAsync(tx => tx.WaitingPresentsAsync(me.Id, 10));
            Assert.Equal(("E|6|2", Postbox.ShadowWinMessage), (waiting[0].Item, waiting[0].Message));
            return;
        }
        Assert.Fail("sixty shadow battles without a win");
    }

    /// <summary>
    /// Adds up the amounts in the stacks, not the slots they take: a stack of 2 and a stack of 1
    /// count as 3.
    /// </summary>
    Task<int> ChestsAsync(string id) => f.ReadAsync(async tx =>
        (await tx.GetBagAsync(id)).Items().Where(e => e.Item is { Kind: ItemKind.Consumable, Type: Loot.HeroicChest }).Sum(e => e.Item.Amount));

    [Fact]
    public async Task The_daily_limit_counts_the_days_normal_battles_the_boost_raises_it_and_midnight_resets_it()
    {
        // The three opponents stand 3, 2 and 1 places above the player, all within the plain
        // window, so any refusal below comes from the limit.
        var row = await RowAsync(4);
        var (tops, me) = (row[..3], row[3]);
        var now = f.Clock.GetUtcNow();
        await f.WriteAsync(async tx =>
        {
            // Four stored battles leave room for one more out of five. The first real battle takes
            // it and the second is refused; had yesterday's or the friendly one counted, the first
            // would already fail.
            for (int i = 0; i < 4; i++) await tx.InsertBattleAsync(new BattleRecord(0, me.Id, tops[0].Id, 1, false, 0, "x", now));
            // Yesterday's and other modes' battles do not count.
            await tx.InsertBattleAsync(new BattleRecord(0, me.Id, tops[0].Id, 1, false, 0, "x", now.AddDays(-1)));
            await tx.InsertBattleAsync(new BattleRecord(0, me.Id, tops[0].Id, 2, false, 0, "x", now));
        });
        await f.MakeWeakAsync(me.Id);
        foreach (var t in tops) await f.MakeStrongAsync(t.Id);
        // Each opponent beaten climbs out of reach, so each try names another.
        AssertFought(await me.BattleAsync(tops[0].Id, 1));
        // The refusal says when the allowance starts again: the next midnight UTC, as 14 digits in UTC.
        var limited = await me.BattleAsync(tops[1].Id, 1);
        // Compares the exact list of fields in order, so an extra field in the refusal fails the
        // test.
        Assert.Equal(new[] { "rs", "error", "resetTime" }, limited.Keys);
        Assert.Equal(("0", "server_error_challenge_limit"), (limited["rs"], limited["error"]));
        Assert.Equal(now.UtcDateTime.Date.AddDays(1).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), limited["resetTime"]);

        // The boost lifts the allowance from 5 to 20, so the sixth battle of the day goes through.
        await f.WriteAsync(tx => tx.PutPremiumBoostAsync(me.Id, new PremiumBoost(5, now.AddHours(1))));
        AssertFought(await me.BattleAsync(tops[1].Id, 1));

        // The count starts again at midnight (UTC); the boost has run out by then.
        f.Clock.Advance(TimeSpan.FromDays(1));
        AssertFought(await me.BattleAsync(tops[2].Id, 1));
    }

    [Fact]
    public async Task The_boost_widens_the_window_to_twenty_places()
    {
        // The player is row[21], so an opponent's distance is 21 minus its index. Refused battles
        // leave the ladder alone, so the distances hold until the last line, where row[1] is
        // exactly 20 places up.
        var row = await RowAsync(22);
        var me = row[^1];
        await f.MakeStrongAsync(me.Id);
        Assert.Equal("server_error_out_of_range", (await me.BattleAsync(row[15].Id, 1))["error"]); // 6 places up
        await f.WriteAsync(tx => tx.PutPremiumBoostAsync(me.Id, new PremiumBoost(5, f.Clock.GetUtcNow().AddDays(1))));
        Assert.Equal("server_error_out_of_range", (await me.BattleAsync(row[0].Id, 1))["error"]); // 21 places up
        AssertFought(await me.BattleAsync(row[1].Id, 1));
    }

    [Fact]
    public async Task Battles_started_at_once_by_one_player_all_count()
    {
        // Four battles fit in the daily five and the farthest defender is four places up, so
        // neither limit can refuse one, whichever request is handled first.
        var row = await RowAsync(5);
        var (defenders, me) = (row[..4], row[4]);
        foreach (var d in defenders) await f.MakeStrongAsync(d.Id);
        await f.MakeWeakAsync(me.Id);
        var ids = row.Select(p => p.Id).ToArray();
        // The sum over all five heroes must be the same before and after: money moves between them
        // and none may appear or vanish.
        async Task<long> TotalMoney() { long sum = 0; foreach (var id in ids) sum += (await f.HeroAsync(id)).Penny; return sum; }
        long total = await TotalMoney();
        var m0 = await me.HeroAsync();

        var replies = await Task.WhenAll(defenders.Select(d => me.BattleAsync(d.Id, 1)));

        Assert.All(replies, r => Assert.Equal(("1", "1"), (r["rs"], r["result"])));
        // Each loss costs 5 % of what was left: applied one after another, whatever the order.
        var expected = new List<int>();
        // Follows the player's money loss by loss, storing what is left each time. From 1,000 it
        // gives 950, 903, 858 and 816, as the fee is rounded down at each step. Two battles
        // working from the same starting balance would repeat a number and fail.
        for (int penny = m0.Penny, i = 0; i < 4; i++) expected.Add(penny -= penny * 5 / 100);
        // The order in which the requests were handled is unknown, so the replies are sorted from
        // highest to lowest before they are compared.
        Assert.Equal(expected, replies.Select(r => int.Parse(r["penny"])).Order().Reverse());
        var m1 = await me.HeroAsync();
        Assert.Equal((expected[^1], m0.LoseCount + 4, m0.Durability - 4 * BattleRules.DurabilityWear), (m1.Penny, m1.LoseCount, m1.Durability));
        Assert.Equal(total, await TotalMoney());
        // Four different codes show that each request stored a battle of its own.
        Assert.Equal(4, replies.Select(r => r["bCode"]).Distinct().Count());
        foreach (var d in defenders) Assert.Equal(1, (await d.HeroAsync()).WinCount);
        await f.AssertLadderConsistentAsync();
        await f.AssertLedgerBalancedAsync();
    }

    [Fact]
    public async Task Ladder_points_move_heroes_between_tiers_and_keep_every_tier_in_order()
    {
        var me = await f.NewAsync();
        // The number is the new score, not a change to it: after 1500, passing -50 ends at 0
        // points, where a change would have left 1450. Negative scores are raised to 0.
        await f.WriteAsync(tx => tx.MoveOnLadderAsync(me.Id, 1500));
        var h = await me.HeroAsync();
        Assert.Equal((2, 1500), (h.Tier, h.LadderPoint));
        await f.AssertLadderConsistentAsync();
        await f.WriteAsync(tx => tx.MoveOnLadderAsync(me.Id, -50));
        Assert.Equal((1, 0), ((await me.HeroAsync()).Tier, (await me.HeroAsync()).LadderPoint));
        // A hero that drops into a tier lands at its bottom when its points are the lowest, so its
        // rank equals the number of heroes there.
        Assert.Equal(await f.ReadAsync(tx => tx.CountHeroesInTierAsync(1)), (await me.HeroAsync()).Rank);
        await f.AssertLadderConsistentAsync();
    }

    /// <summary>
    /// Splits plain "key=value" text without any decoding. A part with no "=" or a key that occurs
    /// twice throws, so a malformed reply fails the test.
    /// </summary>
    static Dictionary<string, string> Pairs(string raw) => raw.Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    [Fact]
    public async Task Battle_rank_lists_the_players_tier_from_24_places_above_it_in_rank_order()
    {
        var me = await f.NewAsync();
        var hero = await me.HeroAsync();
        var reply = Pairs(await f.RawAsync("battleRank.php", ("id", me.Id)));
        Assert.Equal(("1", hero.Rank.ToString()), (reply["rs"], reply["myRank"]));
        // The legend names tier 1 and the number of heroes in it, which is counted here in the
        // store because the shared world keeps growing.
        Assert.Equal($"1|{await f.ReadAsync(tx => tx.CountHeroesInTierAsync(1))}|0", reply["legend"]);
        // Collects whichever of e1 to e30 are present, because a list that reaches the end of the
        // tier is shorter than 30.
        var entries = Enumerable.Range(1, 30).Where(i => reply.ContainsKey("e" + i)).Select(i => reply["e" + i].Split('|')).ToList();
        // The player is last of its tier: 24 above it and itself.
        Assert.Equal(Enumerable.Range(hero.Rank - 24, 25).Select(r => r.ToString()), entries.Select(e => e[0]));
        Assert.Equal(new[] { hero.Rank.ToString(), me.Id, me.Name, "KR" }, entries[^1]);
        Assert.All(entries, e => Assert.Equal(4, e.Length));
        Assert.All(entries, e => Assert.Equal(e[3].ToUpperInvariant(), e[3]));

        // Near the top the list starts at 1 and runs 30 places.
        var third = (await f.ReadAsync(tx => tx.LadderAsync(2, 3, 1)))[0];
        var top = Pairs(await f.RawAsync("battleRank.php", ("id", third.HeroId)));
        Assert.Equal(Enumerable.Range(1, 30).Select(r => r.ToString()), Enumerable.Range(1, 30).Select(i => top["e" + i].Split('|')[0]));
        Assert.Equal(third.HeroId, top["e3"].Split('|')[1]);

        // Compares the raw text, which also fixes the order of the fields in the refusal.
        Assert.Equal("rs=0&error=server_error_unknown_hero", await f.RawAsync("battleRank.php", ("id", "NOBODY0000")));
    }

    [Fact]
    public async Task Mode_data_names_the_players_hero_and_no_others()
    {
        var (a, p) = await f.NewPlayerAsync(type: 3);
        var reply = await f.PostAsync("modeData.php", ("id", a.Id));
        // The first of the three places holds the hero's type and name; the other two are present
        // but read "0" with an empty name.
        Assert.Equal(("1", "3", p["heroName"], "0", "", "0", ""),
            (reply["rs"], reply["heroType1"], reply["heroName1"], reply["heroType2"], reply["heroName2"], reply["heroType3"], reply["heroName3"]));
        Assert.Equal("server_error_unknown_hero", (await f.PostAsync("modeData.php", ("id", "NOBODY0000")))["error"]);
    }

    [Fact]
    public async Task A_computer_round_fights_normal_battles_that_move_the_ladder_and_challenges_a_player()
    {
        var me = await f.NewAsync();
        // Stripped of its gear, the player is likely to lose if it is the one challenged, though
        // the test does not depend on it.
        await f.MakeWeakAsync(me.Id);

        var fought = await f.Server.ComputerFights.RunRoundAsync();

        Assert.NotEmpty(fought);
        Assert.All(fought, o => Assert.Equal(1, o.Mode));
        foreach (var o in fought)
        {
            var stored = await f.ReadAsync(tx => tx.FindBattleAsync(o.Code));
            // The outcomes handed back by the round must match what was stored under their codes.
            Assert.Equal((o.Attacker.Id, o.DefenderId, o.Log), (stored!.AttackerId, stored.DefenderId, stored.Log));
            Assert.True(await f.ReadAsync(tx => tx.IsComputerAsync(o.Attacker.Id)));
            // Every battle has a winner who gains points.
            var winner = await f.HeroAsync(o.AttackerWon ? o.Attacker.Id : o.DefenderId);
            Assert.True(winner.LadderPoint >= BattleRules.BaseStake);
        }
        await f.AssertLadderConsistentAsync();

        // A player's hero exists, so one battle of the round challenged one.
        var againstPlayers = new List<Battle.BattleOutcome>();
        foreach (var o in fought)
            if (!await f.ReadAsync(tx => tx.IsComputerAsync(o.DefenderId))) againstPlayers.Add(o);
        Assert.NotEmpty(againstPlayers);
        var challenged = againstPlayers[^1]; // the round's own challenge of a player comes last
        Assert.Contains(await f.ReadAsync(tx => tx.BattlesOfHeroAsync(challenged.DefenderId, 5)), b => b.Code == challenged.Code);
        // Beaten by a computer-run hero, the player has something to avenge.
        var loss = await f.ReadAsync(tx => tx.FindUnavengedLossAsync(challenged.DefenderId, challenged.Attacker.Id, BattleRules.AvengeableModes));
        // The search is by this pair of heroes, and it is checked when the computer-run hero won;
        // when the player held out, there need be no loss to find.
        if (challenged.AttackerWon) Assert.NotNull(loss);
    }

    [Fact]
    public async Task Computer_rounds_challenge_a_player_only_a_few_times_a_day()
    {
        // A world of its own with one player, so every round's challenge of a player is aimed at it.
        var dir = Path.Combine(Path.GetTempPath(), "vastrel-fights-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system pick a free port. The interval is null so that no rounds run
            // by themselves, and the eight below are all that is counted.
            await using var server = await VastrelServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = TestDatabases.For(dir), ComputerFightInterval = null,
                ConfigureLogging = l => l.ClearProviders(),
            });
            var a = TestAccount.New();
            // The hero is made through the public page, as a client would do it, because this
            // server is not the fixture's and has no ready-made players.
            var created = Util.ConvertRawToDictionary(await ServerFixture.RawAsync(server, f.Http, "createHero.php", ("id", a.Id),
                ("heroType", "2"), ("heroName", "Loner"), ("socialName", "Tester"), ("countryCode", "kr"),
                ("email", "tester@vastrel.local"), ("credential", a.Credential)));
            Assert.Equal("1", created["rs"]);

            // Eight rounds are more than the daily allowance of challenges, so the total must stop
            // exactly at the limit and not merely stay below it.
            int againstMe = 0;
            for (int round = 0; round < 8; round++)
                againstMe += (await server.ComputerFights.RunRoundAsync()).Count(o => o.DefenderId == a.Id);

            Assert.Equal(BattleRules.ComputerChallengesPerPlayerDaily, againstMe);
            // This server is started without a test clock, so the day's bounds come from the real
            // UTC time.
            var (from, to) = BattleRules.Today(DateTimeOffset.UtcNow);
            await using var tx = await server.Store.BeginAsync(write: false);
            // The store's own count for the day has to agree with the outcomes the rounds
            // returned.
            Assert.Equal(againstMe, await tx.CountComputerAttacksOnAsync(a.Id, from, to));
        }
        finally
        {
            // The server is declared inside the try block and so is disposed before this runs,
            // which releases its files before the folder is deleted.
            ServerFixture.TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_server_with_an_interval_fights_rounds_by_itself_until_it_stops()
    {
        // Checks the default without starting a server: options that do not mention the interval
        // still have one.
        Assert.NotNull(new ServerOptions { DataDirectory = "unused" }.ComputerFightInterval); // on unless turned off
        var dir = Path.Combine(Path.GetTempPath(), "vastrel-fights-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await VastrelServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDirectory = dir, Database = TestDatabases.For(dir), ComputerFightInterval = TimeSpan.FromMilliseconds(50),
                ConfigureLogging = l => l.ClearProviders(),
            });
            var deadline = DateTime.UtcNow.AddSeconds(20);
            string rs;
            // Nothing calls a round here; the test polls for the battle with code 1, the first in
            // a new database. The loop asks at least once and gives up after 20 s, far longer than
            // the 50 ms interval needs.
            do
            {
                await Task.Delay(50);
                rs = Util.ConvertRawToDictionary(await ServerFixture.RawAsync(server, f.Http, "battleLog.php", ("bCode", "1")))["rs"];
            } while (rs != "1" && DateTime.UtcNow < deadline);
            Assert.Equal("1", rs);
        }
        finally
        {
            ServerFixture.TryDelete(dir);
        }
    }
}

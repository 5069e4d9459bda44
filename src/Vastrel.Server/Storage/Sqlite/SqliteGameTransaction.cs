using Microsoft.Data.Sqlite;
using SQLitePCL;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// One request's transaction on a connection lent by the store. Every value reaches SQLite as a
/// parameter, never as SQL text, so each statement is compiled once per connection and reused.
/// Session changes go to the store's <see cref="SessionTable"/> when the transaction commits.
/// Ranks come from the store's <see cref="Ladder"/> of the same moment as the rows the
/// transaction reads; a writer changes its own copy, which the store takes up at commit.
/// </summary>
sealed partial class SqliteGameTransaction : IGameTransaction
{
    const int SqliteConstraint = 19;
    const int SqliteConstraintUnique = 2067;

    readonly SqliteGameStore store;
    readonly StoreConnection connection;
    readonly bool lent;
    // In call order: a new session, or (Replacement null) a last-seen time for the account's session.
    List<(string AccountId, SessionRecord? Replacement, DateTimeOffset Seen)>? sessionChanges;
    // The ladder as the transaction found it, and as it stands after the transaction's own moves.
    Ladder? ladderAtStart, ladder;
    bool released;

    /// <param name="lent">Whether the transaction gives the connection back to the store when it ends.</param>
    public SqliteGameTransaction(SqliteGameStore store, StoreConnection connection, bool canWrite, bool lent)
    {
        this.store = store;
        this.connection = connection;
        CanWrite = canWrite;
        this.lent = lent;
    }

    public bool CanWrite { get; }

    SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        ObjectDisposedException.ThrowIf(released, this);
        var cmd = connection.Statement(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>The statement for this SQL, run straight on SQLite, with its parameters bound; reset it when done.</summary>
    BareStatement Query(string sql, params (string Name, object? Value)[] args)
    {
        ObjectDisposedException.ThrowIf(released, this);
        var q = connection.Bare(sql);
        q.Reset();
        foreach (var (name, value) in args) q.Bind(name, value);
        return q;
    }

    Task<int> Execute(string sql, params (string, object?)[] args)
    {
        if (!CanWrite) throw new InvalidOperationException("This request's transaction is read-only");
        return Task.FromResult(Query(sql, args).Execute());
    }

    /// <summary>An integer result (0 for none or NULL).</summary>
    Task<long> Scalar(string sql, params (string, object?)[] args) => Task.FromResult(Query(sql, args).Scalar());

    static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    public Task<AccountRecord?> FindAccountAsync(string accountId)
    {
        var q = Query("SELECT id, credential_hash, social_name, email, is_computer, created_ms FROM accounts WHERE id = $id;", ("$id", accountId));
        try
        {
            return Task.FromResult(q.Step() ? ReadAccount(q) : null);
        }
        finally
        {
            q.Reset();
        }
    }

    public Task InsertAccountAsync(AccountRecord a) => Execute(
        "INSERT INTO accounts (id, credential_hash, social_name, email, is_computer, created_ms) VALUES ($id, $h, $s, $e, $c, $t);",
        ("$id", a.Id), ("$h", a.CredentialHash), ("$s", a.SocialName), ("$e", a.Email), ("$c", a.IsComputer ? 1 : 0), ("$t", Ms(a.Created)));

    public Task UpdateAccountContactAsync(string accountId, string socialName, string email) => Execute(
        "UPDATE accounts SET social_name = $s, email = $e WHERE id = $id;", ("$id", accountId), ("$s", socialName), ("$e", email));

    // The ladder's version in the same snapshot as the row, so a rank never mixes two moments.
    const string HeroColumns =
        "id, hero_type, nickname, nickname_key, country_code, base_attack, base_health, penny, gold, bonus_penny, durability, " +
        "tier, ladder_seq, ladder_point, win_count, lose_count, wanted_count, reward_ms, created_ms";
    const string LadderVersion = "(SELECT next_seq FROM ladder_state)";

    public Task<HeroRecord?> FindHeroAsync(string heroId)
    {
        var q = Query($"SELECT {HeroColumns}, {LadderVersion} FROM heroes WHERE id = $id;", ("$id", heroId));
        try
        {
            if (!q.Step()) return Task.FromResult<HeroRecord?>(null);
            var hero = ReadHero(q, 0);
            Saw(hero.Id, hero.Penny, hero.Gold);
            return Task.FromResult<HeroRecord?>(hero);
        }
        finally
        {
            q.Reset();
        }
    }

    static readonly string AccountAndHeroSql =
        "SELECT a.id, a.credential_hash, a.social_name, a.email, a.is_computer, a.created_ms, " +
        string.Join(", ", HeroColumns.Split(", ").Select(c => "h." + c)) + ", " + LadderVersion +
        " FROM accounts a LEFT JOIN heroes h ON h.id = a.id WHERE a.id = $id;";

    public Task<(AccountRecord? Account, HeroRecord? Hero)> FindAccountAndHeroAsync(string accountId)
    {
        var q = Query(AccountAndHeroSql, ("$id", accountId));
        try
        {
            if (!q.Step()) return Task.FromResult<(AccountRecord?, HeroRecord?)>((null, null));
            return Task.FromResult<(AccountRecord?, HeroRecord?)>((ReadAccount(q), q.IsNull(6) ? null : ReadHero(q, 6)));
        }
        finally
        {
            q.Reset();
        }
    }

    static AccountRecord ReadAccount(BareStatement r) =>
        new(r.Text(0), r.Blob(1), r.Text(2), r.Text(3), r.Long(4) != 0, Time(r.Long(5)));

    /// <summary>A hero from <see cref="HeroColumns"/> and the ladder's version, starting at column <paramref name="at"/>.</summary>
    HeroRecord ReadHero(BareStatement r, int at)
    {
        var entry = new Ladder.Entry(r.Int(at + 11), r.Int(at + 13), r.Long(at + 12), r.Text(at));
        return new()
        {
            Id = entry.Id, HeroType = r.Int(at + 1), Nickname = r.Text(at + 2), NicknameKey = r.Text(at + 3),
            CountryCode = r.Text(at + 4), BaseAttack = r.Int(at + 5), BaseHealth = r.Int(at + 6), Penny = r.Int(at + 7),
            Gold = r.Int(at + 8), BonusPenny = r.Int(at + 9), Durability = r.Int(at + 10), Tier = entry.Tier,
            Rank = LadderAt(r.Long(at + 19)).RankOf(entry), LadderPoint = entry.Points, WinCount = r.Int(at + 14),
            LoseCount = r.Int(at + 15), WantedCount = r.Int(at + 16),
            RewardDate = r.IsNull(at + 17) ? null : Time(r.Long(at + 17)), Created = Time(r.Long(at + 18)),
        };
    }

    // A NOT NULL integer column straight from the statement: the reader's own getters first ask
    // SQLite whether the value is NULL, which doubled the calls of the reads a login makes.
    static int Int(SqliteDataReader r, int column) => SqliteColumns.Int(r, column);
    static long Long(SqliteDataReader r, int column) => SqliteColumns.Long(r, column);

    /// <summary>The ladder this transaction sees; <paramref name="version"/> is the one its snapshot of the file names.</summary>
    Ladder LadderAt(long version)
    {
        if (ladder is null) ladder = ladderAtStart = store.LadderAt(version, connection);
        return ladder;
    }

    async Task<Ladder> LadderAsync()
    {
        if (ladder is not null) return ladder;
        return LadderAt(await Scalar($"SELECT {LadderVersion};").ConfigureAwait(false));
    }

    public async Task<bool> IsNicknameTakenAsync(string nickname)
    {
        var keys = TextRules.KeysOf(nickname);
        return await Scalar("SELECT EXISTS (SELECT 1 FROM heroes WHERE nickname_skeleton = $s) OR EXISTS (SELECT 1 FROM heroes WHERE nickname_cased_skeleton = $c);",
            ("$s", keys.Skeleton), ("$c", keys.CasedSkeleton)).ConfigureAwait(false) != 0;
    }

    public async Task<bool> TryInsertHeroAsync(HeroRecord h)
    {
        var ladderNow = await LadderAsync().ConfigureAwait(false);
        var entry = new Ladder.Entry(h.Tier, h.LadderPoint, ladderNow.NextSeq, h.Id);
        // The skeletons follow from the name itself; their unique indexes settle two creations racing for look-alike names.
        var keys = TextRules.KeysOf(h.Nickname);
        try
        {
            await Execute(
                $"INSERT INTO heroes ({HeroColumns}, nickname_skeleton, nickname_cased_skeleton) VALUES ($id, $type, $nick, $key, $cc, $atk, $hp, " +
                "$penny, $gold, $bonus, $dur, $tier, $seq, $lp, $win, $lose, $wanted, $reward, $created, $skel, $cased);",
                ("$skel", keys.Skeleton), ("$cased", keys.CasedSkeleton),
                ("$id", h.Id), ("$type", h.HeroType), ("$nick", h.Nickname), ("$key", h.NicknameKey), ("$cc", h.CountryCode),
                ("$atk", h.BaseAttack), ("$hp", h.BaseHealth), ("$penny", h.Penny), ("$gold", h.Gold), ("$bonus", h.BonusPenny),
                ("$dur", h.Durability), ("$tier", entry.Tier), ("$seq", entry.Seq), ("$lp", entry.Points), ("$win", h.WinCount),
                ("$lose", h.LoseCount), ("$wanted", h.WantedCount), ("$reward", h.RewardDate is { } rd ? Ms(rd) : null),
                ("$created", Ms(h.Created))).ConfigureAwait(false);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint && e.SqliteExtendedErrorCode == SqliteConstraintUnique)
        {
            // A failed statement leaves SQLite's transaction intact; nothing of the row was written.
            return false;
        }
        ladder = ladderNow.With(entry);
        Saw(h.Id, h.Penny, h.Gold);
        Record(h.Id, LedgerKeys.Penny, h.Penny);
        Record(h.Id, LedgerKeys.Gold, h.Gold);
        return true;
    }

    public async Task<int> CountHeroesInTierAsync(int tier) => (await LadderAsync().ConfigureAwait(false)).CountInTier(tier);

    public async Task<IReadOnlyList<string>> ComputerHeroIdsAsync(int tier)
    {
        // Through the index of computer-run accounts: as many rows as there are such heroes, however many players there are.
        var cmd = Command(
            "SELECT h.id FROM accounts a JOIN heroes h ON h.id = a.id WHERE a.is_computer = 1 AND h.tier = $t ORDER BY a.id;",
            ("$t", tier));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var ids = new List<string>();
        while (await r.ReadAsync().ConfigureAwait(false)) ids.Add(r.GetString(0));
        return ids;
    }

    const string SlotColumns =
        "slot, kind, type, grade_amount, level, attack_power, defence_power, attack_up, damage_down, hp_up, accuracy_up, " +
        "guard_up, critical_up, absorb_up, combo_up, is_worn";

    // A grouped write turn: the writer's bag memory is this transaction's to use (WrittenBags).
    bool Grouped => lent && CanWrite && !released;

    public async Task<Bag> GetBagAsync(string heroId)
    {
        if (Grouped && store.WrittenBags.Find(heroId) is { } known) return known;
        var bag = await ReadBag($"SELECT {SlotColumns} FROM inventory WHERE hero_id = $id ORDER BY slot;", heroId).ConfigureAwait(false);
        if (Grouped) store.WrittenBags.Remember(heroId, bag);
        return bag;
    }

    public Task<Bag> GetWornAsync(string heroId) =>
        ReadBag($"SELECT {SlotColumns} FROM inventory WHERE hero_id = $id AND is_worn = 1 ORDER BY slot;", heroId);

    Task<Bag> ReadBag(string sql, string heroId)
    {
        var q = Query(sql, ("$id", heroId));
        try
        {
            var bag = new Bag();
            while (q.Step()) bag[q.Int(0)] = ReadItem(q, 1);
            return Task.FromResult(bag);
        }
        finally
        {
            q.Reset();
        }
    }

    // An occupied slot is changed in place: REPLACE would delete the row and insert it again, index and all.
    const string PutSlotSql =
        "INSERT INTO inventory (hero_id, slot, kind, type, grade_amount, level, attack_power, defence_power, attack_up, " +
        "damage_down, hp_up, accuracy_up, guard_up, critical_up, absorb_up, combo_up, is_worn) VALUES ($id, $slot, $kind, $type, $ga, " +
        "$lv, $ap, $dp, $o1, $o2, $o3, $o4, $o5, $o6, $o7, $o8, $worn) ON CONFLICT (hero_id, slot) DO UPDATE SET kind = excluded.kind, " +
        "type = excluded.type, grade_amount = excluded.grade_amount, level = excluded.level, attack_power = excluded.attack_power, " +
        "defence_power = excluded.defence_power, attack_up = excluded.attack_up, damage_down = excluded.damage_down, hp_up = excluded.hp_up, " +
        "accuracy_up = excluded.accuracy_up, guard_up = excluded.guard_up, critical_up = excluded.critical_up, absorb_up = excluded.absorb_up, " +
        "combo_up = excluded.combo_up, is_worn = excluded.is_worn;";

    public async Task PutSlotAsync(string heroId, int slot, ItemRecord? item)
    {
        if (slot is < 1 or > GameRules.BagSize) throw new ArgumentOutOfRangeException(nameof(slot));
        if (!CanWrite) throw new InvalidOperationException("This request's transaction is read-only");
        // The ledger counts what left the slot and what came in.
        bool known = false;
        var held = Grouped ? store.WrittenBags.FindSlot(heroId, slot, out known) : null;
        if (!known) held = await SlotOf(heroId, slot).ConfigureAwait(false);
        RecordItem(heroId, held, -1);
        RecordItem(heroId, item, +1);
        if (item is null)
        {
            await Execute("DELETE FROM inventory WHERE hero_id = $id AND slot = $slot;", ("$id", heroId), ("$slot", slot)).ConfigureAwait(false);
            if (Grouped) store.WrittenBags.Put(heroId, slot, null);
            return;
        }
        var o = item.Options;
        await Execute(
            PutSlotSql,
            ("$id", heroId), ("$slot", slot), ("$kind", (int)item.Kind), ("$type", item.Type), ("$ga", item.GradeOrAmount),
            ("$lv", item.Level), ("$ap", item.AttackPower), ("$dp", item.DefencePower), ("$o1", o.AttackUp), ("$o2", o.DamageDown),
            ("$o3", o.HpUp), ("$o4", o.AccuracyUp), ("$o5", o.GuardUp), ("$o6", o.CriticalUp), ("$o7", o.AbsorbUp),
            ("$o8", o.ComboUpTenths), ("$worn", item.IsWorn ? 1 : 0)).ConfigureAwait(false);
        if (Grouped) store.WrittenBags.Put(heroId, slot, item);
    }

    public Task<IReadOnlyList<PremiumBoost>> ActivePremiumBoostsAsync(string heroId, DateTimeOffset now)
    {
        var q = Query("SELECT code, end_ms FROM premium_boosts WHERE hero_id = $id AND end_ms > $now ORDER BY code;", ("$id", heroId), ("$now", Ms(now)));
        try
        {
            List<PremiumBoost>? list = null;
            while (q.Step()) (list ??= []).Add(new PremiumBoost(q.Int(0), Time(q.Long(1))));
            return Task.FromResult<IReadOnlyList<PremiumBoost>>(list ?? (IReadOnlyList<PremiumBoost>)[]);
        }
        finally
        {
            q.Reset();
        }
    }

    public Task PutPremiumBoostAsync(string heroId, PremiumBoost boost) => Execute(
        "INSERT OR REPLACE INTO premium_boosts (hero_id, code, end_ms) VALUES ($id, $code, $end);",
        ("$id", heroId), ("$code", boost.Code), ("$end", Ms(boost.End)));

    public async Task<IReadOnlyList<FriendEntry>> FriendsAsync(string heroId, int limit)
    {
        var cmd = Command(
            "SELECT h.id, h.nickname, h.country_code FROM friends f JOIN heroes h ON h.id = f.friend_id " +
            "WHERE f.hero_id = $id ORDER BY f.created_ms, f.friend_id LIMIT $limit;", ("$id", heroId), ("$limit", limit));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<FriendEntry>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(new FriendEntry(r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    public async Task<int> CountFriendsAsync(string heroId) =>
        (int)await Scalar("SELECT COUNT(*) FROM friends WHERE hero_id = $id;", ("$id", heroId)).ConfigureAwait(false);

    public Task AddFriendAsync(string heroId, string friendId, DateTimeOffset at) => Execute(
        "INSERT OR IGNORE INTO friends (hero_id, friend_id, created_ms) VALUES ($id, $f, $t);", ("$id", heroId), ("$f", friendId), ("$t", Ms(at)));

    public Task<SessionRecord?> FindSessionAsync(string accountId)
    {
        ObjectDisposedException.ThrowIf(released, this);
        return Task.FromResult(store.Sessions.Find(accountId));
    }

    public Task PutSessionAsync(SessionRecord s)
    {
        ObjectDisposedException.ThrowIf(released, this);
        (sessionChanges ??= []).Add((s.AccountId, s, default));
        return Task.CompletedTask;
    }

    public async Task TouchSessionAsync(string accountId, DateTimeOffset at)
    {
        if (!CanWrite) throw new InvalidOperationException("This request's transaction is read-only");
        // Loaded first, so the change at commit finds the session the file holds.
        await FindSessionAsync(accountId).ConfigureAwait(false);
        (sessionChanges ??= []).Add((accountId, null, at));
    }

    public async Task CommitAsync()
    {
        ObjectDisposedException.ThrowIf(released, this);
        await FlushLedgerAsync().ConfigureAwait(false);
        if (ladder is not null && !ReferenceEquals(ladder, ladderAtStart))
        {
            // Known to the store before the commit: a reader can name this version only once the commit is in.
            await Execute("UPDATE ladder_state SET next_seq = $n;", ("$n", ladder.NextSeq)).ConfigureAwait(false);
            store.Remember(ladder);
        }
        if (lent && CanWrite)
        {
            // Given back now: the turn goes on to the next writer while this one waits for its group's commit.
            released = true;
            await store.CommitWriteAsync(connection).ConfigureAwait(false);
        }
        else
        {
            connection.Run("COMMIT;");
            await Release().ConfigureAwait(false);
        }
        if (sessionChanges is { } changes)
            foreach (var (id, replacement, seen) in changes)
            {
                if (replacement is not null) store.Sessions.Put(replacement);
                else store.Sessions.Touch(id, seen);
            }
    }

    Task Release()
    {
        if (released) return Task.CompletedTask;
        released = true;
        return lent ? store.Release(connection, CanWrite) : Task.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        // Without a commit, releasing rolls everything back. A writer waits for its turn to be over,
        // so that what the request does next runs on its own thread, not the store's writer's.
        return new ValueTask(Release());
    }
}

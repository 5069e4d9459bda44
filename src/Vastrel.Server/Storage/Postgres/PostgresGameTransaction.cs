/*
 * Serves one request's reads and writes of accounts, heroes, bags, boosts, friends, sessions and
 * creation counts over a single connection. The hero and account methods take their lock first,
 * then build their SQL through Command; writes pass through Execute, which refuses a read-only
 * transaction. The column-list constants and the Read methods belong together, because rows are
 * read by position. New sessions wait in memory and reach the database in CommitAsync, which also
 * flushes the ledger. CommitAsync and DisposeAsync both finish in EndAsync, and after that Command
 * throws, so an instance lasts for one commit.
 */
using Npgsql;
using Vastrel.Server.Game;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Storage.Postgres;

/// <summary>
/// One request's transaction on a pooled connection. Every value reaches PostgreSQL as a
/// parameter, never as SQL text. A hero's rank is counted in the same statement that reads the
/// hero. A session a login issues is written when the transaction commits: inside it for a
/// writing one, right after it for a reading one.
/// </summary>
/// <remarks>
/// A writing transaction locks each hero it reads or changes (its row, FOR NO KEY UPDATE) before
/// the first read about it, and an account it may register: writers that touch the same hero take
/// turns, on whichever server they run, and each reads what the one before it committed. What a
/// page decides from a hero's money, bag, daily counts, postbox or mine is therefore never stale
/// when it writes. Two writers that lock two heroes in opposite order meet in a deadlock, which
/// PostgreSQL breaks by aborting one; the dispatcher runs that one again.
/// </remarks>
sealed partial class PostgresGameTransaction : IGameTransaction
{
    readonly PostgresGameStore store;
    readonly NpgsqlConnection connection;
    readonly NpgsqlTransaction transaction;
    /// <summary>
    /// Stays null until PutSessionAsync is first called. CommitAsync writes the list in order, so
    /// of two sessions for one account the later one remains.
    /// </summary>
    List<SessionRecord>? newSessions;
    // Heroes (and accounts) this writing transaction holds the lock of.
    HashSet<string>? lockedHeroes, lockedAccounts;
    /// <summary>
    /// Set by EndAsync before it disposes anything; Command, PutSessionAsync and CommitAsync check
    /// it.
    /// </summary>
    bool ended;

    /// <summary>
    /// Takes over the connection and the transaction, since EndAsync disposes both. The canWrite
    /// flag steers this class's own locks and checks and does not change the mode of the
    /// transaction passed in.
    /// </summary>
    public PostgresGameTransaction(PostgresGameStore store, NpgsqlConnection connection, NpgsqlTransaction transaction, bool canWrite)
    {
        this.store = store;
        this.connection = connection;
        this.transaction = transaction;
        CanWrite = canWrite;
    }

    /// <summary>
    /// Decides whether locks are taken, whether RequireWrite lets a write through, and whether new
    /// sessions are written inside the transaction or after it.
    /// </summary>
    public bool CanWrite { get; }

    /// <summary>
    /// Binds the command to this transaction, so it sees the transaction's own uncommitted rows.
    /// The caller disposes the command.
    /// </summary>
    NpgsqlCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        ObjectDisposedException.ThrowIf(ended, this);
        var cmd = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in args) cmd.Parameters.Add(Parameter(name, value));
        return cmd;
    }

    /// <summary>
    /// Npgsql refuses to send a parameter whose value is a plain null, so null becomes DBNull. A
    /// hero without a RewardDate reaches reward_ms as NULL this way.
    /// </summary>
    static NpgsqlParameter Parameter(string name, object? value) => value switch
    {
        null => new NpgsqlParameter(name, DBNull.Value),
        _ => new NpgsqlParameter(name, value),
    };

    void RequireWrite()
    {
        if (!CanWrite) throw new InvalidOperationException("This request's transaction is read-only");
    }

    /// <summary>
    /// Returns the number of rows affected. The write check comes before the command is built, so a
    /// read-only transaction fails here without a round trip.
    /// </summary>
    async Task<int> Execute(string sql, params (string, object?)[] args)
    {
        RequireWrite();
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Gives 0 both for no row and for NULL, and widens integer and bigint results alike to long.
    /// It makes no write check, so reading methods can use it too.
    /// </summary>
    async Task<long> Scalar(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return v is null or DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>In a writing transaction, takes the hero's lock before the first read or write about it; nothing when reading.</summary>
    async Task LockHeroAsync(string heroId)
    {
        // Add returns false for an id already in the set, so each hero costs one locking round
        // trip per transaction. When reading, the first test stops the line before a set is
        // created.
        if (!CanWrite || !(lockedHeroes ??= new(StringComparer.Ordinal)).Add(heroId)) return;
        // This lock mode makes other writers of the row wait, but not the foreign key checks of
        // rows that refer to the hero. An id with no hero row finds nothing and locks nothing.
        await using var cmd = Command("SELECT 1 FROM heroes WHERE id = @id FOR NO KEY UPDATE;", ("id", heroId));
        await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Locks two heroes in one agreed order, so two requests naming the same pair cannot each hold
    /// the hero the other wants. Call it before anything else locks either hero, or that order is
    /// lost.
    /// </summary>
    public async Task LockHeroesAsync(string first, string second)
    {
        // Ordinal order on every server, whatever side of the pair the request comes from.
        bool swap = string.CompareOrdinal(first, second) > 0;
        // For the pair "b", "a", swap is true and "a" is locked first, just as for "a", "b". If
        // both ids are equal, the second call returns at once.
        await LockHeroAsync(swap ? second : first).ConfigureAwait(false);
        await LockHeroAsync(swap ? first : second).ConfigureAwait(false);
    }

    /// <summary>
    /// In a writing transaction, the account's turn: two first logins of one new account (or its
    /// hero's creation beside a login) take turns instead of both registering it.
    /// </summary>
    async Task LockAccountAsync(string accountId)
    {
        // An advisory lock is used because a new account has no row to lock yet.
        if (!CanWrite || !(lockedAccounts ??= new(StringComparer.Ordinal)).Add(accountId)) return;
        // The id is hashed to the 64-bit key the lock function takes, and the prefix sets it apart
        // from the keys TryCountCreationAsync hashes. Two texts with the same hash would merely
        // wait for each other. PostgreSQL frees the lock when the transaction ends.
        await Scalar("SELECT pg_advisory_xact_lock(hashtextextended('account/' || @id, 0));", ("id", accountId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Drops fractions of a millisecond and the offset: a time 1.5 seconds after the epoch becomes
    /// 1500, and Time returns it in UTC.
    /// </summary>
    static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// Returns null when there is no such account. In a writing transaction the lock is held even
    /// then, so the caller can go on to InsertAccountAsync without another login registering the id
    /// in between.
    /// </summary>
    public async Task<AccountRecord?> FindAccountAsync(string accountId)
    {
        await LockAccountAsync(accountId).ConfigureAwait(false);
        await using var cmd = Command(
            "SELECT id, credential_hash, social_name, email, is_computer, created_ms FROM accounts WHERE id = @id;", ("id", accountId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadAccount(r) : null;
    }

    /// <summary>
    /// A duplicate id raises an error that aborts the whole transaction, as there is no savepoint
    /// here. Look the account up with FindAccountAsync first, which also takes its lock.
    /// </summary>
    public Task InsertAccountAsync(AccountRecord a) => Execute(
        "INSERT INTO accounts (id, credential_hash, social_name, email, is_computer, created_ms) VALUES (@id, @h, @s, @e, @c, @t);",
        ("id", a.Id), ("h", a.CredentialHash), ("s", a.SocialName), ("e", a.Email), ("c", a.IsComputer), ("t", Ms(a.Created)));

    /// <summary>
    /// An unknown id changes no row and raises no error.
    /// </summary>
    public Task UpdateAccountContactAsync(string accountId, string socialName, string email) => Execute(
        "UPDATE accounts SET social_name = @s, email = @e WHERE id = @id;", ("id", accountId), ("s", socialName), ("e", email));

    /// <summary>
    /// ReadHero takes these 19 columns by position, 0 to 18, with the rank after them at 19. Adding
    /// or moving a column means changing ReadHero's offsets as well.
    /// </summary>
    const string HeroColumns =
        "h.id, h.hero_type, h.nickname, h.nickname_key, h.country_code, h.base_attack, h.base_health, h.penny, h.gold, h.bonus_penny, " +
        "h.durability, h.tier, h.ladder_seq, h.ladder_point, h.win_count, h.lose_count, h.wanted_count, h.reward_ms, h.created_ms";

    // The place in its tier: those with more points, then those with as many that got there first
    // (then by id), counted through the ladder's index.
    const string RankColumn =
        "(SELECT count(*) FROM heroes o WHERE o.tier = h.tier AND o.ladder_point > h.ladder_point) + " +
        "(SELECT count(*) FROM heroes o WHERE o.tier = h.tier AND o.ladder_point = h.ladder_point AND " +
        "(o.ladder_seq < h.ladder_seq OR (o.ladder_seq = h.ladder_seq AND o.id COLLATE \"C\" < h.id COLLATE \"C\"))) + 1";

    /// <summary>
    /// Rank example: in a tier with points 50, 40 and 40, the hero with 40 points and the later
    /// ladder_seq counts one hero ahead on points and one ahead on sequence, so its place is 1 + 1
    /// + 1 = 3.
    /// </summary>
    const string HeroSelect = $"{HeroColumns}, {RankColumn}";

    // The order of a tier's places, as the ladder's index keeps it.
    const string LadderOrder = "h.ladder_point DESC, h.ladder_seq, h.id COLLATE \"C\"";

    public async Task<HeroRecord?> FindHeroAsync(string heroId)
    {
        // A writer locks the row in the same statement; a lock already held needs none.
        bool locking = CanWrite && (lockedHeroes ??= new(StringComparer.Ordinal)).Add(heroId);
        // The lock covers the hero's own row; the heroes counted for its rank stay unlocked.
        await using var cmd = Command($"SELECT {HeroSelect} FROM heroes h WHERE h.id = @id{(locking ? " FOR NO KEY UPDATE OF h" : "")};", ("id", heroId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadHero(r, 0) : null;
    }

    public async Task<(AccountRecord? Account, HeroRecord? Hero)> FindAccountAndHeroAsync(string accountId)
    {
        // A hero has the same id as its account, so one id serves both locks.
        await LockAccountAsync(accountId).ConfigureAwait(false);
        // The hero is locked by a statement of its own because PostgreSQL does not allow a row
        // lock on the optional side of a LEFT JOIN.
        await LockHeroAsync(accountId).ConfigureAwait(false);
        await using var cmd = Command(
            $"SELECT a.id, a.credential_hash, a.social_name, a.email, a.is_computer, a.created_ms, {HeroSelect} " +
            "FROM accounts a LEFT JOIN heroes h ON h.id = a.id WHERE a.id = @id;", ("id", accountId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return (null, null);
        // The account fills columns 0 to 5 and the hero starts at 6. That column is h.id, a
        // primary key, so NULL there means the join found no hero.
        return (ReadAccount(r), r.IsDBNull(6) ? null : ReadHero(r, 6));
    }

    static AccountRecord ReadAccount(NpgsqlDataReader r) =>
        new(r.GetString(0), r.IsDBNull(1) ? null : (byte[])r.GetValue(1), r.GetString(2), r.GetString(3), r.GetBoolean(4), Time(r.GetInt64(5)));

    /// <summary>A hero from <see cref="HeroSelect"/>, starting at column <paramref name="at"/>.</summary>
    static HeroRecord ReadHero(NpgsqlDataReader r, int at) => new()
    {
        Id = r.GetString(at), HeroType = r.GetInt32(at + 1), Nickname = r.GetString(at + 2), NicknameKey = r.GetString(at + 3),
        CountryCode = r.GetString(at + 4), BaseAttack = r.GetInt32(at + 5), BaseHealth = r.GetInt32(at + 6), Penny = r.GetInt32(at + 7),
        Gold = r.GetInt32(at + 8), BonusPenny = r.GetInt32(at + 9), Durability = r.GetInt32(at + 10), Tier = r.GetInt32(at + 11),
        LadderPoint = r.GetInt32(at + 13), WinCount = r.GetInt32(at + 14), LoseCount = r.GetInt32(at + 15), WantedCount = r.GetInt32(at + 16),
        RewardDate = r.IsDBNull(at + 17) ? null : Time(r.GetInt64(at + 17)), Created = Time(r.GetInt64(at + 18)),
        Rank = checked((int)r.GetInt64(at + 19)),
    };

    /// <summary>
    /// A name counts as taken when either of its skeletons matches a stored one; a hero stored with
    /// NULL skeletons matches nothing. No lock is taken, so another request may still claim the
    /// name after this answer, and the unique indexes settle that in TryInsertHeroAsync.
    /// </summary>
    public async Task<bool> IsNicknameTakenAsync(string nickname)
    {
        var keys = TextRules.KeysOf(nickname);
        return await Scalar(
            "SELECT (EXISTS (SELECT 1 FROM heroes WHERE nickname_skeleton = @s) OR EXISTS (SELECT 1 FROM heroes WHERE nickname_cased_skeleton = @c))::int;",
            ("s", keys.Skeleton), ("c", keys.CasedSkeleton)).ConfigureAwait(false) != 0;
    }

    /// <summary>
    /// Returns false when a unique constraint refuses the hero, be it the id or either nickname
    /// skeleton. Other database errors go to the caller.
    /// </summary>
    public async Task<bool> TryInsertHeroAsync(HeroRecord h)
    {
        RequireWrite();
        var keys = TextRules.KeysOf(h.Nickname);
        // A refused insert would end the whole transaction in PostgreSQL; the savepoint keeps the rest of it.
        await transaction.SaveAsync("hero").ConfigureAwait(false);
        try
        {
            // The hero's Rank is not stored. Its place follows from tier, points and the number
            // drawn from ladder_seq, so among equal points a newcomer comes after those already
            // there. A refused insert does not give its number back, which leaves a harmless gap,
            // since only the order counts.
            await Execute(
                "INSERT INTO heroes (id, hero_type, nickname, nickname_key, country_code, base_attack, base_health, penny, gold, bonus_penny, " +
                "durability, tier, ladder_seq, ladder_point, win_count, lose_count, wanted_count, reward_ms, created_ms, nickname_skeleton, " +
                "nickname_cased_skeleton) VALUES (@id, @type, @nick, @key, @cc, @atk, @hp, @penny, @gold, @bonus, @dur, @tier, " +
                "nextval('ladder_seq'), @lp, @win, @lose, @wanted, @reward, @created, @skel, @cased);",
                ("skel", keys.Skeleton), ("cased", keys.CasedSkeleton),
                ("id", h.Id), ("type", h.HeroType), ("nick", h.Nickname), ("key", h.NicknameKey), ("cc", h.CountryCode),
                ("atk", h.BaseAttack), ("hp", h.BaseHealth), ("penny", h.Penny), ("gold", h.Gold), ("bonus", h.BonusPenny),
                ("dur", h.Durability), ("tier", h.Tier), ("lp", h.LadderPoint), ("win", h.WinCount),
                ("lose", h.LoseCount), ("wanted", h.WantedCount), ("reward", h.RewardDate is { } rd ? Ms(rd) : null),
                ("created", Ms(h.Created))).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // Returns the transaction to its state before the insert, so the caller can go on, for
            // instance with another name.
            await transaction.RollbackAsync("hero").ConfigureAwait(false);
            return false;
        }
        await transaction.ReleaseAsync("hero").ConfigureAwait(false);
        // The starting balance is recorded once the insert stands, because ledger rows refer to an
        // existing hero.
        Record(h.Id, LedgerKeys.Penny, h.Penny);
        Record(h.Id, LedgerKeys.Gold, h.Gold);
        return true;
    }

    /// <summary>
    /// Reads the head count that triggers on heroes keep up to date, instead of counting the tier.
    /// A tier that has had no hero has no row and gives 0.
    /// </summary>
    public async Task<int> CountHeroesInTierAsync(int tier) =>
        (int)await Scalar("SELECT COALESCE((SELECT heroes FROM tier_counts WHERE tier = @t), 0);", ("t", tier)).ConfigureAwait(false);

    /// <summary>
    /// Sorting by COLLATE "C" gives the same order whatever the database's own collation is.
    /// </summary>
    public async Task<IReadOnlyList<string>> ComputerHeroIdsAsync(int tier) => await Ids(
        "SELECT h.id FROM accounts a JOIN heroes h ON h.id = a.id WHERE a.is_computer AND h.tier = @t ORDER BY a.id COLLATE \"C\";",
        ("t", tier)).ConfigureAwait(false);

    /// <summary>
    /// The query's first column must be text and not NULL. No rows give an empty list.
    /// </summary>
    async Task<List<string>> Ids(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var ids = new List<string>();
        while (await r.ReadAsync().ConfigureAwait(false)) ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>
    /// ReadItem takes these 15 columns by position, and PutSlotAsync lists its values in the same
    /// order. The grade_amount column holds a grade for equipment and an amount for stacks.
    /// </summary>
    const string InventoryColumns =
        "kind, type, grade_amount, level, attack_power, defence_power, attack_up, damage_down, hp_up, accuracy_up, " +
        "guard_up, critical_up, absorb_up, combo_up, is_worn";

    public Task<Bag> GetBagAsync(string heroId) =>
        ReadBag($"SELECT slot, {InventoryColumns} FROM inventory WHERE hero_id = @id ORDER BY slot;", heroId);

    public Task<Bag> GetWornAsync(string heroId) =>
        ReadBag($"SELECT slot, {InventoryColumns} FROM inventory WHERE hero_id = @id AND is_worn ORDER BY slot;", heroId);

    async Task<Bag> ReadBag(string sql, string heroId)
    {
        // Locking before the read means a writer that later changes a slot decides from the bag as
        // it still stands.
        await LockHeroAsync(heroId).ConfigureAwait(false);
        await using var cmd = Command(sql, ("id", heroId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        // Column 0 is the slot number, so the item starts at 1. An empty slot has no row and is
        // not set here.
        var bag = new Bag();
        while (await r.ReadAsync().ConfigureAwait(false)) bag[r.GetInt32(0)] = ReadItem(r, 1);
        return bag;
    }

    /// <summary>An item from <see cref="InventoryColumns"/>, starting at column <paramref name="at"/>.</summary>
    static ItemRecord ReadItem(NpgsqlDataReader r, int at)
    {
        var kind = (ItemKind)r.GetInt32(at);
        // Equipment uses the whole row. Other kinds use type and amount: type 3 with grade_amount
        // 12 becomes a stack of 12 of type 3.
        return kind == ItemKind.Equipment
            ? ItemRecord.Equipment(r.GetInt32(at + 1), r.GetInt32(at + 2), r.GetInt32(at + 3), r.GetInt32(at + 4), r.GetInt32(at + 5),
                new ItemOptions(r.GetInt32(at + 6), r.GetInt32(at + 7), r.GetInt32(at + 8), r.GetInt32(at + 9), r.GetInt32(at + 10),
                    r.GetInt32(at + 11), r.GetInt32(at + 12), r.GetInt32(at + 13)), r.GetBoolean(at + 14))
            : ItemRecord.Stack(kind, r.GetInt32(at + 1), r.GetInt32(at + 2));
    }

    /// <summary>
    /// Sets what one slot holds, replacing any item there; a null item empties the slot.
    /// </summary>
    public async Task PutSlotAsync(string heroId, int slot, ItemRecord? item)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        // Slots count from 1. The inventory table has its own CHECK of 1 to 30, so a bag size
        // above 30 needs a migration too.
        if (slot is < 1 or > GameRules.BagSize) throw new ArgumentOutOfRangeException(nameof(slot));
        RequireWrite();
        // The ledger counts what left the slot and what came in.
        RecordItem(heroId, await SlotOf(heroId, slot).ConfigureAwait(false), -1);
        RecordItem(heroId, item, +1);
        if (item is null)
        {
            // Deleting a slot that is already empty affects no row and is no error.
            await Execute("DELETE FROM inventory WHERE hero_id = @id AND slot = @slot;", ("id", heroId), ("slot", slot)).ConfigureAwait(false);
            return;
        }
        var o = item.Options;
        // On a taken slot each item column is overwritten, so nothing of the former item remains.
        // A new inventory column must be added to the column list, the values and the update list.
        // The combo_up column is in tenths.
        await Execute(
            $"INSERT INTO inventory (hero_id, slot, {InventoryColumns}) VALUES (@id, @slot, @kind, @type, @ga, " +
            "@lv, @ap, @dp, @o1, @o2, @o3, @o4, @o5, @o6, @o7, @o8, @worn) ON CONFLICT (hero_id, slot) DO UPDATE SET " +
            "kind = excluded.kind, type = excluded.type, grade_amount = excluded.grade_amount, level = excluded.level, " +
            "attack_power = excluded.attack_power, defence_power = excluded.defence_power, attack_up = excluded.attack_up, " +
            "damage_down = excluded.damage_down, hp_up = excluded.hp_up, accuracy_up = excluded.accuracy_up, guard_up = excluded.guard_up, " +
            "critical_up = excluded.critical_up, absorb_up = excluded.absorb_up, combo_up = excluded.combo_up, is_worn = excluded.is_worn;",
            ("id", heroId), ("slot", slot), ("kind", (int)item.Kind), ("type", item.Type), ("ga", item.GradeOrAmount),
            ("lv", item.Level), ("ap", item.AttackPower), ("dp", item.DefencePower), ("o1", o.AttackUp), ("o2", o.DamageDown),
            ("o3", o.HpUp), ("o4", o.AccuracyUp), ("o5", o.GuardUp), ("o6", o.CriticalUp), ("o7", o.AbsorbUp),
            ("o8", o.ComboUpTenths), ("worn", item.IsWorn)).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes no lock itself; PutSlotAsync already holds the hero's.
    /// </summary>
    async Task<ItemRecord?> SlotOf(string heroId, int slot)
    {
        await using var cmd = Command($"SELECT {InventoryColumns} FROM inventory WHERE hero_id = @id AND slot = @slot;",
            ("id", heroId), ("slot", slot));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadItem(r, 0) : null;
    }

    /// <summary>
    /// A boost that ends exactly at now is over: with now at 5000, an end of 5000 is left out and
    /// 5001 is returned. Ended rows stay in the table.
    /// </summary>
    public async Task<IReadOnlyList<PremiumBoost>> ActivePremiumBoostsAsync(string heroId, DateTimeOffset now)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        await using var cmd = Command(
            "SELECT code, end_ms FROM premium_boosts WHERE hero_id = @id AND end_ms > @now ORDER BY code;", ("id", heroId), ("now", Ms(now)));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<PremiumBoost>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(new PremiumBoost(r.GetInt32(0), Time(r.GetInt64(1))));
        return list;
    }

    /// <summary>
    /// A hero has one row per code, and the new end replaces the old one. To extend a running
    /// boost, the caller must pass the full new end.
    /// </summary>
    public async Task PutPremiumBoostAsync(string heroId, PremiumBoost boost)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        await Execute(
            "INSERT INTO premium_boosts (hero_id, code, end_ms) VALUES (@id, @code, @end) ON CONFLICT (hero_id, code) DO UPDATE SET end_ms = excluded.end_ms;",
            ("id", heroId), ("code", boost.Code), ("end", Ms(boost.End))).ConfigureAwait(false);
    }

    /// <summary>
    /// Oldest friendships come first, with ties broken by id, and the limit cuts the list after
    /// that order.
    /// </summary>
    public async Task<IReadOnlyList<FriendEntry>> FriendsAsync(string heroId, int limit)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        await using var cmd = Command(
            "SELECT h.id, h.nickname, h.country_code FROM friends f JOIN heroes h ON h.id = f.friend_id " +
            "WHERE f.hero_id = @id ORDER BY f.created_ms, f.friend_id COLLATE \"C\" LIMIT @limit;", ("id", heroId), ("limit", limit));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<FriendEntry>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(new FriendEntry(r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    /// <summary>
    /// Counts all the hero's friends, whatever limit FriendsAsync is given. In a writing
    /// transaction the lock keeps other writers that go through AddFriendAsync from changing the
    /// count before this one commits.
    /// </summary>
    public async Task<int> CountFriendsAsync(string heroId)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        return (int)await Scalar("SELECT count(*) FROM friends WHERE hero_id = @id;", ("id", heroId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds one direction, from heroId to friendId. Adding the same friend again keeps the first
    /// row and its time, but a hero as its own friend breaks the table's CHECK and raises an error.
    /// </summary>
    public async Task AddFriendAsync(string heroId, string friendId, DateTimeOffset at)
    {
        await LockHeroAsync(heroId).ConfigureAwait(false);
        await Execute("INSERT INTO friends (hero_id, friend_id, created_ms) VALUES (@id, @f, @t) ON CONFLICT DO NOTHING;",
            ("id", heroId), ("f", friendId), ("t", Ms(at))).ConfigureAwait(false);
    }

    /// <summary>
    /// Does not see a session queued by PutSessionAsync in this same transaction, because that is
    /// written at commit.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(string accountId)
    {
        await using var cmd = Command("SELECT token_hash, created_ms, last_seen_ms FROM sessions WHERE account_id = @id;", ("id", accountId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new SessionRecord(accountId, (byte[])r.GetValue(0), Time(r.GetInt64(1)), Time(r.GetInt64(2)));
    }

    /// <summary>
    /// Only queues the session, and makes no write check, so a login works in a reading transaction
    /// too. Without a CommitAsync the session is dropped.
    /// </summary>
    public Task PutSessionAsync(SessionRecord session)
    {
        ObjectDisposedException.ThrowIf(ended, this);
        (newSessions ??= []).Add(session);
        return Task.CompletedTask;
    }

    /// <summary>
    /// GREATEST keeps the time from moving back when requests finish out of order: with 2000
    /// stored, a touch at 1500 leaves 2000.
    /// </summary>
    public async Task TouchSessionAsync(string accountId, DateTimeOffset at) =>
        await Execute("UPDATE sessions SET last_seen_ms = GREATEST(last_seen_ms, @t) WHERE account_id = @id;",
            ("id", accountId), ("t", Ms(at))).ConfigureAwait(false);

    /// <summary>
    /// An account has one session row, so a new login replaces the token hash of the one before.
    /// </summary>
    const string PutSessionSql =
        "INSERT INTO sessions (account_id, token_hash, created_ms, last_seen_ms) VALUES (@id, @h, @c, @s) " +
        "ON CONFLICT (account_id) DO UPDATE SET token_hash = excluded.token_hash, created_ms = excluded.created_ms, last_seen_ms = excluded.last_seen_ms;";

    /// <summary>
    /// With null for the transaction, each insert commits by itself on the same connection. The
    /// caller makes sure the list is not null.
    /// </summary>
    async Task WriteSessionsAsync(NpgsqlTransaction? inside)
    {
        foreach (var s in newSessions!)
        {
            await using var cmd = new NpgsqlCommand(PutSessionSql, connection, inside);
            cmd.Parameters.AddWithValue("id", s.AccountId);
            cmd.Parameters.AddWithValue("h", s.TokenHash);
            cmd.Parameters.AddWithValue("c", Ms(s.Created));
            cmd.Parameters.AddWithValue("s", Ms(s.LastSeen));
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Counts one creation for the address and kind, or returns false when a limit is reached. The
    /// result here is true or false, never null.
    /// </summary>
    public async Task<bool?> TryCountCreationAsync(string address, int kind, DateTimeOffset now, int perHour, int perDay)
    {
        RequireWrite();
        // One address's creations take turns across every server; the counts then see each other's rows.
        await Scalar("SELECT pg_advisory_xact_lock(hashtextextended(@a || '/' || @k::text, 0));", ("a", address), ("k", kind))
            .ConfigureAwait(false);
        // The windows slide with now and do not follow calendar hours or days.
        long dayAgo = Ms(now - TimeSpan.FromDays(1)), hourAgo = Ms(now - TimeSpan.FromHours(1));
        // Rows a day old or older go first, so the plain count(*) below covers just the last day.
        await Execute("DELETE FROM creations WHERE address = @a AND kind = @k AND at_ms <= @day;",
            ("a", address), ("k", kind), ("day", dayAgo)).ConfigureAwait(false);
        // The reader must be closed before the insert below, as a connection runs one command at a
        // time; these blocks see to that.
        await using (var cmd = Command(
            "SELECT count(*), count(*) FILTER (WHERE at_ms > @hour) FROM creations WHERE address = @a AND kind = @k;",
            ("a", address), ("k", kind), ("hour", hourAgo)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            // An aggregate without GROUP BY gives one row even when nothing matches, so the result
            // needs no check.
            await r.ReadAsync().ConfigureAwait(false);
            // With perHour at 3, three creations in the last hour refuse the fourth. A refused
            // attempt adds no row, so it does not lengthen the wait.
            if (r.GetInt64(0) >= perDay || r.GetInt64(1) >= perHour) return false;
        }
        // The row lasts only if the transaction commits, so a creation that is rolled back is not
        // counted.
        await Execute("INSERT INTO creations (address, kind, at_ms) VALUES (@a, @k, @t);", ("a", address), ("k", kind), ("t", Ms(now)))
            .ConfigureAwait(false);
        return true;
    }

    public async Task CommitAsync()
    {
        ObjectDisposedException.ThrowIf(ended, this);
        // Runs before the commit, so ledger entries and the changes they describe stand or fall
        // together.
        await FlushLedgerAsync().ConfigureAwait(false);
        if (CanWrite && newSessions is not null) await WriteSessionsAsync(transaction).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        // A reading transaction's login: in force from here, never before its reads were done.
        if (!CanWrite && newSessions is not null) await WriteSessionsAsync(null).ConfigureAwait(false);
        // If a step above throws, this line is not reached, and DisposeAsync does the ending.
        await EndAsync().ConfigureAwait(false);
    }

    async ValueTask EndAsync()
    {
        // Makes a second call do nothing, so disposing after a commit is fine.
        if (ended) return;
        ended = true;
        // The transaction is disposed while its connection is still open, since an uncommitted one
        // rolls back here. Disposing the connection then returns it to the pool.
        await transaction.DisposeAsync().ConfigureAwait(false);
        await connection.DisposeAsync().ConfigureAwait(false);
    }

    // Without a commit, ending the transaction rolls everything back.
    public ValueTask DisposeAsync() => EndAsync();
}

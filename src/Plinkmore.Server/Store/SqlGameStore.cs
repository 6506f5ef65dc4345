/*
 * Keeps players, recordings, boards, deliveries and tuning values in SQL tables, with the SQL
 * shared between two databases. The data methods hand a delegate to ReadAsync, which only opens a
 * connection, or to WriteAsync, which adds a transaction and commits once the delegate returns;
 * inside it, Command, ExecAsync, ScalarAsync and BatchAsync bind the values and run the SQL.
 * CreateSchemaAsync has to have built or upgraded the tables before the other methods work.
 * Replays stored by StoreReplayAsync feed verified scores into the boards, while the hidden
 * columns decide what matchmaking and boards show. The only state kept in memory is the set of
 * builds already registered.
 */
using System.Data.Common;

namespace Plinkmore.Server.Store;

/// <summary>
/// The store on any SQL database reached through ADO.NET. The statements are the common subset
/// of SQLite and PostgreSQL (upserts, RETURNING); the two subclasses give the schema, the
/// connection and the few words that differ. Every value travels as a parameter.
/// </summary>
internal abstract class SqlGameStore : IGameStore
{
    public abstract string Kind { get; }

    /// <summary>The two-argument maximum: MAX in SQLite, GREATEST in PostgreSQL.</summary>
    protected abstract string Greatest { get; }

    /// <summary>
    /// Hands over an open connection that ReadAsync or WriteAsync disposes after one unit of work,
    /// so an override must return something that may be disposed each time.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Takes the player's row lock for the rest of the transaction, so that one device's writes
    /// that count or prune its own rows run one after another; null where writes never overlap.
    /// </summary>
    protected virtual string? LockPlayerSql => null;

    /// <summary>
    /// Serves as the retry filter of GetOrCreatePlayerAsync. It must be true only for a broken
    /// unique constraint: any other error reported as one would be retried up to eight times before
    /// it surfaced.
    /// </summary>
    protected abstract bool IsUniqueViolation(Exception e);

    public abstract Task InitializeAsync(CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    // ---- helpers -------------------------------------------------------------------------

    /// <summary>A command for <paramref name="sql"/> on the connection; a store may hand out a kept, prepared one.</summary>
    protected virtual DbCommand NewCommand(DbConnection c, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    /// <summary>
    /// Binds by name, so the order of the arguments does not matter. When NewCommand hands out a
    /// kept command, a parameter left out here would still hold its previous value, so calls with
    /// the same SQL text must pass the same set of names.
    /// </summary>
    protected DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = NewCommand(c, sql);
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var v = DbValue(value);
            // True when the command is a kept one that has run before, or when a name is passed
            // twice: the value is replaced instead of a second parameter being added under the
            // same name.
            if (cmd.Parameters.Contains(name))
            {
                cmd.Parameters[name].Value = v;
                continue;
            }
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = v;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Brings values to the few types the tables use: flags are integer columns, so true travels as
    /// 1, and int widens to long, so a parameter keeps one type whether the caller held an int or a
    /// long. ADO.NET wants DBNull, not null, for SQL NULL.
    /// </summary>
    private static object DbValue(object? value) => value switch
    {
        null => DBNull.Value,
        int i => (long)i,
        bool b => b ? 1L : 0L,
        _ => value,
    };

    /// <summary>
    /// Runs the statements in order: in one round trip where the database takes a batch
    /// (PostgreSQL, where each round trip costs a wake-up on both sides), else one after another.
    /// Gives each statement's first value (of a SELECT or a RETURNING; null for other statements
    /// and for no row). A failing statement throws, and the transaction goes with it.
    /// </summary>
    protected async Task<long?[]> BatchAsync(DbConnection c, DbTransaction? tx, CancellationToken ct, params (string Sql, (string, object?)[] Args)[] statements)
    {
        var results = new long?[statements.Length];
        // Without batch support each statement runs through ScalarAsync. An UPDATE without
        // RETURNING gives no value there, so its slot is null, just as on the batch path.
        if (!c.CanCreateBatch)
        {
            for (var i = 0; i < statements.Length; i++) results[i] = await ScalarAsync(c, tx, statements[i].Sql, ct, statements[i].Args);
            return results;
        }
        await using var batch = c.CreateBatch();
        batch.Transaction = tx;
        foreach (var (sql, args) in statements)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = DbValue(value);
                cmd.Parameters.Add(p);
            }
            batch.BatchCommands.Add(cmd);
        }
        await using var r = await batch.ExecuteReaderAsync(ct);
        // Result sets come only from statements that return rows; match them up in order.
        var next = 0;
        // Example: for UPDATE, INSERT ... RETURNING id, DELETE only the INSERT yields a result
        // set. The inner loop steps over index 0, the id lands in results[1], and the other two
        // slots stay null.
        do
        {
            // In a do-while loop, continue jumps to the condition, so the reader still moves on to
            // the next result set.
            if (r.FieldCount == 0) continue;
            while (next < statements.Length && !ReturnsRows(statements[next].Sql)) next++;
            if (next == statements.Length) break;
            if (await r.ReadAsync(ct) && !r.IsDBNull(0)) results[next] = Convert.ToInt64(r.GetValue(0));
            // Advances even when the statement gave no row or a NULL; otherwise the next
            // statement's value would land in this one's slot.
            next++;
        } while (await r.NextResultAsync(ct));
        return results;
    }

    /// <summary>
    /// A test on the text alone, so SQL given to BatchAsync must start with "SELECT " or have
    /// RETURNING in capitals with a space on both sides. A row-returning statement written
    /// otherwise would have its result credited to the next one that passes the test.
    /// </summary>
    private static bool ReturnsRows(string sql) =>
        sql.StartsWith("SELECT ", StringComparison.Ordinal) || sql.Contains(" RETURNING ", StringComparison.Ordinal);

    /// <summary>
    /// Gives the number of affected rows, which callers use as the outcome: TryClaimPrizeAsync,
    /// AddFriendAsync and RemoveTuneAsync learn from it whether their condition held, without a
    /// second query.
    /// </summary>
    protected async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Null means either no row or a NULL in the first column; the two cannot be told apart here.
    /// The conversion accepts whichever integer type the driver returns.
    /// </summary>
    protected async Task<long?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }

    protected static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    /// <summary>
    /// Checked, so a stored value beyond the int range throws an OverflowException instead of
    /// wrapping to a wrong number.
    /// </summary>
    protected static int I(DbDataReader r, int i) => checked((int)Convert.ToInt64(r.GetValue(i)));
    protected static long? NL(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));

    /// <summary>
    /// Opens no transaction, so when the work runs several statements, a write by another request
    /// may fall between them. Work that must see one consistent state belongs in WriteAsync.
    /// </summary>
    protected async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    /// <summary>Runs <paramref name="work"/> in a transaction of its own (or, on SQLite, in a savepoint of a shared one).</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // If the work throws, the commit is never reached and disposing the transaction rolls it
        // back. An early return inside the work still commits. Readers opened by the work have to
        // be closed before it returns, since the commit uses the same connection.
        var result = await work(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    // ---- players -------------------------------------------------------------------------

    /// <summary>"Last seen" only feeds the featured player's activity window: a minute is precise enough, and saves a write per request.</summary>
    private const int SeenResolution = 60;

    /// <summary>
    /// The order is fixed by the column numbers in SelectPlayerAsync: a column added or moved here
    /// must be matched there.
    /// </summary>
    private const string PlayerColumns = "id, friend_code, secret, banned, friend_count, last_time_sync";

    /// <summary>
    /// Null for an unknown device. The transaction is passed when the row may have been inserted in
    /// it and not yet committed.
    /// </summary>
    private async Task<PlayerRow?> SelectPlayerAsync(DbConnection c, DbTransaction? tx, string deviceId, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, $"SELECT {PlayerColumns} FROM players WHERE device_id = @d", ("@d", deviceId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerRow(L(r, 0), r.GetString(1), r.GetString(2), L(r, 3) != 0, I(r, 4), NL(r, 5));
    }

    /// <summary>
    /// A new player starts with an empty name, which keeps them out of PickFeaturedAsync until
    /// AddRecordingAsync or PostScoreAsync stores one.
    /// </summary>
    public Task<PlayerRow> GetOrCreatePlayerAsync(string deviceId, long now, CancellationToken ct) =>
        GetOrCreatePlayerAsync(deviceId, now, name: "", isBot: false, ct);

    /// <summary>
    /// A known device costs one read and no transaction. For a new one, two parallel requests may
    /// both find nothing; ON CONFLICT (device_id) lets the second insert pass without effect, so
    /// both return the same row. The name and the bot flag count only at creation: an existing
    /// player keeps what is stored.
    /// </summary>
    private async Task<PlayerRow> GetOrCreatePlayerAsync(string deviceId, long now, string name, bool isBot, CancellationToken ct)
    {
        var found = await ReadAsync(c => SelectPlayerAsync(c, null, deviceId, ct), ct);
        if (found is not null) return found;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                // Each attempt has its own transaction, because the failed insert has spoiled the
                // previous one, and draws fresh codes. The filter retries attempts 0 to 7; a
                // collision on the ninth try reaches the caller.
                return await WriteAsync(async (c, tx) =>
                {
                    await ExecAsync(c, tx,
                        "INSERT INTO players (device_id, friend_code, secret, name, is_bot, created_at, last_seen) " +
                        "VALUES (@d, @code, @secret, @name, @bot, @now, @now) ON CONFLICT (device_id) DO NOTHING", ct,
                        ("@d", deviceId), ("@code", Codes.NewFriendCode()), ("@secret", Codes.NewSecret()),
                        ("@name", name), ("@bot", isBot), ("@now", now));
                    // Read back rather than built from the values just drawn: if another request
                    // created the device first, the stored row holds that request's friend code
                    // and secret.
                    return (await SelectPlayerAsync(c, tx, deviceId, ct))!;
                }, ct);
            }
            catch (Exception e) when (attempt < 8 && IsUniqueViolation(e))
            {
                // The drawn friend code is taken: draw another.
            }
        }
    }

    /// <summary>
    /// Gives null for an unknown device and, unlike GetOrCreatePlayerAsync, creates nothing, so
    /// looking at a board adds no player.
    /// </summary>
    private async Task<long?> FindPlayerIdAsync(DbConnection c, string deviceId, CancellationToken ct) =>
        await ScalarAsync(c, null, "SELECT id FROM players WHERE device_id = @d", ct, ("@d", deviceId));

    /// <summary>
    /// An unknown device matches no row, and the call then ends without an error.
    /// </summary>
    public Task NoteTimeSyncAsync(string deviceId, long now, CancellationToken ct) =>
        WriteAsync((c, tx) => ExecAsync(c, tx, "UPDATE players SET last_time_sync = @now WHERE device_id = @d", ct,
            ("@now", now), ("@d", deviceId)), ct);

    // ---- deliveries, prizes, friends -----------------------------------------------------

    public async Task<IReadOnlyList<Delivery>> TakeDeliveriesAsync(long playerId, CancellationToken ct)
    {
        // A plain read first, so a player with nothing waiting costs no write transaction. It
        // decides nothing more: the DELETE below settles what is actually handed out, and the list
        // is empty if a parallel request took it in between.
        var any = await ReadAsync(c => ScalarAsync(c, null, "SELECT 1 FROM deliveries WHERE player_id = @p LIMIT 1", ct, ("@p", playerId)), ct);
        if (any is null) return [];
        return await WriteAsync(async (c, tx) =>
        {
            var list = new List<Delivery>();
            // Deleting and reading in one statement means each row is returned to one request
            // only, so two parallel checks cannot pay the same gold twice.
            await using var cmd = Command(c, tx, "DELETE FROM deliveries WHERE player_id = @p RETURNING slot, amount", ("@p", playerId));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add(new Delivery(I(r, 0), I(r, 1)));
            return (IReadOnlyList<Delivery>)list;
        }, ct);
    }

    /// <summary>
    /// The interval is tested inside the UPDATE, so of two parallel claims only one changes the
    /// row. With now 1000 and minInterval 600 the cutoff is 400: a last claim at 400 lets this one
    /// through, one at 401 refuses it. An unknown player also gives false.
    /// </summary>
    public async Task<bool> TryClaimPrizeAsync(long playerId, long now, long minInterval, CancellationToken ct) =>
        await WriteAsync((c, tx) => ExecAsync(c, tx,
            "UPDATE players SET last_claim = @now, prize_claims = prize_claims + 1 " +
            "WHERE id = @p AND (last_claim IS NULL OR last_claim <= @cutoff)", ct,
            ("@now", now), ("@p", playerId), ("@cutoff", now - minInterval)), ct) == 1;

    /// <summary>
    /// Friendship runs one way: the player who enters the code is from_player, and the code's owner
    /// gains the count. The insert and the count share a transaction, so friend_count stays equal
    /// to the number of rows pointing at that player.
    /// </summary>
    public Task<FriendResult> AddFriendAsync(long playerId, string friendCode, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // A bot's code is answered like one that does not exist, so bots never collect
            // friends.
            var target = await ScalarAsync(c, tx, "SELECT id FROM players WHERE friend_code = @code AND is_bot = 0", ct, ("@code", friendCode));
            if (target is null) return FriendResult.NoSuchCode;
            if (target == playerId) return FriendResult.OwnCode;
            var added = await ExecAsync(c, tx,
                "INSERT INTO friendships (from_player, to_player, created_at) VALUES (@me, @them, @now) " +
                "ON CONFLICT (from_player, to_player) DO NOTHING", ct, ("@me", playerId), ("@them", target), ("@now", now));
            // Zero rows means the pair was stored already. Leaving here keeps the counter from
            // growing when the same code is entered again.
            if (added == 0) return FriendResult.AlreadyFriends;
            await ExecAsync(c, tx, "UPDATE players SET friend_count = friend_count + 1 WHERE id = @them", ct, ("@them", target));
            return FriendResult.Added;
        }, ct);

    // ---- recordings ----------------------------------------------------------------------

    public Task<long> AddRecordingAsync(long playerId, NewRecording rec, long now, int keepPerMode, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var statements = new List<(string, (string, object?)[])>(4);
            // Without the lock, parallel reports each prune before seeing the others' rows and keep too many.
            if (LockPlayerSql is { } lockSql) statements.Add((lockSql, [("@p", playerId)]));
            // The WHERE clause skips the write when nothing would change. The level only rises,
            // while the name follows the latest report. With now 1000, a last_seen of 940 is left
            // as it is and one of 939 is renewed.
            statements.Add(($"UPDATE players SET name = @name, level = {Greatest}(level, @level), last_seen = @now " +
                $"WHERE id = @p AND (name <> @name OR level < @level OR last_seen < @now - {SeenResolution})",
                [("@name", rec.Name), ("@level", rec.Level), ("@now", now), ("@p", playerId)]));
            // Remembers where the insert stands, because the lock statement shifts it: index 1
            // without the lock, 2 with it. A statement added before this line is counted too; one
            // placed between this line and the insert would make the returned id wrong.
            var insert = statements.Count;
            statements.Add(RecordingInsert(playerId, rec, null, now));
            // Zero or less turns pruning off. It runs after the insert so the new recording
            // counts: with keepPerMode 3 and ids 4, 7, 9 and 12, OFFSET 2 finds 7 and only 4 is
            // deleted.
            if (keepPerMode > 0)
            {
                // Everything older than the player's keepPerMode-th newest in the mode (nothing while there are fewer).
                statements.Add(("DELETE FROM recordings WHERE player_id = @p AND mode = @m AND id < " +
                    "(SELECT id FROM recordings WHERE player_id = @p AND mode = @m ORDER BY id DESC LIMIT 1 OFFSET @skip)",
                    [("@p", playerId), ("@m", rec.Mode), ("@skip", keepPerMode - 1)]));
            }
            var results = await BatchAsync(c, tx, ct, [.. statements]);
            // Present whenever the batch succeeded: without a seed key the insert has no conflict
            // clause, so it either returns an id or throws.
            return results[insert]!.Value;
        }, ct);

    /// <summary>
    /// Null tells ImportSeedAsync that a recording with this seed key is already stored.
    /// </summary>
    private Task<long?> InsertRecordingAsync(DbConnection c, DbTransaction tx, long playerId, NewRecording rec, string? seedKey, long now, CancellationToken ct)
    {
        var (sql, args) = RecordingInsert(playerId, rec, seedKey, now);
        return ScalarAsync(c, tx, sql, ct, args);
    }

    /// <summary>
    /// With a seed key the conflict clause repeats the condition of the partial index
    /// recordings_seed_key, which the database needs to match the two; change them together. An
    /// unplayable recording starts with its hidden reason set and in state Unplayable, so neither
    /// matchmaking nor the verifier's claim picks it up.
    /// </summary>
    private static (string Sql, (string, object?)[] Args) RecordingInsert(long playerId, NewRecording rec, string? seedKey, long now) =>
        ("INSERT INTO recordings (player_id, mode, level, name, seed, prefix, action, seed_key, created_at, hidden, verify_state) " +
            "VALUES (@p, @m, @level, @name, @seed, @prefix, @action, @key, @now, @hidden, @state) " +
            (seedKey is null ? "" : "ON CONFLICT (seed_key) WHERE seed_key IS NOT NULL DO NOTHING ") + "RETURNING id",
        [("@p", playerId), ("@m", rec.Mode), ("@level", rec.Level), ("@name", rec.Name), ("@seed", rec.Seed),
            ("@prefix", rec.Prefix), ("@action", rec.Action), ("@key", seedKey), ("@now", now),
            ("@hidden", rec.Unplayable ? HiddenUnplayable : 0), ("@state", (int)(rec.Unplayable ? VerifyState.Unplayable : VerifyState.Waiting))]);

    // recordings.hidden is a set of reasons: the maker is banned, or the recording cannot (or no
    // longer) be played. Matchmaking takes only recordings with none.
    private const int HiddenBanned = 1, HiddenUnplayable = 2;

    // ---- verification --------------------------------------------------------------------

    /// <summary>What the claim's inner pick adds so that parallel claims pass over each other's rows; none where writes never overlap.</summary>
    protected virtual string SkipLocked => "";

    /// <summary>Builds this store has registered in <c>game_builds</c> (once per process each).</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _registeredBuilds = new();

    /// <summary>Whether another build than <c>@b</c> was registered after it (an unregistered build counts as newest).</summary>
    private const string NewerBuildExists =
        "EXISTS (SELECT 1 FROM game_builds g WHERE g.seq > (SELECT seq FROM game_builds WHERE build = @b))";

    /// <summary>
    /// Registers the build if needed, decides which states it may replay, then marks and returns
    /// rows, all in one transaction. A claim lasts until StoreReplayAsync clears it, until it is
    /// older than staleBefore, or until another build claims the row.
    /// </summary>
    public async Task<IReadOnlyList<ClaimedRecording>> ClaimForVerificationAsync(string build, int max, long now, long staleBefore, CancellationToken ct)
    {
        // Spares the registering insert on later calls of this process. Another instance may have
        // registered the build already; the insert then returns no row and nothing is queued a
        // second time.
        var registering = !_registeredBuilds.ContainsKey(build);
        var claimed = await WriteAsync<IReadOnlyList<ClaimedRecording>>(async (c, tx) =>
        {
            // The first claim of a build never seen before queues everything verified for its replay.
            if (registering && await ScalarAsync(c, tx, "INSERT INTO game_builds (build) VALUES (@b) ON CONFLICT (build) DO NOTHING RETURNING seq", ct,
                    ("@b", build)) is not null)
            {
                // Retired and unplayable recordings are not in the list, so a new build does not
                // bring them back into the queue.
                await ExecAsync(c, tx, $"UPDATE recordings SET verify_state = {(int)VerifyState.Rechecking} " +
                    $"WHERE verify_state IN ({(int)VerifyState.Verified}, {(int)VerifyState.Rechecking}) AND (replay_build IS NULL OR replay_build <> @b)", ct,
                    ("@b", build));
            }
            // New reports go to any build; re-checks only to the newest one.
            var newest = await ScalarAsync(c, tx, $"SELECT CASE WHEN {NewerBuildExists} THEN 0 ELSE 1 END", ct, ("@b", build)) == 1;
            // Gives "0, 4" for the newest build and "0" for an older one. The claim sorts by
            // verify_state, so these numbers also put waiting recordings ahead of re-checks.
            var states = newest ? $"{(int)VerifyState.Waiting}, {(int)VerifyState.Rechecking}" : $"{(int)VerifyState.Waiting}";
            // Not claimed for this build, or claimed so long ago that its instance is gone; checked
            // again outside the pick, so a row another instance claimed meanwhile is left to it.
            const string open = "(claim_build IS NULL OR claim_build <> @b OR claimed_at < @stale)";
            // A recording this build gave up on too often is left alone by it (a new build tries afresh).
            var tries = $"(tries_build IS NULL OR tries_build <> @b OR verify_tries < {IGameStore.MaxReplayTries})";
            var list = new List<ClaimedRecording>();
            await using var cmd = Command(c, tx,
                $"UPDATE recordings SET claim_build = @b, claimed_at = @now WHERE id IN (SELECT id FROM recordings " +
                $"WHERE verify_state IN ({states}) " +
                $"AND (replay_build IS NULL OR replay_build <> @b) AND {open} AND {tries} ORDER BY verify_state, id LIMIT @n{SkipLocked}) " +
                $"AND {open} RETURNING {RecordingColumns}",
                ("@b", build), ("@now", now), ("@stale", staleBefore), ("@n", max));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
                list.Add(new ClaimedRecording(L(r, 0), I(r, 1), r.GetString(2), I(r, 3), r.GetString(4), r.GetString(5)));
            return list;
        }, ct);
        // Set only after the transaction has committed: had it failed, the build would not be in
        // the table, and the next call must try to register it again.
        if (registering) _registeredBuilds.TryAdd(build, true);
        return claimed;
    }

    /// <summary>
    /// Example: a first replay scoring 120 sets verified_score to 120 and the state to Verified. A
    /// later build that also gets 120 leaves it in matchmaking; one that gets 118 stores 118 as
    /// replay_score, keeps 120 as verified_score, and retires and hides the recording.
    /// </summary>
    public Task<VerifyState> StoreReplayAsync(long recordingId, string build, int? score, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // Setting replay_build stops this build from claiming the recording again. Clearing
            // the claim frees it for a newer build at once, without waiting for the lease.
            const string done = "replay_build = @b, claim_build = NULL, claimed_at = NULL, given_up = NULL";
            var verified = (int)VerifyState.Verified;
            var rechecking = (int)VerifyState.Rechecking;
            // The right-hand sides see the row as it was: the first replay sets the verified score,
            // a later one that disagrees with it retires the recording. A replay by a build older than
            // the newest registered one leaves it for the newest to check again.
            var agrees = "(verified_score IS NULL OR verified_score = @s)";
            // An agreeing replay by an older build ends in Rechecking, not Verified. The newest
            // build claims that state, so its own replay still follows.
            var agreed = $"CASE WHEN {NewerBuildExists} THEN {rechecking} ELSE {verified} END";
            // Without a score, a recording never verified becomes Unplayable and one verified
            // before becomes Retired. Both add their reason with a bitwise OR, so a ban already
            // recorded in hidden is kept: 1 becomes 3.
            var sql = score is null
                ? $"UPDATE recordings SET replay_score = NULL, {done}, " +
                  $"verify_state = CASE WHEN verified_score IS NULL THEN {(int)VerifyState.Unplayable} ELSE {(int)VerifyState.Retired} END, " +
                  $"hidden = hidden | {HiddenUnplayable} WHERE id = @id RETURNING player_id, mode, verify_state, verified_score"
                : $"UPDATE recordings SET replay_score = @s, {done}, verified_score = COALESCE(verified_score, @s), " +
                  $"verify_state = CASE WHEN {agrees} THEN {agreed} ELSE {(int)VerifyState.Retired} END, " +
                  $"hidden = CASE WHEN {agrees} THEN hidden ELSE hidden | {HiddenUnplayable} END " +
                  "WHERE id = @id RETURNING player_id, mode, verify_state, verified_score";
            long player, mode, state;
            long? vouched;
            await using (var cmd = score is { } given
                ? Command(c, tx, sql, ("@id", recordingId), ("@b", build), ("@s", given))
                : Command(c, tx, sql, ("@id", recordingId), ("@b", build)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return VerifyState.Unplayable; // pruned meanwhile
                (player, mode, state, vouched) = (L(r, 0), L(r, 1), L(r, 2), NL(r, 3));
            }
            // RETURNING gives the row after the update, so vouched is the verified score as it now
            // stands, which on an agreeing replay equals the given score.
            if ((state == verified || state == rechecking) && vouched is { } v)
            {
                // Only ever raises the entry: a recording that scores less than what is vouched
                // for already changes nothing. Mode 3 lands on board 7. A player not on that board
                // yet matches no row, and PostScoreAsync looks the value up when the entry is
                // made.
                await ExecAsync(c, tx,
                    "UPDATE boards SET verified_score = @v WHERE board = @board AND player_id = @p AND verified_score < @v", ct,
                    ("@v", v), ("@board", mode + ModeBoardOffset), ("@p", player));
            }
            return (VerifyState)state;
        }, ct);

    /// <summary>
    /// Renewing claimed_at starts the lease again from now. The state is untouched, so a recording
    /// in Rechecking still counts as verified. After the third give-up by one build verify_tries is
    /// 3 and the claim's test for fewer than 3 fails. Reasons are cut to 200 characters.
    /// </summary>
    public Task GiveUpReplayAsync(long recordingId, string build, string reason, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // Tries count per build: the first give-up by another build starts again from one.
            await ExecAsync(c, tx,
                "UPDATE recordings SET verify_tries = CASE WHEN tries_build = @b THEN verify_tries + 1 ELSE 1 END, " +
                "tries_build = @b, given_up = @r, claim_build = @b, claimed_at = @now WHERE id = @id", ct,
                ("@id", recordingId), ("@b", build), ("@r", reason.Length > 200 ? reason[..200] : reason), ("@now", now));
            // Only there because WriteAsync needs a result type; callers of this method see a
            // plain Task.
            return true;
        }, ct);

    /// <summary>
    /// Null when no recording has this id, for instance because newer ones of the same player have
    /// pushed it out.
    /// </summary>
    public Task<RecordingVerification?> GetVerificationAsync(long recordingId, CancellationToken ct) =>
        ReadAsync(async c =>
        {
            await using var cmd = Command(c, null,
                "SELECT verify_state, replay_score, verified_score, replay_build, given_up FROM recordings WHERE id = @id", ("@id", recordingId));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            // These four columns stay NULL until a replay is stored or given up, so each is tested
            // before it is read.
            return new RecordingVerification((VerifyState)I(r, 0), r.IsDBNull(1) ? null : I(r, 1), r.IsDBNull(2) ? null : I(r, 2),
                r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4));
        }, ct);

    /// <summary>
    /// Both ReadRecording and ClaimForVerificationAsync read these by position, so a change of
    /// order has to be made in both.
    /// </summary>
    private const string RecordingColumns = "id, mode, name, seed, prefix, action";

    private static StoredRecording ReadRecording(DbDataReader r) =>
        new(L(r, 0), I(r, 1), r.GetString(2), I(r, 3), r.GetString(4), r.GetString(5));

    /// <summary>
    /// Does not look at hidden: the caller must have checked already that the recording may be
    /// handed out.
    /// </summary>
    private Task<StoredRecording?> LoadRecordingAsync(DbConnection c, long id, CancellationToken ct) =>
        RecordingWhereAsync(c, "id = @id", ct, ("@id", id));

    /// <summary>
    /// The where text becomes part of the SQL, so it must be built from constants, with values
    /// passed as arguments. Only the first matching row is read.
    /// </summary>
    private async Task<StoredRecording?> RecordingWhereAsync(DbConnection c, string where, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, null, $"SELECT {RecordingColumns} FROM recordings WHERE {where}", args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRecording(r) : null;
    }

    // Matchmaking looks at the newest 256 candidates of a level band, so its cost stays flat as the table grows.
    private const string CandidatesInBand =
        "SELECT id FROM recordings WHERE mode = @m AND hidden = 0 AND player_id <> @p AND level BETWEEN @lo AND @hi " +
        "ORDER BY id DESC LIMIT 256";

    /// <summary>
    /// Looks for a recording not served recently, in widening level bands, and falls back to the
    /// one this player met longest ago at any level. In that fallback a recording never served
    /// sorts as time 0, so it comes first. Null means no other player has a visible recording in
    /// the mode.
    /// </summary>
    public async Task<StoredRecording?> FindOpponentAsync(long playerId, int mode, PlayerStats stats, long now, long recentSince, CancellationToken ct)
    {
        var found = await ReadAsync(async c =>
        {
            // The pick and the recording in one statement: the inner pick runs once, and the reply needs no second trip.
            foreach (var band in new[] { 3, 10, Protocol.ProtocolLimits.MaxLevel })
            {
                // For level 20 the first band covers levels 17 to 23 and the second 10 to 30. The
                // limit of 256 applies before recently served recordings are dropped, so if all of
                // those were served the search moves to the next band, even if older unserved ones
                // exist in this one.
                var picked = await RecordingWhereAsync(c,
                    $"id = (SELECT c.id FROM ({CandidatesInBand}) c WHERE NOT EXISTS " +
                    "(SELECT 1 FROM served s WHERE s.player_id = @p AND s.recording_id = c.id AND s.served_at >= @since) " +
                    "ORDER BY random() LIMIT 1)", ct,
                    ("@m", mode), ("@p", playerId), ("@lo", stats.Level - band), ("@hi", stats.Level + band), ("@since", recentSince));
                if (picked is not null) return picked;
            }
            // Everything was played recently: the one played longest ago.
            return await RecordingWhereAsync(c,
                $"id = (SELECT c.id FROM ({CandidatesInBand}) c LEFT JOIN served s ON s.player_id = @p AND s.recording_id = c.id " +
                "ORDER BY COALESCE(s.served_at, 0), random() LIMIT 1)", ct,
                ("@m", mode), ("@p", playerId), ("@lo", 0), ("@hi", int.MaxValue));
        }, ct);
        // Runs in its own transaction after the read, and also when nothing was found, so the
        // player's reported level, wins and losses are stored either way.
        await NoteServedAsync(playerId, stats, found is null ? [] : [found], now, ct);
        return found;
    }

    /// <summary>
    /// Finds the maker of the given recording and draws others of theirs at random. The list is
    /// empty if the recording is gone or hidden, or belongs to the asking player.
    /// </summary>
    public async Task<IReadOnlyList<StoredRecording>> FindRematchAsync(long playerId, long recordingId, int mode, PlayerStats stats, int max, long now, CancellationToken ct)
    {
        var list = await ReadAsync(async c =>
        {
            var owner = await ScalarAsync(c, null, "SELECT player_id FROM recordings WHERE id = @id AND hidden = 0", ct, ("@id", recordingId));
            var result = new List<StoredRecording>();
            if (owner is null || owner == playerId) return result;
            await using (var cmd = Command(c, null,
                $"SELECT {RecordingColumns} FROM recordings WHERE player_id = @o AND mode = @m AND hidden = 0 AND id <> @id " +
                "ORDER BY random() LIMIT @n", ("@o", owner), ("@m", mode), ("@id", recordingId), ("@n", max)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                while (await r.ReadAsync(ct)) result.Add(ReadRecording(r));
            }
            // This query leaves the given recording out, so an empty result means the maker has
            // nothing else visible in the mode.
            if (result.Count == 0)
            {
                // The opponent has no other recording in this gallery: the same one again.
                var same = await LoadRecordingAsync(c, recordingId, ct);
                // The id comes with a separately given mode, and the two may disagree; a recording
                // from another mode is not returned.
                if (same is not null && same.Mode == mode) result.Add(same);
            }
            return result;
        }, ct);
        await NoteServedAsync(playerId, stats, list, now, ct);
        return list;
    }

    /// <summary>
    /// Stores what the player reported about themselves and marks the handed-out recordings, in one
    /// transaction. Level, wins and losses only grow, so a lower report does not reduce them.
    /// </summary>
    private Task NoteServedAsync(long playerId, PlayerStats stats, IReadOnlyList<StoredRecording> served, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var statements = new List<(string, (string, object?)[])>(1 + served.Count)
            {
                ($"UPDATE players SET level = {Greatest}(level, @level), wins = {Greatest}(wins, @w), losses = {Greatest}(losses, @l), " +
                    $"last_seen = @now WHERE id = @p AND (level < @level OR wins < @w OR losses < @l OR last_seen < @now - {SeenResolution})",
                    [("@level", stats.Level), ("@w", stats.Wins), ("@l", stats.Losses), ("@now", now), ("@p", playerId)]),
            };
            foreach (var rec in served)
            {
                // There is one row per player and recording. Serving it again moves its time
                // forward, which is what FindOpponentAsync compares with recentSince.
                statements.Add(("INSERT INTO served (player_id, recording_id, served_at) VALUES (@p, @r, @now) " +
                    "ON CONFLICT (player_id, recording_id) DO UPDATE SET served_at = excluded.served_at",
                    [("@p", playerId), ("@r", rec.Id), ("@now", now)]));
            }
            await BatchAsync(c, tx, ct, [.. statements]);
            return 0;
        }, ct);

    /// <summary>
    /// A recording whose row is removed counts as never served, so the cutoff must not be later
    /// than the recentSince given to FindOpponentAsync, or recent opponents would return early.
    /// </summary>
    public Task PruneServedAsync(long before, CancellationToken ct) =>
        WriteAsync((c, tx) => ExecAsync(c, tx, "DELETE FROM served WHERE served_at < @t", ct, ("@t", before)), ct);

    /// <summary>
    /// The first report creates the row and later ones add to it inside the database: 10 shots and
    /// 4 hits followed by 5 and 3 give 15 and 7.
    /// </summary>
    public Task AddShotsAsync(long playerId, int shots, int hits, CancellationToken ct) =>
        WriteAsync((c, tx) => ExecAsync(c, tx,
            "INSERT INTO accuracy (player_id, shots, hits) VALUES (@p, @s, @h) " +
            "ON CONFLICT (player_id) DO UPDATE SET shots = accuracy.shots + excluded.shots, hits = accuracy.hits + excluded.hits", ct,
            ("@p", playerId), ("@s", (long)shots), ("@h", (long)hits)), ct);

    // ---- boards --------------------------------------------------------------------------

    public Task PostScoreAsync(long playerId, string name, int board, int score, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // The entry changes only when the new score is strictly higher. An equal one leaves
            // achieved_at alone, so the player keeps the earlier time, which ranks better among
            // ties. Board 7 looks up recordings of mode 3; with nothing verified there the value
            // is -1, which no score from 0 up can pass as verified.
            await BatchAsync(c, tx, ct,
                ($"UPDATE players SET name = @name, last_seen = @now WHERE id = @p AND (name <> @name OR last_seen < @now - {SeenResolution})",
                    [("@name", name), ("@now", now), ("@p", playerId)]),
                // A mode board's entry takes what the player's verified recordings of the mode already vouch for.
                ("INSERT INTO boards (board, player_id, score, achieved_at, verified_score) VALUES (@b, @p, @s, @now, " +
                    $"COALESCE((SELECT MAX(verified_score) FROM recordings WHERE player_id = @p AND mode = @b - {ModeBoardOffset} " +
                    $"AND verify_state IN ({(int)VerifyState.Verified}, {(int)VerifyState.Rechecking})), -1)) " +
                    "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at, " +
                    $"verified_score = {Greatest}(boards.verified_score, excluded.verified_score) " +
                    "WHERE excluded.score > boards.score",
                    [("@b", board), ("@p", playerId), ("@s", score), ("@now", now)]));
            return 0;
        }, ct);

    /// <summary>
    /// The player id settles the last ties, so the order is complete and LIMIT with OFFSET cuts
    /// consistent slices. CountAheadAsync spells out the same rule as conditions, and the index
    /// boards_rank follows it: change all three together.
    /// </summary>
    private const string BoardOrder = "ORDER BY b.score DESC, b.achieved_at, b.player_id";

    /// <summary>Boards 5 to 20 are the bests of modes 1 to 16.</summary>
    private const int ModeBoardOffset = 4;

    /// <summary>An entry of a mode board is verified when its player's recordings vouch for at least its score.</summary>
    private static string IsVerified(string b) => $"({b}.board > {ModeBoardOffset} AND {b}.verified_score >= {b}.score)";

    /// <summary>The filter that leaves out unverified mode bests (the other boards hold no match's best).</summary>
    private static string VerifiedFilter(string b, bool verifiedOnly) =>
        verifiedOnly ? $" AND ({b}.board <= {ModeBoardOffset} OR {b}.verified_score >= {b}.score)" : "";

    private async Task<List<BoardRow>> BoardSliceAsync(DbConnection c, int board, long offset, int count, bool verifiedOnly, CancellationToken ct)
    {
        var rows = new List<BoardRow>();
        // Returns before any query is made: a negative LIMIT means no limit in SQLite and an error
        // in PostgreSQL.
        if (count <= 0) return rows;
        await using var cmd = Command(c, null,
            $"SELECT p.name, b.score, CASE WHEN {IsVerified("b")} THEN 1 ELSE 0 END FROM boards b JOIN players p ON p.id = b.player_id " +
            "WHERE b.board = @b AND b.hidden = 0" + VerifiedFilter("b", verifiedOnly) + " " +
            BoardOrder + " LIMIT @n OFFSET @o", ("@b", board), ("@n", count), ("@o", offset));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add(new BoardRow(r.GetString(0), I(r, 1), L(r, 2) != 0));
        return rows;
    }

    /// <summary>How many entries of the board stand before this one, in the order of <see cref="BoardOrder"/>.</summary>
    private async Task<long> CountAheadAsync(DbConnection c, int board, long score, long at, long playerId, bool verifiedOnly, CancellationToken ct) =>
        await ScalarAsync(c, null,
            "SELECT COUNT(*) FROM boards b WHERE board = @b AND hidden = 0" + VerifiedFilter("b", verifiedOnly) + " AND (score > @s OR (score = @s AND " +
            "(achieved_at < @t OR (achieved_at = @t AND player_id < @p))))", ct,
            ("@b", board), ("@s", score), ("@t", at), ("@p", playerId)) ?? 0;

    /// <summary>
    /// Reads the top rows, works out where the player stands, and cuts a window around that place.
    /// An unknown device gets the end of the board.
    /// </summary>
    public Task<BoardView> GetBoardAsync(string deviceId, int board, int top, int before, int after, CancellationToken ct, bool verifiedOnly = false) =>
        ReadAsync(async c =>
        {
            var topRows = await BoardSliceAsync(c, board, 0, top, verifiedOnly, ct);
            long position;
            var me = await FindPlayerIdAsync(c, deviceId, ct);
            (long Score, long At)? mine = null;
            if (me is not null)
            {
                // With verifiedOnly an unverified entry is not found here, so the player is
                // treated as not being on the board. The alias b is needed because the filter text
                // names its columns through it.
                await using var cmd = Command(c, null, "SELECT score, achieved_at FROM boards b WHERE board = @b AND player_id = @p AND hidden = 0" +
                    VerifiedFilter("b", verifiedOnly),
                    ("@b", board), ("@p", me));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct)) mine = (L(r, 0), L(r, 1));
            }
            if (mine is { } m)
            {
                position = await CountAheadAsync(c, board, m.Score, m.At, me.Value, verifiedOnly, ct);
            }
            else
            {
                // Not on the board: the player's place is after the last entry.
                position = await ScalarAsync(c, null, "SELECT COUNT(*) FROM boards b WHERE board = @b AND hidden = 0" +
                    VerifiedFilter("b", verifiedOnly), ct, ("@b", board)) ?? 0;
                // Moves the place up so that the window ends with the board's last entry. With 50
                // entries and before and after both 3, the position becomes 47 and the start 44,
                // and the rows at offsets 44 to 49 are returned.
                position = Math.Max(0, position - after);
            }
            // Position counts the entries ahead. At 10 with before 3 the window starts at offset
            // 7; near the top it is held at 0, and since the count stays the same, more rows below
            // the player are shown instead.
            var start = Math.Max(0, position - before);
            var around = await BoardSliceAsync(c, board, start, before + 1 + after, verifiedOnly, ct);
            // The start equals the number of entries ahead of the first row in the window, from
            // which the caller can number the rows.
            return new BoardView(topRows, around, (int)start);
        }, ct);

    public Task<IReadOnlyList<BoardRow>> GetBoardTopAsync(int board, int count, CancellationToken ct, bool verifiedOnly = false) =>
        ReadAsync<IReadOnlyList<BoardRow>>(async c => await BoardSliceAsync(c, board, 0, count, verifiedOnly, ct), ct);

    public Task<IReadOnlyDictionary<int, BoardStanding>> GetStandingsAsync(string friendCode, CancellationToken ct, bool verifiedOnly = false) =>
        ReadAsync<IReadOnlyDictionary<int, BoardStanding>>(async c =>
        {
            var standings = new Dictionary<int, BoardStanding>();
            // An unknown code, a bot's and a banned player's all give an empty result, so callers
            // cannot tell them apart.
            var me = await ScalarAsync(c, null, "SELECT id FROM players WHERE friend_code = @code AND is_bot = 0 AND banned = 0", ct,
                ("@code", friendCode));
            if (me is null) return standings;
            var entries = new List<(int Board, string Name, int Score, long At, bool Verified)>();
            await using (var cmd = Command(c, null,
                $"SELECT b.board, p.name, b.score, b.achieved_at, CASE WHEN {IsVerified("b")} THEN 1 ELSE 0 END " +
                "FROM boards b JOIN players p ON p.id = b.player_id " +
                "WHERE b.player_id = @p AND b.hidden = 0" + VerifiedFilter("b", verifiedOnly), ("@p", me)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                while (await r.ReadAsync(ct)) entries.Add((I(r, 0), r.GetString(1), I(r, 2), L(r, 3), L(r, 4) != 0));
            }
            // The entries were read into a list first so that the reader is closed by now: the
            // counts below run on the same connection, one query per board.
            foreach (var e in entries)
            {
                var ahead = await CountAheadAsync(c, e.Board, e.Score, e.At, me.Value, verifiedOnly, ct);
                // With nobody ahead the rank is 1. The same filter is used for the count and for
                // the entries, so with verifiedOnly the rank counts only the entries that filter
                // lets through.
                standings[e.Board] = new BoardStanding(e.Name, e.Score, ahead + 1, e.Verified);
            }
            return standings;
        }, ct);

    // ---- featured player -----------------------------------------------------------------

    public async Task<FeaturedStats?> GetFeaturedAsync(long weekStart, long activeSince, CancellationToken ct)
    {
        // On the first call of a week, the first pass finds no row, picks a player, inserts them
        // and goes round again; the second pass reads the stored choice and returns its figures.
        // Later calls return on the first pass.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var id = await ReadAsync(c => ScalarAsync(c, null, "SELECT player_id FROM featured WHERE week_start = @w", ct, ("@w", weekStart)), ct);
            if (id is null)
            {
                // Tries players seen since activeSince first, then, with 0, everyone regardless of
                // when they were last seen.
                id = await ReadAsync(async c =>
                    await PickFeaturedAsync(c, activeSince, ct) ?? await PickFeaturedAsync(c, 0, ct), ct);
                if (id is null) return null;
                await WriteAsync((c, tx) => ExecAsync(c, tx,
                    "INSERT INTO featured (week_start, player_id) VALUES (@w, @p) ON CONFLICT (week_start) DO NOTHING", ct,
                    ("@w", weekStart), ("@p", id)), ct);
                continue; // read back what won, should another instance have picked at the same time
            }
            var stats = await ReadAsync(async c =>
            {
                FeaturedStats? s = null;
                await using (var cmd = Command(c, null,
                    "SELECT name, level, wins, losses, friend_count FROM players WHERE id = @p AND banned = 0", ("@p", id)))
                await using (var r = await cmd.ExecuteReaderAsync(ct))
                {
                    // The favourite mode is left null here and filled in below, once this reader
                    // is closed.
                    if (await r.ReadAsync(ct)) s = new FeaturedStats(r.GetString(0), I(r, 1), I(r, 2), I(r, 3), I(r, 4), null);
                }
                // Null covers a banned player as well as a missing one; the caller then removes
                // the stored choice.
                if (s is null) return null;
                await using (var cmd = Command(c, null, "SELECT shots, hits FROM accuracy WHERE player_id = @p", ("@p", id)))
                await using (var r = await cmd.ExecuteReaderAsync(ct))
                {
                    // A player without an accuracy row keeps the record's defaults of 0 shots and
                    // 0 hits.
                    if (await r.ReadAsync(ct)) s = s with { Shots = L(r, 0), Hits = L(r, 1) };
                }
                // The mode with the most recordings still stored, the lower number on a tie.
                // Pruning caps the count per mode, so this is not the number of matches ever
                // played.
                var mode = await ScalarAsync(c, null,
                    "SELECT mode FROM recordings WHERE player_id = @p GROUP BY mode ORDER BY COUNT(*) DESC, mode LIMIT 1", ct, ("@p", id));
                return s with { FavouriteMode = mode is null ? null : (int)mode };
            }, ct);
            if (stats is not null) return stats;
            // Banned since being picked: pick again.
            await WriteAsync((c, tx) => ExecAsync(c, tx, "DELETE FROM featured WHERE week_start = @w", ct, ("@w", weekStart)), ct);
        }
        return null;
    }

    /// <summary>
    /// Sorting by is_bot first puts real players (0) ahead of bots (1) whatever their wins, so a
    /// bot is chosen only when no real player qualifies. Players who have not reported a name yet
    /// are passed over.
    /// </summary>
    private Task<long?> PickFeaturedAsync(DbConnection c, long activeSince, CancellationToken ct) =>
        ScalarAsync(c, null,
            "SELECT id FROM players WHERE banned = 0 AND name <> '' AND last_seen >= @since " +
            "ORDER BY is_bot, wins DESC, level DESC, id LIMIT 1", ct, ("@since", activeSince));

    // ---- tuning, bans, deliveries, seeds -------------------------------------------------

    public Task<IReadOnlyList<string>> GetTuningValuesAsync(CancellationToken ct) =>
        ReadAsync(async c =>
        {
            var list = new List<string>();
            // UnlockReply appends these values without their names, so their order is part of the
            // reply and must come from position.
            await using var cmd = Command(c, null, "SELECT value FROM tunes ORDER BY position");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add(r.GetString(0));
            return (IReadOnlyList<string>)list;
        }, ct);

    public Task<IReadOnlyList<(string Name, string Value)>> ListTunesAsync(CancellationToken ct) =>
        ReadAsync(async c =>
        {
            var list = new List<(string, string)>();
            await using var cmd = Command(c, null, "SELECT name, value FROM tunes ORDER BY position");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.GetString(1)));
            return (IReadOnlyList<(string, string)>)list;
        }, ct);

    /// <summary>
    /// A known name keeps its position and only its value changes. A new one goes after the
    /// highest: with positions 1, 2 and 4 it gets 5, and in an empty table 1.
    /// </summary>
    public Task SetTuneAsync(string name, string value, CancellationToken ct) =>
        WriteAsync((c, tx) => ExecAsync(c, tx,
            "INSERT INTO tunes (position, name, value) VALUES ((SELECT COALESCE(MAX(position), 0) + 1 FROM tunes), @n, @v) " +
            "ON CONFLICT (name) DO UPDATE SET value = excluded.value", ct, ("@n", name), ("@v", value)), ct);

    /// <summary>
    /// The remaining rows keep their position numbers, but the values after the removed one move up
    /// a place in what GetTuningValuesAsync returns.
    /// </summary>
    public async Task<bool> RemoveTuneAsync(string name, CancellationToken ct) =>
        await WriteAsync((c, tx) => ExecAsync(c, tx, "DELETE FROM tunes WHERE name = @n", ct, ("@n", name)), ct) > 0;

    /// <summary>
    /// Changes the player, their recordings and their board entries in one transaction, so no other
    /// request sees a ban half applied. Returns false for an unknown device, without creating it.
    /// </summary>
    public async Task<bool> SetBannedAsync(string deviceId, bool banned, CancellationToken ct) =>
        await WriteAsync(async (c, tx) =>
        {
            var id = await ScalarAsync(c, tx, "UPDATE players SET banned = @b WHERE device_id = @d RETURNING id", ct, ("@b", banned), ("@d", deviceId));
            // RETURNING gave no row, so no player has this device identifier and nothing was
            // changed.
            if (id is null) return false;
            // Hidden, not deleted: lifting the ban brings the player's recordings and scores back.
            await ExecAsync(c, tx, banned
                ? $"UPDATE recordings SET hidden = hidden | {HiddenBanned} WHERE player_id = @p"
                : $"UPDATE recordings SET hidden = hidden & {HiddenUnplayable} WHERE player_id = @p", ct, ("@p", id));
            // On boards hidden is a plain 0 or 1. On recordings only the ban's bit is touched: an
            // unplayable one goes from 2 to 3 and back to 2, so lifting the ban does not bring it
            // into matchmaking.
            await ExecAsync(c, tx, "UPDATE boards SET hidden = @b WHERE player_id = @p", ct, ("@b", banned), ("@p", id));
            return true;
        }, ct);

    public async Task AddDeliveryAsync(string deviceId, int slot, int amount, long now, CancellationToken ct)
    {
        // Creates the player if the device has never been seen, so a delivery can wait for someone
        // who has yet to connect.
        var player = await GetOrCreatePlayerAsync(deviceId, now, ct);
        await WriteAsync((c, tx) => ExecAsync(c, tx,
            "INSERT INTO deliveries (player_id, slot, amount, created_at) VALUES (@p, @s, @a, @now)", ct,
            ("@p", player.Id), ("@s", slot), ("@a", amount), ("@now", now)), ct);
    }

    /// <summary>
    /// Seeds with the same bot name share one bot player, found by the device identifier made from
    /// that name. The bot is created in its own transaction, so it remains even if storing the
    /// recording fails.
    /// </summary>
    public async Task<bool> ImportSeedAsync(SeedRecording seed, long now, CancellationToken ct)
    {
        var bot = await GetOrCreatePlayerAsync(Codes.BotDeviceId(seed.BotName), now, seed.BotName, isBot: true, ct);
        return await WriteAsync(async (c, tx) =>
        {
            var id = await InsertRecordingAsync(c, tx, bot.Id, seed.Recording, seed.Key, now, ct);
            // The seed key is already stored: false lets the importer count it as there, and the
            // bot's level stays as it was.
            if (id is null) return false;
            // Lifts the bot's level to the highest among its imported recordings, whatever order
            // they arrive in.
            await ExecAsync(c, tx, $"UPDATE players SET level = {Greatest}(level, @level) WHERE id = @p", ct,
                ("@level", seed.Recording.Level), ("@p", bot.Id));
            return true;
        }, ct);
    }

    public async Task<long> CountRecordingsAsync(CancellationToken ct) =>
        await ReadAsync(c => ScalarAsync(c, null, "SELECT COUNT(*) FROM recordings", ct), ct) ?? 0;

    /// <summary>
    /// A database that cannot be reached or times out gives false. Other exceptions pass through,
    /// including a cancelled token.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            return await ReadAsync(c => ScalarAsync(c, null, "SELECT 1", ct), ct) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    // ---- schema --------------------------------------------------------------------------

    /// <summary>The tables, written once for both databases: {id} is the key column, {int} the integer type.</summary>
    protected static readonly string[] SchemaTemplate =
    [
        "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS players (id {id}, device_id TEXT NOT NULL UNIQUE, friend_code TEXT NOT NULL UNIQUE, " +
            "secret TEXT NOT NULL, name TEXT NOT NULL DEFAULT '', level {int} NOT NULL DEFAULT 1, wins {int} NOT NULL DEFAULT 0, " +
            "losses {int} NOT NULL DEFAULT 0, friend_count {int} NOT NULL DEFAULT 0, prize_claims {int} NOT NULL DEFAULT 0, " +
            "last_claim {int}, banned {int} NOT NULL DEFAULT 0, is_bot {int} NOT NULL DEFAULT 0, created_at {int} NOT NULL, " +
            "last_seen {int} NOT NULL, last_time_sync {int})",
        "CREATE TABLE IF NOT EXISTS friendships (from_player {int} NOT NULL, to_player {int} NOT NULL, created_at {int} NOT NULL, " +
            "PRIMARY KEY (from_player, to_player)){norowid}",
        "CREATE TABLE IF NOT EXISTS deliveries (id {id}, player_id {int} NOT NULL, slot {int} NOT NULL, amount {int} NOT NULL, " +
            "created_at {int} NOT NULL)",
        "CREATE INDEX IF NOT EXISTS deliveries_player ON deliveries (player_id)",
        "CREATE TABLE IF NOT EXISTS recordings (id {id}, player_id {int} NOT NULL, mode {int} NOT NULL, level {int} NOT NULL, " +
            "name TEXT NOT NULL, seed {int} NOT NULL, prefix TEXT NOT NULL, action TEXT NOT NULL, hidden {int} NOT NULL DEFAULT 0, " +
            "seed_key TEXT, created_at {int} NOT NULL" + RecordingVerifyColumns + ")",
        "CREATE UNIQUE INDEX IF NOT EXISTS recordings_seed_key ON recordings (seed_key) WHERE seed_key IS NOT NULL",
        // Matchmaking reads only this index: mode, visibility, level band, maker.
        "CREATE INDEX IF NOT EXISTS recordings_pick ON recordings (mode, hidden, level, player_id, id)",
        "CREATE INDEX IF NOT EXISTS recordings_player_mode ON recordings (player_id, mode, id)",
        "CREATE TABLE IF NOT EXISTS served (player_id {int} NOT NULL, recording_id {int} NOT NULL, served_at {int} NOT NULL, " +
            "PRIMARY KEY (player_id, recording_id)){norowid}",
        "CREATE INDEX IF NOT EXISTS served_time ON served (served_at)",
        "CREATE TABLE IF NOT EXISTS boards (board {int} NOT NULL, player_id {int} NOT NULL, score {int} NOT NULL, " +
            "achieved_at {int} NOT NULL, hidden {int} NOT NULL DEFAULT 0" + BoardVerifyColumns + ", PRIMARY KEY (board, player_id)){norowid}",
        "CREATE INDEX IF NOT EXISTS boards_rank ON boards (board, hidden, score DESC, achieved_at, player_id)",
        "CREATE TABLE IF NOT EXISTS tunes (position {int} PRIMARY KEY, name TEXT NOT NULL UNIQUE, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS featured (week_start {int} PRIMARY KEY, player_id {int} NOT NULL)",
        // Shots and hits of the matches reported with their hits; a table of its own, so older databases gain it too.
        "CREATE TABLE IF NOT EXISTS accuracy (player_id {int} PRIMARY KEY, shots {big} NOT NULL DEFAULT 0, hits {big} NOT NULL DEFAULT 0)",
        "CREATE INDEX IF NOT EXISTS recordings_verify ON recordings (verify_state, id)",
        // The game builds the verifiers have replayed with, in the order they were first seen.
        "CREATE TABLE IF NOT EXISTS game_builds (seq {id}, build TEXT NOT NULL UNIQUE)",
        "INSERT INTO meta (key, value) VALUES ('schema', '3') ON CONFLICT (key) DO NOTHING",
    ];

    // Added in schema 2 (the verifier): new tables have them, older ones get them by ALTER TABLE.
    private const string RecordingVerifyColumns =
        ", verify_state {int} NOT NULL DEFAULT 0, replay_score {int}, verified_score {int}, replay_build TEXT, " +
        "claim_build TEXT, claimed_at {int}" + RecordingTriesColumns;
    // Added in schema 3: replays given up (out of time), how often by which build, and why the last one was.
    private const string RecordingTriesColumns = ", verify_tries {int} NOT NULL DEFAULT 0, tries_build TEXT, given_up TEXT";
    /// <summary>
    /// The default -1 lies below any score from 0 up, so an entry stays unverified until a
    /// recording vouches for it. It is not NULL because a comparison with NULL never holds, and the
    /// raise in StoreReplayAsync would then skip the entry.
    /// </summary>
    private const string BoardVerifyColumns = ", verified_score {int} NOT NULL DEFAULT -1";

    /// <summary>
    /// Must add the same columns, with the same defaults, as new tables get from the column
    /// constants above, leaving out those of schema 3. The last step records the version in the
    /// same transaction, so an upgrade that breaks off leaves the database at 1 and can be run
    /// again.
    /// </summary>
    private static readonly string[] UpgradeTo2 =
    [
        "ALTER TABLE recordings ADD COLUMN verify_state {int} NOT NULL DEFAULT 0",
        "ALTER TABLE recordings ADD COLUMN replay_score {int}",
        "ALTER TABLE recordings ADD COLUMN verified_score {int}",
        "ALTER TABLE recordings ADD COLUMN replay_build TEXT",
        "ALTER TABLE recordings ADD COLUMN claim_build TEXT",
        "ALTER TABLE recordings ADD COLUMN claimed_at {int}",
        "ALTER TABLE boards ADD COLUMN verified_score {int} NOT NULL DEFAULT -1",
        "UPDATE meta SET value = '2' WHERE key = 'schema'",
    ];

    /// <summary>
    /// Adds what RecordingTriesColumns gives a new table; a change to one needs the same change in
    /// the other.
    /// </summary>
    private static readonly string[] UpgradeTo3 =
    [
        "ALTER TABLE recordings ADD COLUMN verify_tries {int} NOT NULL DEFAULT 0",
        "ALTER TABLE recordings ADD COLUMN tries_build TEXT",
        "ALTER TABLE recordings ADD COLUMN given_up TEXT",
        "UPDATE meta SET value = '3' WHERE key = 'schema'",
    ];

    /// <summary>An older database gets the columns of each later schema in turn; a new one has them already.</summary>
    private async Task UpgradeAsync(DbConnection c, DbTransaction tx, Func<string, string> sql, CancellationToken ct)
    {
        // In a new database the version row is not there yet, since the last schema statement
        // writes it. The value is then null, and neither upgrade runs.
        object? version;
        await using (var cmd = Command(c, tx, "SELECT value FROM meta WHERE key = 'schema'"))
            version = await cmd.ExecuteScalarAsync(ct);
        if (version is "1")
            foreach (var step in UpgradeTo2) await ExecAsync(c, tx, sql(step), ct);
        // The version was read once, before any step, so a database that started at 1 has to be
        // named here too: it takes both upgrades in turn, while one at 2 takes only this one.
        if (version is "1" or "2")
            foreach (var step in UpgradeTo3) await ExecAsync(c, tx, sql(step), ct);
    }

    /// <summary>
    /// Can run at each start: the statements create only what is missing. All of them share one
    /// transaction, so a failure leaves the database as it was.
    /// </summary>
    protected async Task CreateSchemaAsync(DbConnection c, string id, string integer, string noRowId, CancellationToken ct)
    {
        await using var tx = await c.BeginTransactionAsync(ct);
        string Sql(string template) => template.Replace("{id}", id).Replace("{int}", integer).Replace("{big}", "BIGINT").Replace("{norowid}", noRowId);
        foreach (var template in SchemaTemplate)
        {
            // The upgrade has to run at this point. The meta table it reads exists by now, and the
            // index about to be created needs verify_state, which CREATE TABLE IF NOT EXISTS does
            // not add to an existing table. Only one template may contain this text, or the
            // upgrade would run twice.
            if (template.Contains("recordings_verify")) await UpgradeAsync(c, tx, Sql, ct);
            await ExecAsync(c, tx, Sql(template), ct);
        }
        await tx.CommitAsync(ct);
    }
}

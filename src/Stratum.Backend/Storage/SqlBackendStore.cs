/*
 * Implements the store's reads and writes once in plain SQL and leaves to the subclasses what
 * differs by engine: opening connections, schema, recognising unique violations, the skip clause,
 * bulk import and the owner lease. An operation opens its own connection and builds commands
 * through the helpers at the end; no connection is kept in a field. Writes pass through Write or
 * WriteAsync, which a subclass may override to control when they run, while reads go straight to a
 * connection. Races between writers are settled by ON CONFLICT clauses and unique keys, whose
 * effect is turned into outcome values. Initialize has to run first, because the other statements
 * expect its tables.
 */
using System.Data;
using System.Data.Common;
using Stratum.Backend.Ranking;

namespace Stratum.Backend.Storage;

/// <summary>
/// The SQL shared by the SQLite and PostgreSQL stores. Every outside value travels as a parameter; the only
/// text put into statements is fixed SQL and generated parameter names. Times are stored as Unix milliseconds.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>
    /// Runs one write. Engines that take concurrent writers run it at once on the caller's flow; SQLite, which
    /// takes one writer at a time, runs its writes one by one on a thread of their own (see <see cref="WriterThread"/>).
    /// </summary>
    protected virtual Task<T> WriteAsync<T>(Func<Task<T>> write) => write();

    /// <summary><see cref="WriteAsync{T}(Func{Task{T}})"/> for the synchronous calls (start-up, seeding, the group-commit writer); waits for the write.</summary>
    protected virtual T Write<T>(Func<T> write) => write();

    /// <summary>
    /// Adapts a write without a result to the generic overload by returning a dummy true, so a
    /// subclass that overrides the generic method governs these writes too.
    /// </summary>
    private Task WriteAsync(Func<Task> write) => WriteAsync(async () =>
    {
        await write().ConfigureAwait(false);
        return true;
    });

    /// <summary>
    /// The synchronous counterpart: the action goes through the generic Write with a dummy result,
    /// so one override covers both forms.
    /// </summary>
    protected void Write(Action write) => Write(() =>
    {
        write();
        return true;
    });

    /// <summary>
    /// The connection must come back already open, since callers begin transactions and run
    /// commands on it at once. The caller owns it and disposes it.
    /// </summary>
    protected abstract DbConnection OpenConnection();
    protected abstract ValueTask<DbConnection> OpenConnectionAsync();
    /// <summary>
    /// Initialize runs these in the order given and on every call, so each statement has to
    /// tolerate a schema that already exists, and a table must come before whatever refers to it.
    /// </summary>
    protected abstract IEnumerable<string> SchemaStatements();
    /// <summary>
    /// Used as an exception filter: true turns the exception into a conflict outcome such as Taken,
    /// false lets it travel on to the caller. It should therefore be true for unique key violations
    /// and nothing else.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>
    /// All schema statements share one transaction. If one throws, the commit is not reached and
    /// disposing the transaction rolls back, as far as the engine treats schema changes as
    /// transactional.
    /// </summary>
    public virtual void Initialize() => Write(() =>
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        foreach (var sql in SchemaStatements()) Execute(c, tx, sql);
        tx.Commit();
    });

    public abstract IDisposable AcquireOwnerLease(string holder);

    /// <summary>
    /// Key of the meta row that RecordOwner writes and Owned reads.
    /// </summary>
    protected const string OwnerMeta = "owner";

    /// <summary>Records who holds the lease, for the refusal message a second process prints.</summary>
    protected void RecordOwner(string holder) => Write(() =>
    {
        // An upsert, so a new holder replaces the name left by the previous one. The row is just
        // text for the message; writing it does not take the lease.
        using var c = OpenConnection();
        Execute(c, null, "INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", ("@k", OwnerMeta), ("@v", holder));
    });

    /// <summary>
    /// Builds the exception without throwing it; the caller throws. The holder is read from the
    /// meta table at this moment, with a fallback text when no row has been recorded.
    /// </summary>
    protected StoreOwnedException Owned(string where) =>
        new($"{where} is in use by another server ({GetMeta(OwnerMeta) ?? "holder unknown"}); a store with in-process rank indexes serves one process (run several on PostgreSQL + Redis)");

    public abstract void BulkSeed(IEnumerable<SeedPlayer> players, IReadOnlyList<(string Name, int Version)> statistics, long firstSeq, DateTime now);

    public abstract void Dispose();

    /// <summary>
    /// QueryPlayerAsync reads these columns by position, so a change of order or number here must
    /// be made there too. The separator must stay a comma and one space, because the credential
    /// lookup rewrites it to add a table alias.
    /// </summary>
    protected const string PlayerColumns = "id, playfab_id, created_at, last_login_at, display_name, username, email, password_hash";

    /// <summary>
    /// A missing key yields no row, hence a null scalar and a null result.
    /// </summary>
    public string? GetMeta(string key)
    {
        using var c = OpenConnection();
        return Scalar(c, null, "SELECT value FROM meta WHERE key = @k", ("@k", key)) as string;
    }

    /// <summary>
    /// The insert does nothing when the key exists, and the read that follows returns whichever
    /// value stands. Two callers racing with different values thus both get the first one stored.
    /// </summary>
    public string SetMetaIfAbsent(string key, string value) => Write(() =>
    {
        using var c = OpenConnection();
        Execute(c, null, "INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING", ("@k", key), ("@v", value));
        return (string)Scalar(c, null, "SELECT value FROM meta WHERE key = @k", ("@k", key))!;
    });

    public async Task<PlayerRecord?> FindPlayerByCredentialAsync(CredentialKey credential)
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        return await FindPlayerByCredentialAsync(c, null, credential).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes the connection and transaction from the caller so that account creation can look up
    /// inside its own transaction. The Replace prefixes the columns after the first: "id,
    /// playfab_id" becomes "p.id, p.playfab_id", which keeps id from being ambiguous with other
    /// tables' columns in the join.
    /// </summary>
    private static Task<PlayerRecord?> FindPlayerByCredentialAsync(DbConnection c, DbTransaction? tx, CredentialKey credential) =>
        QueryPlayerAsync(c, tx,
            "SELECT p." + PlayerColumns.Replace(", ", ", p.") + " FROM credentials k JOIN players p ON p.id = k.player_id WHERE k.kind = @kind AND k.id_hash = @hash",
            ("@kind", (int)credential.Kind), ("@hash", credential.IdHash));

    public async Task<PlayerRecord?> FindPlayerByEmailAsync(string normalizedEmail)
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        return await QueryPlayerAsync(c, null, "SELECT " + PlayerColumns + " FROM players WHERE email = @e", ("@e", normalizedEmail)).ConfigureAwait(false);
    }

    public async Task<PlayerRecord?> GetPlayerAsync(long playerId)
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        return await QueryPlayerAsync(c, null, "SELECT " + PlayerColumns + " FROM players WHERE id = @id", ("@id", playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Looks for the holder, then inserts the player and the credential in one transaction. The
    /// player row has to come first because the credential needs its generated id; the credential's
    /// unique key then decides which of two racing calls wins.
    /// </summary>
    public Task<(PlayerRecord Player, bool Created)> CreatePlayerWithCredentialAsync(CredentialKey credential, string playFabId, DateTime now) => WriteAsync(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await using (var tx = await c.BeginTransactionAsync().ConfigureAwait(false))
        {
            var existing = await FindPlayerByCredentialAsync(c, tx, credential).ConfigureAwait(false);
            if (existing != null)
            {
                await tx.CommitAsync().ConfigureAwait(false);
                return (existing, false);
            }
            // One millisecond value serves both created_at and last_login_at, so a new account
            // counts as logged in at its creation.
            var ms = ToMs(now);
            var id = Convert.ToInt64(await ScalarAsync(c, tx,
                "INSERT INTO players (playfab_id, created_at, last_login_at) VALUES (@pf, @now, @now) RETURNING id",
                ("@pf", playFabId), ("@now", ms)).ConfigureAwait(false));
            var linked = await ExecuteAsync(c, tx,
                "INSERT INTO credentials (kind, id_hash, player_id) VALUES (@kind, @hash, @id) ON CONFLICT (kind, id_hash) DO NOTHING",
                ("@kind", (int)credential.Kind), ("@hash", credential.IdHash), ("@id", id)).ConfigureAwait(false);
            // One affected row means this call owns the credential. Zero means the conflict clause
            // skipped the insert because another transaction linked it after the lookup above.
            if (linked == 1)
            {
                await tx.CommitAsync().ConfigureAwait(false);
                return (new PlayerRecord(id, playFabId, now, now, null, null, null, null), true);
            }
            // Removes the player row inserted above, which would otherwise remain as an account
            // without any credential.
            await tx.RollbackAsync().ConfigureAwait(false);
        }
        // Another first login with the same id committed in between: that account is the one.
        var winner = await FindPlayerByCredentialAsync(c, null, credential).ConfigureAwait(false)
            ?? throw new InvalidOperationException("credential conflict reported but no holder found");
        // Reports false although this call inserted a player for a moment: that row was rolled
        // back, and the returned account belongs to the other login.
        return (winner, false);
    });

    public Task TouchLoginAsync(long playerId, DateTime now) => WriteAsync(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await ExecuteAsync(c, null, "UPDATE players SET last_login_at = @now WHERE id = @id", ("@now", ToMs(now)), ("@id", playerId)).ConfigureAwait(false);
    });

    /// <summary>
    /// Four cases. A free credential is inserted; one already held by this player falls through to
    /// the commit unchanged and gives Done; one held by another player gives Taken, or is moved
    /// when force is set. For example, with holder 7 and playerId 9, force false leaves 7 in place
    /// and force true stores 9.
    /// </summary>
    public Task<StoreWriteOutcome> LinkCredentialAsync(CredentialKey credential, long playerId, bool force) => WriteAsync(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        var holder = await ScalarAsync(c, tx, "SELECT player_id FROM credentials WHERE kind = @kind AND id_hash = @hash",
            ("@kind", (int)credential.Kind), ("@hash", credential.IdHash)).ConfigureAwait(false);
        if (holder is null or DBNull)
        {
            var inserted = await ExecuteAsync(c, tx,
                "INSERT INTO credentials (kind, id_hash, player_id) VALUES (@kind, @hash, @id) ON CONFLICT (kind, id_hash) DO NOTHING",
                ("@kind", (int)credential.Kind), ("@hash", credential.IdHash), ("@id", playerId)).ConfigureAwait(false);
            // The credential was free at the SELECT, but another writer linked it before this
            // insert. The call ends as Taken without consulting force.
            if (inserted == 0)
            {
                await tx.RollbackAsync().ConfigureAwait(false);
                return StoreWriteOutcome.Taken;
            }
        }
        else if (Convert.ToInt64(holder) != playerId)
        {
            if (!force)
            {
                await tx.RollbackAsync().ConfigureAwait(false);
                return StoreWriteOutcome.Taken;
            }
            // Changes the owner in the existing row instead of deleting and inserting, so the
            // credential is never without a holder.
            await ExecuteAsync(c, tx, "UPDATE credentials SET player_id = @id WHERE kind = @kind AND id_hash = @hash",
                ("@id", playerId), ("@kind", (int)credential.Kind), ("@hash", credential.IdHash)).ConfigureAwait(false);
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return StoreWriteOutcome.Done;
    });

    /// <summary>
    /// The player id is part of the WHERE clause, so check and delete are one statement, and a
    /// credential held by someone else is left alone and reported as NotFound.
    /// </summary>
    public Task<StoreWriteOutcome> UnlinkCredentialAsync(CredentialKey credential, long playerId) => WriteAsync(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        var n = await ExecuteAsync(c, null, "DELETE FROM credentials WHERE kind = @kind AND id_hash = @hash AND player_id = @id",
            ("@kind", (int)credential.Kind), ("@hash", credential.IdHash), ("@id", playerId)).ConfigureAwait(false);
        return n == 1 ? StoreWriteOutcome.Done : StoreWriteOutcome.NotFound;
    });

    /// <summary>
    /// The check first gives a precise reason in the ordinary case. It shares no transaction with
    /// the update, so the update guards itself as well: its WHERE clause demands that the three
    /// fields are still null, and the unique keys catch a name or e-mail taken in between.
    /// </summary>
    public Task<CredentialConflict> SetUsernamePasswordAsync(long playerId, string username, string usernameKey, string normalizedEmail, string passwordHash) => WriteAsync(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        var conflict = await CheckCredentialConflictAsync(c, playerId, usernameKey, normalizedEmail).ConfigureAwait(false);
        if (conflict != CredentialConflict.None) return conflict;
        try
        {
            var n = await ExecuteAsync(c, null,
                "UPDATE players SET username = @u, username_key = @uk, email = @e, password_hash = @ph " +
                "WHERE id = @id AND username IS NULL AND email IS NULL AND password_hash IS NULL",
                ("@u", username), ("@uk", usernameKey), ("@e", normalizedEmail), ("@ph", passwordHash), ("@id", playerId)).ConfigureAwait(false);
            // Zero rows means the null conditions no longer held when the update ran, for instance
            // after a parallel call for the same player.
            return n == 1 ? CredentialConflict.None : CredentialConflict.AlreadyHasCredentials;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Lost a race with another registration: report what is taken now.
            var now = await CheckCredentialConflictAsync(c, playerId, usernameKey, normalizedEmail).ConfigureAwait(false);
            // A unique key was violated, so success must not be reported even if the second check
            // finds nothing, as when the row in the way has changed again. Username is the answer
            // then.
            return now == CredentialConflict.None ? CredentialConflict.Username : now;
        }
    });

    public async Task<CredentialConflict> FindCredentialConflictAsync(long playerId, string usernameKey, string normalizedEmail)
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        return await CheckCredentialConflictAsync(c, playerId, usernameKey, normalizedEmail).ConfigureAwait(false);
    }

    /// <summary>
    /// The first match wins, in the order own credentials, user name, e-mail. When both the name
    /// and the e-mail are taken, the caller hears of Username alone. Any one of the three fields
    /// being set counts as having credentials.
    /// </summary>
    private static async Task<CredentialConflict> CheckCredentialConflictAsync(DbConnection c, long playerId, string usernameKey, string normalizedEmail)
    {
        var own = await QueryPlayerAsync(c, null, "SELECT " + PlayerColumns + " FROM players WHERE id = @id", ("@id", playerId)).ConfigureAwait(false);
        if (own is { } p && (p.Username != null || p.Email != null || p.PasswordHash != null)) return CredentialConflict.AlreadyHasCredentials;
        if (await ScalarAsync(c, null, "SELECT id FROM players WHERE username_key = @uk", ("@uk", usernameKey)).ConfigureAwait(false) is not (null or DBNull))
            return CredentialConflict.Username;
        if (await ScalarAsync(c, null, "SELECT id FROM players WHERE email = @e", ("@e", normalizedEmail)).ConfigureAwait(false) is not (null or DBNull))
            return CredentialConflict.Email;
        return CredentialConflict.None;
    }

    /// <summary>
    /// No lookup beforehand: the unique key on the name key decides, which leaves no gap between
    /// check and write. Setting a player's own current name again hits no other row and gives Done.
    /// </summary>
    public Task<StoreWriteOutcome> SetDisplayNameAsync(long playerId, string displayName, string nameKey) => WriteAsync(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        try
        {
            var n = await ExecuteAsync(c, null, "UPDATE players SET display_name = @n, display_name_key = @k WHERE id = @id",
                ("@n", displayName), ("@k", nameKey), ("@id", playerId)).ConfigureAwait(false);
            return n == 1 ? StoreWriteOutcome.Done : StoreWriteOutcome.NotFound;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return StoreWriteOutcome.Taken;
        }
    });

    /// <summary>
    /// Inserts the new ticket, then lists this player's others by latest expiry and skips the first
    /// maxLive - 1. With maxLive 3 and four older sessions, the two that expire last stay, the
    /// other two are deleted and their hashes returned. Ordering by ticket_hash as well makes the
    /// choice definite when expiry times are equal.
    /// </summary>
    public Task<IReadOnlyList<byte[]>> InsertSessionAsync(byte[] ticketHash, long playerId, DateTime expiresAt, int maxLive) => WriteAsync<IReadOnlyList<byte[]>>(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        await ExecuteAsync(c, tx, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@h, @id, @exp)",
            ("@h", ticketHash), ("@id", playerId), ("@exp", ToMs(expiresAt))).ConfigureAwait(false);
        var retired = new List<byte[]>();
        await using (var cmd = Command(c, tx,
            // The new ticket always stays; of the others the newest maxLive - 1 stay.
            "SELECT ticket_hash FROM sessions WHERE player_id = @id AND ticket_hash <> @h ORDER BY expires_at DESC, ticket_hash " + SkipClause("@keep"),
            ("@id", playerId), ("@h", ticketHash), ("@keep", maxLive - 1)))
        {
            // The hashes are collected first and the reader is closed at the end of this block,
            // before the deletes run on the same connection; an engine may refuse a command while
            // a reader is open.
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false)) retired.Add((byte[])r.GetValue(0));
        }
        foreach (var h in retired) await ExecuteAsync(c, tx, "DELETE FROM sessions WHERE ticket_hash = @h", ("@h", h)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return retired;
    });

    /// <summary>SQL that skips the first rows of an ordered query (engines differ in how OFFSET may stand alone).</summary>
    protected abstract string SkipClause(string countParameter);

    /// <summary>
    /// Expiry is not tested here; the record carries the expiry time for the caller to compare.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(byte[] ticketHash)
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null,
            "SELECT s.player_id, p.playfab_id, s.expires_at FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.ticket_hash = @h", ("@h", ticketHash));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new SessionRecord(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2))) : null;
    }

    public Task DeleteSessionAsync(byte[] ticketHash) => WriteAsync(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await ExecuteAsync(c, null, "DELETE FROM sessions WHERE ticket_hash = @h", ("@h", ticketHash)).ConfigureAwait(false);
    });

    /// <summary>
    /// The bound is inclusive: a session whose expiry equals now is deleted. The result is the
    /// number of rows removed.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(DateTime now) => WriteAsync(async () =>
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        return await ExecuteAsync(c, null, "DELETE FROM sessions WHERE expires_at <= @now", ("@now", ToMs(now))).ConfigureAwait(false);
    });

    /// <summary>
    /// Blocks the calling thread on the asynchronous version. The awaits there use
    /// ConfigureAwait(false), so they do not need the blocked thread's context to finish.
    /// </summary>
    public IReadOnlyList<StatisticVersionRecord> GetStatisticVersions(string name) => GetStatisticVersionsAsync(name).GetAwaiter().GetResult();

    /// <summary>
    /// Versions come in ascending order, and an unknown name gives an empty list. A null ends_at
    /// stays null, meaning the version has no end.
    /// </summary>
    public async Task<IReadOnlyList<StatisticVersionRecord>> GetStatisticVersionsAsync(string name)
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT version, starts_at, ends_at FROM statistic_versions WHERE name = @n ORDER BY version", ("@n", name));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<StatisticVersionRecord>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new StatisticVersionRecord(name, r.GetInt32(0), FromMs(r.GetInt64(1)), r.IsDBNull(2) ? null : FromMs(r.GetInt64(2))));
        return list;
    }

    public void InsertStatisticVersion(StatisticVersionRecord v) => Write(() =>
    {
        using var c = OpenConnection();
        // Several server processes sharing one store start the same next version; the first insert stands.
        Execute(c, null, "INSERT INTO statistic_versions (name, version, starts_at, ends_at) VALUES (@n, @v, @s, @e) ON CONFLICT (name, version) DO NOTHING",
            ("@n", v.Name), ("@v", v.Version), ("@s", ToMs(v.StartsAt)), ("@e", v.EndsAt is { } e ? ToMs(e) : null));
    });

    /// <summary>
    /// An empty list returns before anything is queued or opened.
    /// </summary>
    public virtual void WriteStatistics(IReadOnlyList<StatisticWrite> writes)
    {
        if (writes.Count == 0) return;
        Write(() => WriteStatisticsNow(writes));
    }

    /// <summary>
    /// The rows go in list order within one transaction. If a player occurs twice for one version,
    /// the later row overwrites the earlier one; seq is not compared, so the order of the list
    /// matters.
    /// </summary>
    private void WriteStatisticsNow(IReadOnlyList<StatisticWrite> writes)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        // One command is reused for the whole list. The values given here only create the
        // parameters with their types (0L for the long ones); the loop replaces them before each
        // execution.
        using var cmd = Command(c, tx,
            "INSERT INTO statistic_values (name, version, player_id, value, seq, updated_at) VALUES (@n, @v, @p, @val, @seq, @at) " +
            "ON CONFLICT (name, version, player_id) DO UPDATE SET value = excluded.value, seq = excluded.seq, updated_at = excluded.updated_at",
            ("@n", ""), ("@v", 0), ("@p", 0L), ("@val", 0), ("@seq", 0L), ("@at", 0L));
        foreach (var w in writes)
        {
            cmd.Parameters["@n"].Value = w.Name;
            cmd.Parameters["@v"].Value = w.Version;
            cmd.Parameters["@p"].Value = w.PlayerId;
            cmd.Parameters["@val"].Value = w.Value;
            cmd.Parameters["@seq"].Value = w.Seq;
            cmd.Parameters["@at"].Value = ToMs(w.UpdatedAt);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public List<RankEntry> LoadStatisticVersion(string name, int version) => LoadStatisticVersionAsync(name, version).GetAwaiter().GetResult();

    public async Task<List<RankEntry>> LoadStatisticVersionAsync(string name, int version)
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT player_id, value, seq FROM statistic_values WHERE name = @n AND version = @v", ("@n", name), ("@v", version));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<RankEntry>();
        while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(new RankEntry(checked((int)r.GetInt64(0)), r.GetInt32(1), r.GetInt64(2)));
        return rows;
    }

    /// <summary>
    /// MAX over an empty table yields a null value, which becomes 0.
    /// </summary>
    public long MaxStatisticSeq()
    {
        using var c = OpenConnection();
        var v = Scalar(c, null, "SELECT MAX(seq) FROM statistic_values");
        return v is null or DBNull ? 0 : Convert.ToInt64(v);
    }

    /// <summary>
    /// Ids without a player are simply absent from the result, so callers must not expect an entry
    /// for each id they pass.
    /// </summary>
    public virtual async Task<Dictionary<long, PlayerSummary>> GetPlayerSummariesAsync(IReadOnlyCollection<long> playerIds)
    {
        var result = new Dictionary<long, PlayerSummary>(playerIds.Count);
        // Returns early because the query would otherwise contain an empty IN list, which not
        // every engine accepts.
        if (playerIds.Count == 0) return result;
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        var names = new List<string>(playerIds.Count);
        var i = 0;
        foreach (var id in playerIds)
        {
            var name = "@id" + i++;
            names.Add(name);
            AddParameter(cmd, name, id);
        }
        cmd.CommandText = "SELECT id, playfab_id, display_name FROM players WHERE id IN (" + string.Join(", ", names) + ")";
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            var id = r.GetInt64(0);
            result[id] = new PlayerSummary(id, r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2));
        }
        return result;
    }

    /// <summary>
    /// Being an iterator, it opens the connection at the first step of the enumeration and holds it
    /// until the enumeration ends or is disposed. A caller that stops early must dispose the
    /// enumerator, as foreach does.
    /// </summary>
    public IEnumerable<(long PlayerId, string PublicId, string? DisplayName)> ReadAllPlayerSummaries()
    {
        using var c = OpenConnection();
        using var cmd = Command(c, null, "SELECT id, playfab_id, display_name FROM players ORDER BY id");
        using var r = cmd.ExecuteReader();
        while (r.Read()) yield return (r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2));
    }

    // ---- helpers ----

    protected static long ToMs(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
    /// <summary>
    /// Reverses ToMs with Kind set to Utc. Fractions of a millisecond were dropped on writing, so a
    /// time read back can be slightly earlier than the one passed in.
    /// </summary>
    protected static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>
    /// The caller disposes the command. Inside a transaction the same tx must be passed here, as
    /// some providers refuse a command that does not name its connection's open transaction.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters) AddParameter(cmd, name, value);
        return cmd;
    }

    protected static void AddParameter(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        // ADO.NET expresses an SQL NULL as DBNull, so a C# null is translated here and callers can
        // pass optional values as they are.
        p.Value = value ?? DBNull.Value;
        if (value is byte[]) p.DbType = DbType.Binary;
        cmd.Parameters.Add(p);
    }

    /// <summary>
    /// Returns the number of affected rows, which callers use to tell a write that took hold (1)
    /// from one skipped by a conflict or WHERE clause (0).
    /// </summary>
    protected static int Execute(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null when there is no row and DBNull when the value is NULL, which is why callers test
    /// for both.
    /// </summary>
    protected static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteScalar();
    }

    protected static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the first row at most and returns null when there is none. The positions follow
    /// PlayerColumns, from 0 for id to 7 for password_hash; the columns from 3 on may be NULL.
    /// </summary>
    private static async Task<PlayerRecord?> QueryPlayerAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new PlayerRecord(
            r.GetInt64(0),
            r.GetString(1),
            FromMs(r.GetInt64(2)),
            r.IsDBNull(3) ? null : FromMs(r.GetInt64(3)),
            r.IsDBNull(4) ? null : r.GetString(4),
            r.IsDBNull(5) ? null : r.GetString(5),
            r.IsDBNull(6) ? null : r.GetString(6),
            r.IsDBNull(7) ? null : r.GetString(7));
    }
}

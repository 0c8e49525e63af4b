using Stratum.Backend.Ranking;

namespace Stratum.Backend.Storage;

/// <summary>
/// Durable state of the service. Every implementation passes outside values only as statement parameters.
/// Safe to call from several threads; each method is atomic on its own. The calls a request makes are
/// asynchronous (a request waiting for the database or for this process's write gate holds no thread); start-up,
/// bulk seeding and the group-commit writer, which run on threads of their own, use the synchronous ones.
/// The service core is the only writer (its rank indexes mirror the statistic rows).
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>Creates the schema when missing. Called once before anything else.</summary>
    void Initialize();

    string? GetMeta(string key);
    /// <summary>Stores <paramref name="value"/> unless the key already has one; returns the value now stored.</summary>
    string SetMetaIfAbsent(string key, string value);

    Task<PlayerRecord?> FindPlayerByCredentialAsync(CredentialKey credential);
    Task<PlayerRecord?> FindPlayerByEmailAsync(string normalizedEmail);
    Task<PlayerRecord?> GetPlayerAsync(long playerId);

    /// <summary>
    /// Creates a player holding <paramref name="credential"/>, or returns the player that already holds it
    /// (two first logins racing on one device both get the same account). <c>Created</c> says which happened.
    /// </summary>
    Task<(PlayerRecord Player, bool Created)> CreatePlayerWithCredentialAsync(CredentialKey credential, string playFabId, DateTime now);

    Task TouchLoginAsync(long playerId, DateTime now);

    /// <summary>Links a credential to the player. When another player holds it: moved if <paramref name="force"/>, else Taken.</summary>
    Task<StoreWriteOutcome> LinkCredentialAsync(CredentialKey credential, long playerId, bool force);

    /// <summary>Removes the credential if this player holds it; NotFound otherwise.</summary>
    Task<StoreWriteOutcome> UnlinkCredentialAsync(CredentialKey credential, long playerId);

    /// <summary>What <see cref="SetUsernamePasswordAsync"/> would collide with now (a read-only check before the costly hash).</summary>
    Task<CredentialConflict> FindCredentialConflictAsync(long playerId, string usernameKey, string normalizedEmail);

    /// <summary>Sets user name, e-mail and password hash on a player that has none yet.</summary>
    Task<CredentialConflict> SetUsernamePasswordAsync(long playerId, string username, string usernameKey, string normalizedEmail, string passwordHash);

    /// <summary>Sets the display name; Taken when another player uses the same <paramref name="nameKey"/>.</summary>
    Task<StoreWriteOutcome> SetDisplayNameAsync(long playerId, string displayName, string nameKey);

    /// <summary>
    /// Stores a new session and, in the same transaction, retires the player's oldest ones beyond
    /// <paramref name="maxLive"/>; returns the hashes of the retired tickets.
    /// </summary>
    Task<IReadOnlyList<byte[]>> InsertSessionAsync(byte[] ticketHash, long playerId, DateTime expiresAt, int maxLive);
    /// <summary>The session of a ticket hash with its player's public id; null when either is gone.</summary>
    Task<SessionRecord?> FindSessionAsync(byte[] ticketHash);
    Task DeleteSessionAsync(byte[] ticketHash);
    Task<int> DeleteExpiredSessionsAsync(DateTime now);

    IReadOnlyList<StatisticVersionRecord> GetStatisticVersions(string name);
    Task<IReadOnlyList<StatisticVersionRecord>> GetStatisticVersionsAsync(string name);
    void InsertStatisticVersion(StatisticVersionRecord version);

    /// <summary>Writes the rows in one transaction (insert or replace per player and version).</summary>
    void WriteStatistics(IReadOnlyList<StatisticWrite> writes);

    /// <summary>All rows of one statistic version, in no particular order (the index sorts them).</summary>
    List<RankEntry> LoadStatisticVersion(string name, int version);
    Task<List<RankEntry>> LoadStatisticVersionAsync(string name, int version);

    long MaxStatisticSeq();

    Task<Dictionary<long, PlayerSummary>> GetPlayerSummariesAsync(IReadOnlyCollection<long> playerIds);

    /// <summary>Id, public id and display name of every player, streamed in id order (the start-up load of the in-process directory).</summary>
    IEnumerable<(long PlayerId, string PublicId, string? DisplayName)> ReadAllPlayerSummaries();

    /// <summary>
    /// Marks this process as the store's only server (its rank indexes mirror the store, so a second writer would
    /// corrupt them). Throws <see cref="StoreOwnedException"/> naming the holder when another process has it;
    /// disposing the lease releases it, and so does the end of the process.
    /// </summary>
    IDisposable AcquireOwnerLease(string holder);

    /// <summary>Bulk import of new players with one value in each of the given statistic versions (load tests, migrations); fast path of the engine.</summary>
    void BulkSeed(IEnumerable<SeedPlayer> players, IReadOnlyList<(string Name, int Version)> statistics, long firstSeq, DateTime now);
}

/// <summary>A store that applies the aggregation rules itself, atomically per row, so several processes can post at once.</summary>
public interface ISharedStatisticStore
{
    /// <summary>
    /// Applies the posts in one transaction; returns the rows that changed, with the value and sequence committed,
    /// and the journal entries that record them (in the same transaction) until they are in the shared ranks.
    /// </summary>
    SharedWrite ApplyStatistics(IReadOnlyList<StatisticPost> posts);

    /// <summary>Drops journal entries whose rows are in the shared ranks.</summary>
    void ForgetJournal(IReadOnlyList<long> entries);

    /// <summary>
    /// Journal entries written before <paramref name="before"/> and never dropped (their writer died or lost Redis
    /// between the commit and the rank update), up to <paramref name="limit"/>, with the rows they name as stored now.
    /// </summary>
    IReadOnlyList<(long Entry, StatisticWrite Row)> StaleJournal(DateTime before, int limit);
}

/// <summary>What one group commit changed, and the journal entries to drop once Redis holds it.</summary>
public sealed record SharedWrite(IReadOnlyList<StatisticWrite> Rows, IReadOnlyList<long> JournalEntries);

/// <summary>Another process holds the store's owner lease.</summary>
public sealed class StoreOwnedException(string message) : InvalidOperationException(message);

namespace Stratum.Backend.Storage;

/// <summary>
/// Display names for several server processes that each hold names in memory: the store counts every rename in
/// commit order, so a server that missed the notice of one can tell by the count.
/// </summary>
public interface ISharedNameStore
{
    /// <summary>
    /// <see cref="IBackendStore.SetDisplayNameAsync"/> that, in the same transaction, counts the rename; returns the
    /// count of renames committed up to and including this one (0 unless the outcome is Done).
    /// </summary>
    Task<(StoreWriteOutcome Outcome, long Renames)> RenameAsync(long playerId, string displayName, string nameKey);

    /// <summary>Renames committed so far.</summary>
    long RenameCount();

    /// <summary>Up to <paramref name="count"/> players with ids above <paramref name="afterId"/>, in id order (one consistent read).</summary>
    IReadOnlyList<PlayerSummary> ReadPlayerSummaries(long afterId, int count);
}

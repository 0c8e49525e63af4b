using Stratum.Backend.Security;

namespace Stratum.Backend.Storage;

/// <summary>A player's account row. Times are UTC.</summary>
public sealed record PlayerRecord(
    long Id,
    string PlayFabId,
    DateTime Created,
    DateTime? LastLogin,
    string? DisplayName,
    string? Username,
    string? Email,
    string? PasswordHash);

/// <summary>A stored session: whose it is and until when it is valid.</summary>
public sealed record SessionRecord(long PlayerId, string PlayFabId, DateTime ExpiresAt);

/// <summary>One version of a statistic: [StartsAt, EndsAt); EndsAt null for a statistic that never resets.</summary>
public sealed record StatisticVersionRecord(string Name, int Version, DateTime StartsAt, DateTime? EndsAt);

/// <summary>A new or changed value of one player in one statistic version.</summary>
public sealed record StatisticWrite(string Name, int Version, long PlayerId, int Value, long Seq, DateTime UpdatedAt);

/// <summary>A posted value for the store to combine with the stored one by the statistic's rule.</summary>
public sealed record StatisticPost(string Name, int Version, long PlayerId, int Value, Statistics.StatisticAggregation Aggregation, DateTime At);

/// <summary>Name and public id of a listed player.</summary>
public sealed record PlayerSummary(long Id, string PlayFabId, string? DisplayName);

/// <summary>A row of a bulk seed: a new player with one value per seeded statistic, in the order the statistics are given.</summary>
public sealed record SeedPlayer(string PlayFabId, string? DisplayName, int[] Values);

/// <summary>Outcome of a write that can collide with a unique value.</summary>
public enum StoreWriteOutcome
{
    Done,
    /// <summary>The value is already used by another player.</summary>
    Taken,
    /// <summary>The player already has this kind of value and it may not be replaced.</summary>
    AlreadySet,
    /// <summary>Nothing matched.</summary>
    NotFound,
}

/// <summary>Which unique value a credentials write collided with.</summary>
public enum CredentialConflict
{
    None,
    Username,
    Email,
    AlreadyHasCredentials,
}

/// <summary>Id of a credential: its kind and keyed hash.</summary>
public readonly record struct CredentialKey(CredentialKind Kind, byte[] IdHash);

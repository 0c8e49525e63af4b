namespace Stratum.Backend.Security;

/// <summary>
/// Per-account brake on password guessing (see <see cref="LoginThrottle"/> for the rule). The account is a key the
/// caller derives from the e-mail; implementations never need the address itself.
/// </summary>
public interface ILoginThrottle
{
    /// <summary>Zero when an attempt may go ahead now; otherwise how long the caller must wait.</summary>
    ValueTask<TimeSpan> WaitBeforeAttemptAsync(string account, DateTime now);

    /// <summary>Counts a failed attempt.</summary>
    ValueTask FailedAsync(string account, DateTime now);

    /// <summary>A successful login clears the account.</summary>
    ValueTask SucceededAsync(string account);
}

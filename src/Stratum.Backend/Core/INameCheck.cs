namespace Stratum.Backend.Core;

/// <summary>
/// Decides whether a display name may be used beyond the length and character rules: banned words and names
/// that show nothing. The service uses <see cref="BannedWordsNameCheck.Shipped"/> unless given another.
/// </summary>
public interface INameCheck
{
    /// <summary>True when <paramref name="trimmedName"/> is acceptable. Called with the trimmed name, from any thread.</summary>
    bool IsAllowed(string trimmedName);
}

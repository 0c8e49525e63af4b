namespace Stratum.Backend.Core;

/// <summary>
/// Decides whether a display name may be used (banned words and the like). The title's word filter plugs in
/// here; until it exists the service runs with <see cref="AllowAllNames"/>, so length and character rules
/// are the only checks.
/// </summary>
public interface INameCheck
{
    /// <summary>True when <paramref name="trimmedName"/> is acceptable. Called with the trimmed name, from any thread.</summary>
    bool IsAllowed(string trimmedName);
}

/// <summary>Accepts every name: the default until the word filter is wired in.</summary>
public sealed class AllowAllNames : INameCheck
{
    public static readonly AllowAllNames Instance = new();
    public bool IsAllowed(string trimmedName) => true;
}

using Stratum.Online.Wordfilter;

namespace Stratum.Backend.Core;

/// <summary>
/// The game's own name rule on the service side, so a client that skips it cannot store a banned name: a name
/// is refused when the word filter would mask any of it, when it holds a "*" (what the game refuses as masked),
/// or when it shows nothing at all; the first two are read with compatibility letters folded, as the game does.
/// </summary>
public sealed class BannedWordsNameCheck : INameCheck
{
    private const string ResourceName = "Stratum.Backend.essword.dat";
    private static readonly Lazy<BannedWordsNameCheck> shipped = new(LoadShipped);

    private readonly WordFilter filter;

    /// <param name="filter">A filter with its dictionary installed; it is only searched, never changed, from here on.</param>
    public BannedWordsNameCheck(WordFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (!filter.EnsureReady()) throw new ArgumentException("the word filter has no dictionary", nameof(filter));
        this.filter = filter;
    }

    /// <summary>The check over the dictionary built into this assembly (the game's "essword.dat"). Throws when it is damaged.</summary>
    public static BannedWordsNameCheck Shipped => shipped.Value;

    // contain() only reads the dictionary (its records are not pooled), so concurrent calls are safe.
    public bool IsAllowed(string trimmedName)
    {
        if (NameText.IsBlank(trimmedName)) return false;
        var folded = NameText.FoldedForCheck(trimmedName);
        return !folded.Contains('*') && !filter.contain(folded);
    }

    private static BannedWordsNameCheck LoadShipped()
    {
        using var stream = typeof(BannedWordsNameCheck).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the banned-word dictionary is missing from " + typeof(BannedWordsNameCheck).Assembly.GetName().Name);
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return new BannedWordsNameCheck(WordFilterData.Load(bytes.ToArray()));
    }
}

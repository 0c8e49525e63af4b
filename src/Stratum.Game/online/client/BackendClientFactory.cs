namespace Stratum.Online.Client;

/// <summary>Chooses the game's back-end client from its settings.</summary>
public static class BackendClientFactory
{
    /// <summary>The embedded store's file name inside the data folder.</summary>
    public const string EmbeddedDatabaseFile = "backend.db";

    /// <summary>Environment variable that points the game at a back-end server when its settings name none.</summary>
    public const string ServerAddressVariable = "STRATUM_BACKEND_URL";

    /// <summary>As <see cref="Create(string?, string, IMainThreadQueue, string)"/>, with the address from STRATUM_BACKEND_URL.</summary>
    public static IBackendClient CreateFromEnvironment(string dataFolder, IMainThreadQueue mainThread, string titleId = "Stratum") =>
        Create(Environment.GetEnvironmentVariable(ServerAddressVariable), dataFolder, mainThread, titleId);

    /// <summary>
    /// An HTTP client of <paramref name="serverAddress"/> when one is set; otherwise the embedded back-end over
    /// "backend.db" in <paramref name="dataFolder"/>.
    /// </summary>
    public static IBackendClient Create(string? serverAddress, string dataFolder, IMainThreadQueue mainThread, string titleId = "Stratum")
    {
        if (!string.IsNullOrWhiteSpace(serverAddress))
            return new HttpBackendClient(new Uri(serverAddress, UriKind.Absolute), mainThread, titleId);
        return new EmbeddedBackendClient(Path.Combine(dataFolder, EmbeddedDatabaseFile), mainThread,
            new Backend.Core.BackendOptions { TitleId = titleId });
    }
}

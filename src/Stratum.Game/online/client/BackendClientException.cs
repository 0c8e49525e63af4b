namespace Stratum.Online.Client;

/// <summary>Thrown at once by a client call that cannot be sent, for example one that needs a login before any login succeeded.</summary>
public sealed class BackendClientException(string message) : Exception(message);

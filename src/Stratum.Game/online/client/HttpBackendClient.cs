using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Stratum.Backend.Api;

namespace Stratum.Online.Client;

/// <summary>Client of a back-end server over HTTP(S): each call is one JSON POST to "{server}/Client/{name}".</summary>
public sealed class HttpBackendClient : BackendClientBase
{
    private readonly HttpClient http;

    /// <param name="serverAddress">Base address of the server, for example "https://scores.example.org/".</param>
    /// <param name="timeout">How long one call may take before its error callback gets ConnectionError (default 15 s).</param>
    public HttpBackendClient(Uri serverAddress, IMainThreadQueue mainThread, string titleId = "Stratum", TimeSpan? timeout = null)
        : base(mainThread, titleId)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        if (serverAddress.Scheme != Uri.UriSchemeHttp && serverAddress.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("the back-end address must be http or https", nameof(serverAddress));
        var root = serverAddress.AbsoluteUri.TrimEnd('/');
        // The service never redirects; following one would hand the session ticket to another address.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(root + ApiNames.PathPrefix),
            Timeout = timeout ?? TimeSpan.FromSeconds(15),
        };
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    protected override async Task<BackendResult<TResult>> InvokeAsync<TRequest, TResult>(string apiName, TRequest request, string? sessionTicket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, apiName)
        {
            Content = JsonContent.Create(request, options: ApiJson.Options),
        };
        if (sessionTicket != null) message.Headers.TryAddWithoutValidation(ApiNames.SessionHeader, sessionTicket);
        using var response = await http.SendAsync(message).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
        {
            var envelope = JsonSerializer.Deserialize<ApiSuccessEnvelope<TResult>>(body, ApiJson.Options);
            return envelope?.Data is { } data
                ? data
                : new BackendError(BackendErrorCode.JsonParseError, "The back-end's answer has no data.", httpCode: (int)response.StatusCode);
        }
        try
        {
            var error = JsonSerializer.Deserialize<ApiErrorEnvelope>(body, ApiJson.Options);
            if (error is { ErrorCode: > 0 }) return error.ToError();
        }
        catch (JsonException)
        {
            // Not one of our error answers (a proxy's page, for example): report the HTTP status below.
        }
        var code = (int)response.StatusCode >= 500 ? BackendErrorCode.ServiceUnavailable : BackendErrorCode.Unknown;
        return new BackendError(code, $"The back-end answered HTTP {(int)response.StatusCode}.", httpCode: (int)response.StatusCode);
    }

    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
    }
}

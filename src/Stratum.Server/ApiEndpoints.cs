using System.Buffers;
using System.Text.Json;
using Stratum.Backend.Api;
using Stratum.Backend.Core;

namespace Stratum.Server;

/// <summary>
/// Maps each call to "/Client/{name}": one JSON POST, answered with the success or error envelope.
/// Bodies are parsed here (size-limited by Kestrel); the service core does all validation.
/// </summary>
public static class ApiEndpoints
{
    public static void Map(WebApplication app)
    {
        // A singleton, taken once: asking each request's services for it would make each request a service scope.
        var holder = app.Services.GetRequiredService<BackendServiceHolder>();
        Call<LoginWithAndroidDeviceIDRequest, LoginResult>(app, holder, ApiNames.LoginWithAndroidDeviceID, (s, _, r) => s.LoginWithAndroidDeviceIDAsync(r));
        Call<LoginWithCustomIDRequest, LoginResult>(app, holder, ApiNames.LoginWithCustomID, (s, _, r) => s.LoginWithCustomIDAsync(r));
        Call<LoginWithEmailAddressRequest, LoginResult>(app, holder, ApiNames.LoginWithEmailAddress, (s, _, r) => s.LoginWithEmailAddressAsync(r));
        Call<LinkCustomIDRequest, LinkCustomIDResult>(app, holder, ApiNames.LinkCustomID, (s, t, r) => s.LinkCustomIDAsync(t, r));
        Call<AddUsernamePasswordRequest, AddUsernamePasswordResult>(app, holder, ApiNames.AddUsernamePassword, (s, t, r) => s.AddUsernamePasswordAsync(t, r));
        Call<UnlinkAndroidDeviceIDRequest, UnlinkAndroidDeviceIDResult>(app, holder, ApiNames.UnlinkAndroidDeviceID, (s, t, r) => s.UnlinkAndroidDeviceIDAsync(t, r));
        Call<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(app, holder, ApiNames.UpdateUserTitleDisplayName, (s, t, r) => s.UpdateUserTitleDisplayNameAsync(t, r));
        Call<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(app, holder, ApiNames.UpdatePlayerStatistics, (s, t, r) => s.UpdatePlayerStatisticsAsync(t, r));
        Call<GetLeaderboardRequest, GetLeaderboardResult>(app, holder, ApiNames.GetLeaderboard, (s, t, r) => s.GetLeaderboardAsync(t, r));
        Call<GetLeaderboardAroundPlayerRequest, GetLeaderboardAroundPlayerResult>(app, holder, ApiNames.GetLeaderboardAroundPlayer, (s, t, r) => s.GetLeaderboardAroundPlayerAsync(t, r));

        app.MapFallback(ctx => WriteError(ctx, new BackendError(BackendErrorCode.InvalidRequest,
            "Unknown call: every call is a POST to " + ApiNames.PathPrefix + "<name>.", httpCode: StatusCodes.Status404NotFound)));
    }

    private static void Call<TRequest, TResult>(WebApplication app, BackendServiceHolder holder, string name, Func<BackendService, string?, TRequest, Task<BackendResult<TResult>>> call)
        where TRequest : class where TResult : class
    {
        app.Map(ApiNames.PathPrefix + name, async ctx =>
        {
            if (!HttpMethods.IsPost(ctx.Request.Method))
            {
                await WriteError(ctx, new BackendError(BackendErrorCode.InvalidRequest, "Calls are made with POST.", httpCode: StatusCodes.Status405MethodNotAllowed));
                return;
            }
            if (!IsJson(ctx.Request.ContentType))
            {
                await WriteError(ctx, new BackendError(BackendErrorCode.InvalidContentType, "The request body must be application/json."));
                return;
            }
            if (holder.Service is not { } service)
            {
                await WriteError(ctx, new BackendError(BackendErrorCode.ServiceUnavailable, "The service is starting; try again shortly.") { RetryAfter = TimeSpan.FromSeconds(5) });
                return;
            }
            TRequest? request;
            try
            {
                request = await ReadJsonAsync<TRequest>(ctx);
            }
            catch (JsonException e)
            {
                // Position only: the parser's message may quote the body, which can hold a password.
                var where = $"invalid JSON at {e.Path ?? "$"} (line {e.LineNumber}, byte {e.BytePositionInLine})";
                await WriteError(ctx, new BackendError(BackendErrorCode.InvalidRequest, "The request body is not valid JSON for this call.",
                    new Dictionary<string, string[]> { ["Body"] = [where] }));
                return;
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                await WriteError(ctx, new BackendError(BackendErrorCode.BodyTooLarge, "The request body is too large."));
                return;
            }
            catch (BadHttpRequestException e)
            {
                await RejectMalformed(ctx, e.StatusCode, e.Message, Log(ctx));
                return;
            }
            catch (IOException e) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                // Kestrel reports some broken framing (a chunk size that overflows) as a plain I/O error.
                await RejectMalformed(ctx, StatusCodes.Status400BadRequest, e.Message, Log(ctx));
                return;
            }
            if (request is null)
            {
                await WriteError(ctx, new BackendError(BackendErrorCode.InvalidRequest, "The request body must be a JSON object."));
                return;
            }
            var headers = ctx.Request.Headers[ApiNames.SessionHeader];
            // Two ticket headers are ambiguous; treat them as none rather than guess.
            var ticket = headers.Count == 1 ? headers[0] : null;
            var result = await call(service, ticket, request);
            if (!result.IsSuccess)
            {
                await WriteError(ctx, result.Error);
                return;
            }
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            WriteJson(ctx.Response, new ApiSuccessEnvelope<TResult> { Data = result.Value });
        });
    }

    /// <summary>
    /// The whole body (bounded by Kestrel's body size limit), parsed once it is in: no stream adapter and no
    /// parser state kept across reads. Trailing content after the one JSON value is refused, as a stream read would.
    /// </summary>
    private static async Task<T?> ReadJsonAsync<T>(HttpContext ctx)
    {
        var reader = ctx.Request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(ctx.RequestAborted);
            if (!read.IsCompleted)
            {
                reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                continue;
            }
            try
            {
                return Parse<T>(read.Buffer);
            }
            finally
            {
                reader.AdvanceTo(read.Buffer.End);
            }
        }
    }

    private static T? Parse<T>(in ReadOnlySequence<byte> body)
    {
        if (body.IsSingleSegment) return JsonSerializer.Deserialize<T>(body.FirstSpan, ApiJson.Options);
        var length = checked((int)body.Length);
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            body.CopyTo(bytes);
            return JsonSerializer.Deserialize<T>(bytes.AsSpan(0, length), ApiJson.Options);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// A request whose framing is broken (bad chunked encoding, a body that stops or stalls): 400 or 408 and one
    /// short log line. Kestrel's message says what was wrong with the framing, never what the body held.
    /// </summary>
    internal static async Task RejectMalformed(HttpContext ctx, int statusCode, string reason, ILogger log)
    {
        var status = statusCode is StatusCodes.Status408RequestTimeout or StatusCodes.Status413PayloadTooLarge ? statusCode : StatusCodes.Status400BadRequest;
        log.LogInformation("Malformed request {Path} from {Address}: {Status} {Reason}", ctx.Request.Path.Value, ctx.Connection.RemoteIpAddress, status,
            BackendServiceHolder.FirstLine(reason));
        try
        {
            await WriteError(ctx, status == StatusCodes.Status413PayloadTooLarge
                ? new BackendError(BackendErrorCode.BodyTooLarge, "The request body is too large.")
                : new BackendError(BackendErrorCode.InvalidRequest, status == StatusCodes.Status408RequestTimeout
                    ? "The request body did not arrive in time." : "The request is not valid HTTP.", httpCode: status));
        }
        catch (Exception write) when (write is IOException or OperationCanceledException or InvalidOperationException)
        {
            // The client is gone or the connection cannot carry an answer any more; Kestrel closes it.
        }
    }

    private static ILogger Log(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Stratum.Server");

    internal static Task WriteError(HttpContext ctx, BackendError error)
    {
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.StatusCode = error.HttpCode;
        if (error.RetryAfter is { } retry)
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        WriteJson(ctx.Response, ApiErrorEnvelope.From(error));
        return Task.CompletedTask;
    }

    // Each thread serialises into its own buffer (nothing awaits between writing it and copying it out).
    [ThreadStatic] private static ArrayBufferWriter<byte>? answerBuffer;
    [ThreadStatic] private static Utf8JsonWriter? answerWriter;
    private const int KeptBufferBytes = 64 * 1024;

    /// <summary>
    /// The whole answer with its length, left in Kestrel's output buffer: it goes out in one write when the call
    /// ends, instead of a chunked body and a closing chunk that cost a second write.
    /// </summary>
    private static void WriteJson<T>(HttpResponse response, T envelope)
    {
        var buffer = answerBuffer ??= new ArrayBufferWriter<byte>(4096);
        var writer = answerWriter ??= new Utf8JsonWriter(buffer);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, envelope, ApiJson.Options);
        writer.Flush();
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        response.BodyWriter.Write(buffer.WrittenSpan);
        // A rare large answer does not pin its buffer to the thread.
        if (buffer.Capacity > KeptBufferBytes) (answerBuffer, answerWriter) = (null, null);
    }

    private static bool IsJson(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return false;
        var media = contentType.Split(';', 2)[0].Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase);
    }
}

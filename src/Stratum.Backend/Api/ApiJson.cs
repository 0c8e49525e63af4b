using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Stratum.Backend.Api;

/// <summary>
/// The wire format shared by server and client: members as declared (PascalCase), exact-case matching,
/// nulls left out, numbers only as JSON numbers. The calls' records are read and written by generated code
/// (no reflection, and answers take the generator's direct write path).
/// </summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
        // Anything not generated (a caller's own type) still works, by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ApiJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };
}

// The settings must equal those of ApiJson.Options: only then does serialising use the generated direct path.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    NumberHandling = JsonNumberHandling.Strict, MaxDepth = 16)]
[JsonSerializable(typeof(ApiErrorEnvelope))]
[JsonSerializable(typeof(LoginWithAndroidDeviceIDRequest))]
[JsonSerializable(typeof(LoginWithCustomIDRequest))]
[JsonSerializable(typeof(LoginWithEmailAddressRequest))]
[JsonSerializable(typeof(LinkCustomIDRequest))]
[JsonSerializable(typeof(AddUsernamePasswordRequest))]
[JsonSerializable(typeof(UnlinkAndroidDeviceIDRequest))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(ApiSuccessEnvelope<LoginResult>))]
[JsonSerializable(typeof(ApiSuccessEnvelope<LinkCustomIDResult>))]
[JsonSerializable(typeof(ApiSuccessEnvelope<AddUsernamePasswordResult>))]
[JsonSerializable(typeof(ApiSuccessEnvelope<UnlinkAndroidDeviceIDResult>))]
[JsonSerializable(typeof(ApiSuccessEnvelope<UpdateUserTitleDisplayNameResult>))]
[JsonSerializable(typeof(ApiSuccessEnvelope<UpdatePlayerStatisticsResult>))]
[JsonSerializable(typeof(ApiSuccessEnvelope<GetLeaderboardResult>))]
[JsonSerializable(typeof(ApiSuccessEnvelope<GetLeaderboardAroundPlayerResult>))]
internal sealed partial class ApiJsonContext : JsonSerializerContext;

/// <summary>Success envelope: {"code":200,"status":"OK","data":{...}}.</summary>
public sealed class ApiSuccessEnvelope<T>
{
    [JsonPropertyName("code")] public int Code { get; set; } = 200;
    [JsonPropertyName("status")] public string Status { get; set; } = "OK";
    [JsonPropertyName("data")] public T? Data { get; set; }
}

/// <summary>Error envelope: HTTP status, code name, numeric code, message and per-field details.</summary>
public sealed class ApiErrorEnvelope
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("status")] public string? Status { get; set; }
    [JsonPropertyName("error")] public string? Error { get; set; }
    [JsonPropertyName("errorCode")] public int ErrorCode { get; set; }
    [JsonPropertyName("errorMessage")] public string? ErrorMessage { get; set; }
    [JsonPropertyName("errorDetails")] public Dictionary<string, string[]>? ErrorDetails { get; set; }

    public static ApiErrorEnvelope From(BackendError error) => new()
    {
        Code = error.HttpCode,
        Status = StatusText(error.HttpCode),
        Error = error.ErrorName,
        ErrorCode = (int)error.Error,
        ErrorMessage = error.ErrorMessage,
        ErrorDetails = error.ErrorDetails?.ToDictionary(kv => kv.Key, kv => kv.Value),
    };

    public BackendError ToError() =>
        new((BackendErrorCode)ErrorCode, ErrorMessage ?? Error ?? "error", ErrorDetails, Code);

    private static string StatusText(int status) => status switch
    {
        400 => "BadRequest",
        401 => "Unauthorized",
        404 => "NotFound",
        405 => "MethodNotAllowed",
        413 => "RequestEntityTooLarge",
        415 => "UnsupportedMediaType",
        429 => "TooManyRequests",
        500 => "InternalServerError",
        503 => "ServiceUnavailable",
        _ => status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

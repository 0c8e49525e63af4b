using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stratum.Backend.Api;

/// <summary>
/// The wire format shared by server and client: members as declared (PascalCase), exact-case matching,
/// nulls left out, numbers only as JSON numbers.
/// </summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
    };
}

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

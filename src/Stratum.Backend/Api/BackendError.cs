using System.Text;

namespace Stratum.Backend.Api;

/// <summary>
/// A refused or failed call: the numeric code the game reacts to, a message, and per-field details.
/// The same record is produced by the service core, carried over HTTP, and handed to the game's callbacks.
/// </summary>
public sealed class BackendError
{
    public BackendError(BackendErrorCode error, string errorMessage, IReadOnlyDictionary<string, string[]>? errorDetails = null, int? httpCode = null)
    {
        Error = error;
        ErrorMessage = errorMessage;
        ErrorDetails = errorDetails;
        HttpCode = httpCode ?? DefaultHttpStatus(error);
    }

    public BackendErrorCode Error { get; }

    /// <summary>The code's name as the game shows it (for example "AccountNotFound"); the number for a code this build does not know.</summary>
    public string ErrorName => Enum.IsDefined(Error) ? Error.ToString() : ((int)Error).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string ErrorMessage { get; }
    public IReadOnlyDictionary<string, string[]>? ErrorDetails { get; }
    public int HttpCode { get; }

    /// <summary>How long the caller should wait before trying again (throttled or unavailable); sent as Retry-After over HTTP.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>The error report shown to the player and written to the console: the message, then one line per detail.</summary>
    public string GenerateErrorReport()
    {
        var sb = new StringBuilder(ErrorMessage);
        if (ErrorDetails != null)
            foreach (var (field, messages) in ErrorDetails)
                foreach (var message in messages)
                    sb.Append('\n').Append(field).Append(": ").Append(message);
        return sb.ToString();
    }

    public override string ToString() => $"{ErrorName} ({(int)Error}): {GenerateErrorReport()}";

    /// <summary>Single-field detail, the usual shape of a validation refusal.</summary>
    public static BackendError Invalid(BackendErrorCode code, string field, string message) =>
        new(code, message, new Dictionary<string, string[]> { [field] = [message] });

    private static int DefaultHttpStatus(BackendErrorCode code) => code switch
    {
        BackendErrorCode.NotAuthenticated or BackendErrorCode.InvalidSessionTicket => 401,
        BackendErrorCode.BodyTooLarge => 413,
        BackendErrorCode.InvalidContentType => 415,
        BackendErrorCode.APIClientRequestRateLimitExceeded => 429,
        BackendErrorCode.InternalServerError => 500,
        BackendErrorCode.ServiceUnavailable => 503,
        _ => 400,
    };
}

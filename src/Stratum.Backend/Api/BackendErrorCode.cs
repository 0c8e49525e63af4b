namespace Stratum.Backend.Api;

/// <summary>
/// Numeric error codes of the back-end. The numbers and names are those of the hosted back-end's published
/// client API, because the game reacts to them by number and shows them by name.
/// </summary>
public enum BackendErrorCode
{
    Success = 0,
    /// <summary>Client side: the answer could not be understood.</summary>
    Unknown = 1,
    /// <summary>Client side: the server could not be reached or the connection failed.</summary>
    ConnectionError = 2,
    /// <summary>Client side: the answer was not the expected JSON.</summary>
    JsonParseError = 3,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    InvalidTitleId = 1004,
    InvalidEmailAddress = 1005,
    EmailAddressNotAvailable = 1006,
    InvalidUsername = 1007,
    InvalidPassword = 1008,
    UsernameNotAvailable = 1009,
    AccountAlreadyLinked = 1011,
    LinkedAccountAlreadyClaimed = 1012,
    AccountNotLinked = 1014,
    UnknownError = 1039,
    RegistrationSessionNotFound = 1043,
    NameNotAvailable = 1058,
    BodyTooLarge = 1068,
    InvalidRequest = 1071,
    NotAuthenticated = 1074,
    InvalidSessionTicket = 1100,
    InternalServerError = 1110,
    ServiceUnavailable = 1123,
    InvalidEmailOrPassword = 1142,
    InvalidContentType = 1144,
    APIClientRequestRateLimitExceeded = 1199,
    InvalidSessionId = 1243,
    SessionLogNotFound = 1244,
}

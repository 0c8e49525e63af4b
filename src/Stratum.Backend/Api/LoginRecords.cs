/*
 * Carries the three login requests and their shared answer. BackendService checks the title and
 * the credential, then fills LoginResult with a new session ticket that later calls must present.
 * Account details are added only when the request asks for them.
 */
namespace Stratum.Backend.Api;

/// <summary>Which extra account data a login returns with its result.</summary>
public sealed class GetPlayerCombinedInfoRequestParams
{
    public bool GetUserAccountInfo { get; set; }
}

public sealed class LoginWithAndroidDeviceIDRequest
{
    public string? TitleId { get; set; }
    public string? AndroidDevice { get; set; }
    public string? OS { get; set; }
    public string? AndroidDeviceId { get; set; }
    /// <summary>
    /// Null counts as false: an unknown device id is then answered with AccountNotFound instead of
    /// a new account.
    /// </summary>
    public bool? CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithCustomIDRequest
{
    public string? TitleId { get; set; }
    public string? CustomId { get; set; }
    public bool? CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithEmailAddressRequest
{
    public string? TitleId { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginResult : ResultCommon
{
    public string? PlayFabId { get; set; }
    public string? SessionTicket { get; set; }
    public bool NewlyCreated { get; set; }
    /// <summary>
    /// Null for a newly created account; otherwise taken from the player record read before this
    /// login was stored.
    /// </summary>
    public DateTime? LastLoginTime { get; set; }
    /// <summary>
    /// Stays null, and so is left out of the JSON, unless GetUserAccountInfo was true.
    /// </summary>
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

public sealed class GetPlayerCombinedInfoResultPayload
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class UserAccountInfo
{
    public string? PlayFabId { get; set; }
    public DateTime Created { get; set; }
    public string? Username { get; set; }
    public UserTitleInfo? TitleInfo { get; set; }
}

public sealed class UserTitleInfo
{
    public string? DisplayName { get; set; }
    public DateTime Created { get; set; }
    /// <summary>
    /// The time of this login, unlike LoginResult.LastLoginTime.
    /// </summary>
    public DateTime? LastLogin { get; set; }
}

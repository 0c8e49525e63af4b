/*
 * Carries the bodies of the account calls, which BackendService applies to the owner of the
 * session ticket, so no request names a player. Strings are nullable because a body may omit them;
 * the service then refuses the call.
 */
namespace Stratum.Backend.Api;

public sealed class LinkCustomIDRequest
{
    public string? CustomId { get; set; }
    public bool ForceLink { get; set; }
}

public sealed class LinkCustomIDResult : ResultCommon;

public sealed class AddUsernamePasswordRequest
{
    public string? Username { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
}

public sealed class AddUsernamePasswordResult : ResultCommon
{
    public string? Username { get; set; }
}

public sealed class UnlinkAndroidDeviceIDRequest
{
    public string? AndroidDeviceId { get; set; }
}

public sealed class UnlinkAndroidDeviceIDResult : ResultCommon;

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult : ResultCommon
{
    /// <summary>
    /// The name after normalising, which may differ from the one sent.
    /// </summary>
    public string? DisplayName { get; set; }
}

using Stratum.Backend.Api;

namespace Stratum.Online.Login;

/// <summary>The login service of the login screen, with the run's login state read by the leaderboard and the name entry.</summary>
public sealed class PlayFabAuthService : PlayFabAuthServiceBase
{
    /// <summary>True once the player has created a display name in this run.</summary>
    public bool firstDisplay;

    /// <summary>The player's display name once known in this run; empty: not logged in with a name.</summary>
    public string? tempDisplayNameId;

    /// <summary>The back-end player id of the current login (highlights the player's own rows).</summary>
    public string? playFabId;

    private PlayFabAuthService(OnlineWorld online) : base(online) { }

    /// <summary>The current world's instance, made on first use.</summary>
    public static PlayFabAuthService Instance
    {
        get
        {
            var online = OnlineWorld.Current;
            return online.Single(() => new PlayFabAuthService(online));
        }
    }

    public static string? PlayFabId => Instance.playFabIdOfLogin;
    public static string? SessionTicket => Instance.sessionTicketOfLogin;

    public static event Action? OnDisplayAuthentication
    {
        add => Instance.displayAuthentication += value;
        remove => Instance.displayAuthentication -= value;
    }

    public static event Action<LoginResult>? OnLoginSuccess
    {
        add => Instance.loginSuccess += value;
        remove => Instance.loginSuccess -= value;
    }

    public static event Action<BackendError>? OnPlayFabError
    {
        add => Instance.playFabError += value;
        remove => Instance.playFabError -= value;
    }

    /// <summary>Forgets the run's login state (after a login error or an expired session).</summary>
    public void ClearLoginState()
    {
        tempDisplayNameId = null;
        playFabId = null;
    }

    /// <summary>The display name in a login result's account info, or null when it carries none.</summary>
    public static string? DisplayNameOf(LoginResult result)
    {
        var name = result.InfoResultPayload?.AccountInfo?.TitleInfo?.DisplayName;
        return string.IsNullOrEmpty(name) ? null : name;
    }
}

/// <summary>The same login service for the leaderboard service's own silent logins and re-logins.</summary>
public sealed class PlayFabAuthServiceForManager : PlayFabAuthServiceBase
{
    private PlayFabAuthServiceForManager(OnlineWorld online) : base(online) { }

    public static PlayFabAuthServiceForManager Instance
    {
        get
        {
            var online = OnlineWorld.Current;
            return online.Single(() => new PlayFabAuthServiceForManager(online));
        }
    }

    public static string? PlayFabId => Instance.playFabIdOfLogin;
    public static string? SessionTicket => Instance.sessionTicketOfLogin;

    public static event Action? OnDisplayAuthentication
    {
        add => Instance.displayAuthentication += value;
        remove => Instance.displayAuthentication -= value;
    }

    public static event Action<LoginResult>? OnLoginSuccess
    {
        add => Instance.loginSuccess += value;
        remove => Instance.loginSuccess -= value;
    }

    public static event Action<BackendError>? OnPlayFabError
    {
        add => Instance.playFabError += value;
        remove => Instance.playFabError -= value;
    }
}

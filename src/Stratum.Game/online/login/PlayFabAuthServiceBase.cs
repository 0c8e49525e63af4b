using Stratum.Backend.Api;
using Stratum.Engine;
using Stratum.Online.Client;

namespace Stratum.Online.Login;

/// <summary>
/// The back-end login service shared by <see cref="PlayFabAuthService"/> and <see cref="PlayFabAuthServiceForManager"/>:
/// the login kinds, the remembered settings, silent / e-mail / custom-id login, registration and unlink, and the
/// three events. Answers arrive on the main thread. The session ticket stays inside the client: nothing here logs
/// or shows it.
/// </summary>
public abstract class PlayFabAuthServiceBase
{
    public const string LoginRememberKey = "PlayFabLoginRemember";
    public const string PlayFabRememberMeIdKey = "PlayFabIdPassGuid";
    public const string PlayFabAuthTypeKey = "PlayFabAuthType";
    public const string PlayFabDisplayNameIdKey = "PlayFabDisplayNameIdKey";

    private readonly OnlineWorld online;

    public string Email = "";
    public string Username = "";
    public string Password = "";
    public GetPlayerCombinedInfoRequestParams? InfoRequestParams;
    public bool ForceLink;

    protected PlayFabAuthServiceBase(OnlineWorld online) => this.online = online;

    internal event Action? displayAuthentication;
    internal event Action<LoginResult>? loginSuccess;
    internal event Action<BackendError>? playFabError;

    /// <summary>Player id of this class's last successful login (this run only).</summary>
    public string? playFabIdOfLogin { get; private set; }

    /// <summary>Session ticket of this class's last successful login (this run only; never logged or shown).</summary>
    internal string? sessionTicketOfLogin { get; private set; }

    private IBackendClient Client => online.Client;
    private IOnlineDevice Device => online.Device;

    public bool RememberMe
    {
        get => PlayerPrefs.GetInt(LoginRememberKey, 0) != 0;
        set => PlayerPrefs.SetInt(LoginRememberKey, value ? 1 : 0);
    }

    public Authtypes AuthType
    {
        get => (Authtypes)PlayerPrefs.GetInt(PlayFabAuthTypeKey, 0);
        set => PlayerPrefs.SetInt(PlayFabAuthTypeKey, (int)value);
    }

    /// <summary>The remembered id; setting null stores a fresh GUID instead.</summary>
    public string? RememberMeId
    {
        get => PlayerPrefs.GetString(PlayFabRememberMeIdKey, "");
        set => PlayerPrefs.SetString(PlayFabRememberMeIdKey, value ?? NewGuid());
    }

    public string RememberMeDisplayNameId
    {
        get => PlayerPrefs.GetString(PlayFabDisplayNameIdKey, "");
        set => PlayerPrefs.SetString(PlayFabDisplayNameIdKey, value ?? "");
    }

    /// <summary>Forgets the remembered login (kind, id, remember switch); the remembered display name stays.</summary>
    public void ClearRememberMe()
    {
        PlayerPrefs.DeleteKey(LoginRememberKey);
        PlayerPrefs.DeleteKey(PlayFabRememberMeIdKey);
        PlayerPrefs.DeleteKey(PlayFabAuthTypeKey);
    }

    /// <summary>Stores <paramref name="authType"/> as the login kind, then logs in with it.</summary>
    public void Authenticate(Authtypes authType)
    {
        AuthType = authType;
        Authenticate();
    }

    /// <summary>Logs in with the stored login kind; the answer comes through the events.</summary>
    public void Authenticate()
    {
        switch (AuthType)
        {
            case Authtypes.None: displayAuthentication?.Invoke(); break;
            case Authtypes.Silent: SilentlyAuthenticate(); break;
            case Authtypes.EmailAndPassword: AuthenticateEmailPassword(); break;
            case Authtypes.RegisterPlayFabAccount: AddAccountAndPassword(); break;
        }
    }

    /// <summary>
    /// Logs in with this installation's device id, creating the account on first use. With a callback the answer
    /// (or none, on failure) goes to it; without one it goes to the events.
    /// </summary>
    public void SilentlyAuthenticate(Action<LoginResult?>? callback = null)
    {
        var request = new LoginWithAndroidDeviceIDRequest
        {
            TitleId = Client.TitleId,
            AndroidDevice = Device.Model,
            OS = Device.OperatingSystem,
            AndroidDeviceId = Device.DeviceId,
            CreateAccount = true,
            InfoRequestParameters = InfoRequestParams,
        };
        Call(() => Client.LoginWithAndroidDeviceID(request, result =>
        {
            if (RememberMe)
            {
                RememberMeId = Device.UniqueDeviceIdentifier;
                AuthType = Authtypes.Silent;
            }
            Remember(result);
            if (callback != null) callback(result);
            else loginSuccess?.Invoke(result);
        }, error =>
        {
            if (callback != null)
            {
                callback(null);
                ConsoleLog.LogError(error.GenerateErrorReport());
            }
            else playFabError?.Invoke(error);
        }), error =>
        {
            if (callback != null) callback(null);
            else playFabError?.Invoke(error);
        });
    }

    /// <summary>E-mail login, or the remembered custom id when there is one; asks for credentials when it has none.</summary>
    public void AuthenticateEmailPassword()
    {
        if (RememberMe && !string.IsNullOrEmpty(RememberMeId))
        {
            var custom = new LoginWithCustomIDRequest { TitleId = Client.TitleId, CustomId = RememberMeId, CreateAccount = true, InfoRequestParameters = InfoRequestParams };
            Call(() => Client.LoginWithCustomID(custom, result =>
            {
                Remember(result);
                loginSuccess?.Invoke(result);
            }, RaiseError), RaiseError);
            return;
        }
        if (string.IsNullOrEmpty(Email) && string.IsNullOrEmpty(Password))
        {
            displayAuthentication?.Invoke();
            return;
        }
        var request = new LoginWithEmailAddressRequest { TitleId = Client.TitleId, Email = Email, Password = Password, InfoRequestParameters = InfoRequestParams };
        Call(() => Client.LoginWithEmailAddress(request, result =>
        {
            Remember(result);
            if (RememberMe)
            {
                RememberMeId = NewGuid();
                AuthType = Authtypes.EmailAndPassword;
                LinkRememberedId();
            }
            loginSuccess?.Invoke(result);
        }, RaiseError), RaiseError);
    }

    /// <summary>Silent login, then a user name and password added to that account.</summary>
    public void AddAccountAndPassword()
    {
        SilentlyAuthenticate(silent =>
        {
            if (silent == null)
            {
                RaiseError(new BackendError(BackendErrorCode.UnknownError, "Silent Authentication by Device failed"));
                return;
            }
            var request = new AddUsernamePasswordRequest { Username = Username ?? silent.PlayFabId, Email = Email, Password = Password };
            Call(() => Client.AddUsernamePassword(request, _ =>
            {
                if (loginSuccess == null) return;
                Remember(silent);
                if (RememberMe)
                {
                    RememberMeId = NewGuid();
                    LinkRememberedId();
                }
                AuthType = Authtypes.EmailAndPassword;
                loginSuccess.Invoke(silent);
            }, RaiseError), RaiseError);
        });
    }

    /// <summary>Silent login, then this installation's device id unlinked from the account.</summary>
    public void UnlinkSilentAuth()
    {
        SilentlyAuthenticate(_ =>
        {
            var request = new UnlinkAndroidDeviceIDRequest { AndroidDeviceId = Device.DeviceId };
            Call(() => Client.UnlinkAndroidDeviceID(request, _ => { }, _ => { }), _ => { });
        });
    }

    private void LinkRememberedId()
    {
        var request = new LinkCustomIDRequest { CustomId = RememberMeId, ForceLink = ForceLink };
        Call(() => Client.LinkCustomID(request, _ => { }, _ => { }), _ => { });
    }

    private void Remember(LoginResult result)
    {
        playFabIdOfLogin = result.PlayFabId;
        sessionTicketOfLogin = result.SessionTicket;
    }

    private void RaiseError(BackendError error) => playFabError?.Invoke(error);

    // A call the client refuses at once (no login yet, a disposed client) is answered like a failed call.
    private static void Call(Action send, Action<BackendError> onRefused)
    {
        try
        {
            send();
        }
        catch (Exception e) when (e is BackendClientException or ObjectDisposedException or UriFormatException or ArgumentException)
        {
            onRefused(new BackendError(BackendErrorCode.NotAuthenticated, e.Message, httpCode: 0));
        }
    }

    private static string NewGuid() => Guid.NewGuid().ToString("D");
}

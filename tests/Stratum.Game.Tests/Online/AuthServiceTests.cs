/*
 * Drives PlayFabAuthService through logins, registration and remembered settings, and judges it by
 * three traces: the values in PlayerPrefs, the calls recorded by RecordingClient and the events
 * collected in a list. The constructor installs the recording client before taking the service,
 * then subscribes to success and error. Requests are answered over later frames, so a test starts
 * an action, runs Until to step the host, and only then checks the traces.
 */
using System.Diagnostics;
using Stratum.Backend.Api;
using Stratum.Engine;
using Stratum.Game.Tests.Shell;
using Stratum.Online;
using Stratum.Online.Client;
using Stratum.Online.Login;

namespace Stratum.Game.Tests.Online;

/// <summary>The login service against the real embedded back-end in the test's data folder.</summary>
public sealed class AuthServiceTests : ShellTestHost
{
    private readonly RecordingClient client;
    private readonly PlayFabAuthService service;
    private readonly List<string> events = new();

    public AuthServiceTests()
    {
        var online = OnlineWorld.Current;
        // The wrapper notes each request's name and content and can answer with an error through
        // failWith. It shares the world's queue with the client inside it.
        client = new RecordingClient(new EmbeddedBackendClient(Path.Combine(dataDir, "backend.db"), online.Queue), online.Queue);
        online.UseClient(client);
        service = PlayFabAuthService.Instance;
        // Both outcomes go into one list in order of arrival, so tests can check their number as
        // well as their sequence.
        PlayFabAuthService.OnLoginSuccess += r => events.Add("success " + r.PlayFabId);
        PlayFabAuthService.OnPlayFabError += e => events.Add("error " + e.ErrorName);
    }

    /// <summary>
    /// Steps frames until the condition holds. The limit is 20 s of real time rather than host
    /// time, and a timeout lists the calls made so far. The short sleep gives other threads a
    /// chance to finish their work.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out; calls: " + string.Join(",", client.calls.Select(c => c.api)));
            host.Step();
            if (!condition()) System.Threading.Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_kinds_that_send_nothing_store_the_kind_and_None_asks_only_a_listener()
    {
        service.Authenticate(Authtypes.UsernameAndPassword);
        Assert.Equal(2, PlayerPrefs.GetInt("PlayFabAuthType"));

        service.Authenticate(Authtypes.None); // nobody listens: nothing happens
        var asked = 0;
        PlayFabAuthService.OnDisplayAuthentication += () => asked++;
        service.Authenticate(Authtypes.None);
        service.Authenticate(Authtypes.EmailAndPassword); // no remembered id, no credentials: ask for them

        // Lets frames pass so that a late call or event would appear before the checks for
        // emptiness. The two questions come from None with a listener and from EmailAndPassword
        // without credentials.
        host.RunFor(0.2);
        Assert.Equal(2, asked);
        Assert.Empty(client.calls);
        Assert.Empty(events);
    }

    [Fact]
    public void Remembered_settings_keep_the_display_name_on_clear_and_a_null_id_becomes_a_fresh_guid()
    {
        service.RememberMe = true;
        service.AuthType = Authtypes.Silent;
        service.RememberMeDisplayNameId = "Ann";
        service.RememberMeId = null;
        // "D" accepts only the hyphenated form without braces; the next check adds that the
        // letters are lower case.
        Assert.True(Guid.TryParseExact(PlayerPrefs.GetString("PlayFabIdPassGuid"), "D", out _));
        Assert.Equal(PlayerPrefs.GetString("PlayFabIdPassGuid").ToLowerInvariant(), PlayerPrefs.GetString("PlayFabIdPassGuid"));

        service.ClearRememberMe();

        Assert.False(PlayerPrefs.HasKey("PlayFabLoginRemember") || PlayerPrefs.HasKey("PlayFabIdPassGuid") || PlayerPrefs.HasKey("PlayFabAuthType"));
        Assert.Equal("Ann", service.RememberMeDisplayNameId);
    }

    [Fact]
    public void Registration_adds_a_password_to_the_device_account_links_a_remembered_id_and_that_id_logs_in_before_the_email()
    {
        service.RememberMe = true;
        service.Username = "annie";
        service.Email = "ann@example.org";
        service.Password = "secret-1";
        service.Authenticate(Authtypes.RegisterPlayFabAccount);
        // The success event and the link are separate steps, so both are awaited. The extra frames
        // afterwards would reveal a second event.
        Until(() => events.Count == 1 && client.Count(nameof(IBackendClient.LinkCustomID)) == 1);
        host.RunFor(0.2);

        var account = PlayFabAuthService.PlayFabId;
        Assert.Equal(["success " + account], events);
        Assert.Equal(3, PlayerPrefs.GetInt("PlayFabAuthType"));
        var remembered = service.RememberMeId!;
        Assert.Equal(remembered, ((LinkCustomIDRequest)client.calls.Last(c => c.api == nameof(IBackendClient.LinkCustomID)).request).CustomId);

        // The remembered id wins over the credentials: a custom-id login, into the same account.
        service.Authenticate();
        Until(() => events.Count == 2);
        // Filtering on the prefix finds the latest login even when other requests, such as links,
        // were recorded after it.
        Assert.Equal(nameof(IBackendClient.LoginWithCustomID), client.calls.Last(c => c.api.StartsWith("Login")).api);
        Assert.Equal("success " + account, events[1]);

        // Without a remembered id the e-mail and password log in, and a new id is remembered and linked.
        service.ClearRememberMe();
        // Clearing also removed the remember flag, so it is set again for a new id to be stored.
        // The e-mail and password given at registration are still held by the service.
        service.RememberMe = true;
        service.Authenticate(Authtypes.EmailAndPassword);
        Until(() => events.Count == 3 && client.Count(nameof(IBackendClient.LinkCustomID)) == 2);
        Assert.Equal(nameof(IBackendClient.LoginWithEmailAddress), client.calls.Last(c => c.api.StartsWith("Login")).api);
        Assert.Equal("success " + account, events[2]);
        Assert.NotEqual(remembered, service.RememberMeId);
    }

    [Fact]
    public void A_registration_whose_silent_login_fails_reports_UnknownError_and_an_email_login_error_reaches_the_event()
    {
        // Only the device login fails; a null result lets a request through to the back-end.
        client.failWith = (api, _) => api == nameof(IBackendClient.LoginWithAndroidDeviceID)
            ? new BackendError(BackendErrorCode.ServiceUnavailable, "down") : null;
        service.AddAccountAndPassword();
        Until(() => events.Count == 1);
        // The cause does not come through: ServiceUnavailable goes in, UnknownError comes out.
        // Without a session, no password is added either.
        Assert.Equal("error UnknownError", events[0]);
        Assert.Equal(0, client.Count(nameof(IBackendClient.AddUsernamePassword)));

        service.Email = "nobody@example.org";
        service.Password = "whatever1";
        service.AuthenticateEmailPassword();
        Until(() => events.Count == 2);
        // failWith does not touch e-mail logins, so this error is the back-end's own; only its
        // prefix is checked, not its name.
        Assert.StartsWith("error ", events[1]);
    }
}

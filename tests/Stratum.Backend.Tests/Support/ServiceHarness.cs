using Stratum.Backend.Api;
using Stratum.Backend.Core;

namespace Stratum.Backend.Tests.Support;

/// <summary>A service core over a fresh test database with a hand-moved clock, and short-hands for the usual calls.</summary>
public sealed class ServiceHarness : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 11, 12, 0, 0, DateTimeKind.Utc); // a Wednesday

    private readonly INameCheck? nameCheck;

    public ServiceHarness(string kind, BackendOptions? options = null, INameCheck? nameCheck = null, bool keepIterations = false)
    {
        Db = TestDatabase.Create(kind);
        Clock = new ManualClock(Start);
        // Cheap password hashing keeps the suite fast; the hash format carries the count, so this changes nothing else.
        Options = options ?? new BackendOptions();
        if (!keepIterations) Options.PasswordIterations = 1000;
        this.nameCheck = nameCheck;
        Service = new BackendService(Db.OpenStore(), Options, Clock, nameCheck, Log, Db.OpenRanks());
    }

    public TestDatabase Db { get; }
    public ManualClock Clock { get; }
    public BackendOptions Options { get; }
    public LineLogger<BackendService> Log { get; } = new();
    public BackendService Service { get; private set; }

    /// <summary>Stops the service and starts a new one over the same store (indexes rebuilt from it).</summary>
    public void Restart()
    {
        Service.Dispose();
        Service = new BackendService(Db.OpenStore(), Options, Clock, nameCheck, Log, Db.OpenRanks());
    }

    public LoginResult DeviceLogin(string deviceId, bool accountInfo = false) => Ok(Service.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest
    {
        TitleId = Options.TitleId,
        AndroidDeviceId = deviceId,
        CreateAccount = true,
        InfoRequestParameters = accountInfo ? new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true } : null,
    }));

    /// <summary>Logs a new player in with a device id and gives it a display name; returns its ticket.</summary>
    public string Player(string name)
    {
        var ticket = DeviceLogin("device-" + name).SessionTicket!;
        Ok(Service.UpdateUserTitleDisplayName(ticket, new UpdateUserTitleDisplayNameRequest { DisplayName = name }));
        return ticket;
    }

    public void Post(string ticket, string statistic, int value) =>
        Ok(Service.UpdatePlayerStatistics(ticket, new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = statistic, Value = value }] }));

    public GetLeaderboardResult Board(string ticket, string statistic, int start = 0, int count = 11, int? version = null) =>
        Ok(Service.GetLeaderboard(ticket, new GetLeaderboardRequest { StatisticName = statistic, StartPosition = start, MaxResultsCount = count, Version = version }));

    public static T Ok<T>(BackendResult<T> result) where T : class
    {
        Assert.True(result.IsSuccess, result.IsSuccess ? "" : "expected success, got " + result.Error);
        return result.Value!;
    }

    public static BackendError Fails<T>(BackendResult<T> result, BackendErrorCode expected) where T : class
    {
        Assert.False(result.IsSuccess, "expected " + expected + ", got success");
        Assert.Equal(expected, result.Error!.Error);
        return result.Error;
    }

    public void Dispose()
    {
        Service.Dispose();
        Db.Dispose();
    }
}

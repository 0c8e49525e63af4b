using System.Collections.Concurrent;
using System.Data.Common;
using System.Net.Mail;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;
using Stratum.Backend.Api;
using Stratum.Backend.Ranking;
using Stratum.Backend.Security;
using Stratum.Backend.Statistics;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Core;

/// <summary>
/// The back-end's calls, independent of transport: the HTTP server and the game's embedded client both call
/// these methods. Every call returns its result or an error and never throws for bad input or store faults.
/// The player is always the owner of the session ticket; no call takes a player id from the request.
/// Thread-safe. The service must be the only writer of its store (its rank indexes mirror the store).
/// </summary>
public sealed class BackendService : IDisposable
{
    private const string IdentityKeyMeta = "identity_key";
    private const string IdentityKeyCheckMeta = "identity_key_check";
    // Enough that concurrent posts of different players rarely share a gate (each waits for the other's commit).
    private const int PlayerGates = 1024;
    private static readonly TimeSpan SessionPurgeInterval = TimeSpan.FromHours(1);
    // Another process may retire or delete a ticket this one has cached; look again after this long. Servers that
    // share a store also hear of retired tickets over Redis at once; the shorter re-check bounds what a lost notice
    // (Redis away) can leave valid.
    private static readonly TimeSpan SessionRecheckInterval = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan SharedSessionRecheckInterval = TimeSpan.FromSeconds(10);

    private readonly IBackendStore store;
    private readonly BackendOptions options;
    private readonly IClock clock;
    private readonly INameCheck nameCheck;
    private readonly ILogger logger;
    private readonly IdentityHasher hasher;
    private readonly StatisticBoard board;
    private readonly SemaphoreSlim[] playerGates;
    private readonly ConcurrentDictionary<string, CachedSession> sessions = new(StringComparer.Ordinal);
    private readonly ILoginThrottle loginThrottle;
    private readonly Lazy<string> dummyPasswordHash;
    private readonly RedisRanks? sharedRanks;
    private readonly ISharedStatisticStore? sharedStore;
    private readonly IDisposable? ownerLease;
    private readonly RedisChannel? retiredTickets;
    private readonly Timer? rankWatch;
    // Statistic writes of all requests go through one writer that commits what queued up in one transaction.
    private readonly GroupCommit<IReadOnlyList<StatisticWrite>, bool>? statisticWrites;
    // Shared mode: a writer commits to PostgreSQL and hands back the Redis write still in flight, so it can commit
    // the next batch at once while the callers wait for Redis before they answer (a read after the answer sees the post).
    private readonly GroupCommit<IReadOnlyList<StatisticPost>, Task>? sharedWrites;
    // Public ids and names of players, so pages name their rows without a query: every player in-process, the
    // players listed so far in shared mode, where the watch forgets those other servers rename.
    private readonly PlayerDirectory directory = new();
    private readonly SharedNameWatch? nameWatch;
    private readonly ISharedNameStore? sharedNameStore;
    private readonly TaskCompletionSource indexed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long lastSeq;
    private long nextPurgeTicks;

    private sealed record CachedSession(long PlayerId, string PlayFabId, DateTime ExpiresAt, DateTime CheckedAt);

    /// <summary>
    /// Opens the store (creating its schema), loads the identity key and indexes the current statistic versions.
    /// Without <paramref name="sharedRanks"/> the indexes live in this process, which must then be the store's only
    /// server: it takes the store's owner lease and refuses to start when another process holds it. With them
    /// (Redis, over a PostgreSQL store) any number of processes share the store; the service owns and disposes them.
    /// With <paramref name="indexInBackground"/> the constructor returns once the store is open and checked, and the
    /// in-process indexes and player names load on a background thread: until <see cref="Indexed"/> completes,
    /// calls that read or post statistics answer ServiceUnavailable with a retry hint; logins and renames work.
    /// </summary>
    public BackendService(IBackendStore store, BackendOptions? options = null, IClock? clock = null, INameCheck? nameCheck = null,
        ILogger<BackendService>? logger = null, RedisRanks? sharedRanks = null, bool indexInBackground = false)
    {
        this.store = store;
        this.options = options ?? new BackendOptions();
        this.clock = clock ?? SystemClock.Instance;
        this.nameCheck = nameCheck ?? BannedWordsNameCheck.Shipped;
        this.logger = (ILogger?)logger ?? NullLogger.Instance;
        playerGates = Enumerable.Range(0, PlayerGates).Select(_ => new SemaphoreSlim(1, 1)).ToArray();
        if (this.options.Problems().FirstOrDefault() is { } problem) throw new ArgumentException(problem, nameof(options));
        loginThrottle = sharedRanks is null
            ? new LoginThrottle(this.options.PasswordAttemptsPerMinute)
            : new RedisLoginThrottle(sharedRanks.Connection, sharedRanks.KeyPrefix, this.options.PasswordAttemptsPerMinute, this.logger);
        // Checked against when there is no stored hash, so an unknown e-mail costs what a wrong password costs.
        var iterations = this.options.PasswordIterations;
        dummyPasswordHash = new Lazy<string>(() => PasswordHasher.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), iterations));

        var now = this.clock.UtcNow;
        try
        {
            store.Initialize();
            if (sharedRanks is null)
            {
                ownerLease = store.AcquireOwnerLease($"process {Environment.ProcessId} on {Environment.MachineName} since {now:u}");
            }
            else
            {
                sharedStore = store as ISharedStatisticStore
                    ?? throw new InvalidOperationException("shared (Redis) rank indexes need a store that applies statistic rules itself (PostgreSQL)");
                sharedNameStore = store as ISharedNameStore
                    ?? throw new InvalidOperationException("shared (Redis) rank indexes need a store that counts renames (PostgreSQL)");
                this.sharedRanks = sharedRanks;
                sharedRanks.Loader = store.LoadStatisticVersion;
                nameWatch = new SharedNameWatch(sharedRanks.Connection, sharedRanks.KeyPrefix, directory, sharedNameStore, this.logger);
            }
            hasher = new IdentityHasher(LoadIdentityKey());
            board = new StatisticBoard(store, this.options.EffectiveStatistics(), now, this.logger, sharedRanks);
            if (sharedRanks is not null) indexed.SetResult();
            else if (!indexInBackground) Index();
        }
        catch
        {
            ownerLease?.Dispose();
            sharedRanks?.Dispose();
            store.Dispose();
            throw;
        }
        if (sharedStore is null)
        {
            statisticWrites = new GroupCommit<IReadOnlyList<StatisticWrite>, bool>("statistic writes", batch =>
            {
                store.WriteStatistics(batch.SelectMany(b => b).ToList());
                return batch.Select(_ => true).ToList();
            });
        }
        else
        {
            sharedWrites = new GroupCommit<IReadOnlyList<StatisticPost>, Task>("shared statistic writes", batch =>
            {
                var written = sharedStore.ApplyStatistics(batch.SelectMany(b => b).ToList());
                Task ranked = ApplyToSharedRanksAsync(written.Rows, written.JournalEntries);
                return batch.Select(_ => ranked).ToList();
            }, writers: this.options.SharedStatisticWriters, gather: this.options.StatisticGatherWindow);
        }
        if (sharedRanks != null)
        {
            retiredTickets = RedisChannel.Literal(sharedRanks.KeyPrefix + "retired-tickets");
            ListenForRetiredTickets();
            sharedRanks.Check();
            rankWatch = new Timer(_ => WatchSharedRanks(), null, RankWatchInterval, RankWatchInterval);
            LoadNamesInBackground();
        }
        nextPurgeTicks = now.Ticks;
        if (!indexed.Task.IsCompleted) _ = Task.Run(IndexInBackgroundAsync);
    }

    public BackendOptions Options => options;

    /// <summary>
    /// Completes when the in-process indexes and player names are loaded (at once with shared ranks, and before the
    /// constructor returns unless indexing in the background). Faults when they can never load (the store's content).
    /// </summary>
    public Task Indexed => indexed.Task;

    /// <summary>The version of a configured statistic that is open for posts now.</summary>
    public int CurrentStatisticVersion(string statisticName) => board.CurrentVersion(statisticName, clock.UtcNow).Version;

    /// <summary>The next tie-break sequence number (for bulk seeding before the service starts again).</summary>
    public long LastStatisticSeq => Interlocked.Read(ref lastSeq);

    // ---------------- logins ----------------

    public BackendResult<LoginResult> LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request) =>
        LoginWithAndroidDeviceIDAsync(request).GetAwaiter().GetResult();

    public Task<BackendResult<LoginResult>> LoginWithAndroidDeviceIDAsync(LoginWithAndroidDeviceIDRequest request) => RunAsync<LoginResult>(async () =>
    {
        if (CheckTitle(request.TitleId) is { } titleError) return titleError;
        if (CheckId(request.AndroidDeviceId, nameof(request.AndroidDeviceId), 256) is { } idError) return idError;
        return await LoginAsync(CredentialKind.AndroidDevice, request.AndroidDeviceId!, request.CreateAccount ?? false, request.InfoRequestParameters).ConfigureAwait(false);
    });

    public BackendResult<LoginResult> LoginWithCustomID(LoginWithCustomIDRequest request) =>
        LoginWithCustomIDAsync(request).GetAwaiter().GetResult();

    public Task<BackendResult<LoginResult>> LoginWithCustomIDAsync(LoginWithCustomIDRequest request) => RunAsync<LoginResult>(async () =>
    {
        if (CheckTitle(request.TitleId) is { } titleError) return titleError;
        if (CheckId(request.CustomId, nameof(request.CustomId), 100) is { } idError) return idError;
        return await LoginAsync(CredentialKind.Custom, request.CustomId!, request.CreateAccount ?? false, request.InfoRequestParameters).ConfigureAwait(false);
    });

    public BackendResult<LoginResult> LoginWithEmailAddress(LoginWithEmailAddressRequest request) =>
        LoginWithEmailAddressAsync(request).GetAwaiter().GetResult();

    public Task<BackendResult<LoginResult>> LoginWithEmailAddressAsync(LoginWithEmailAddressRequest request) => RunAsync<LoginResult>(async () =>
    {
        if (CheckTitle(request.TitleId) is { } titleError) return titleError;
        if (NormalizeEmail(request.Email) is not { } email)
            return BackendError.Invalid(BackendErrorCode.InvalidEmailAddress, "Email", "Email address is not valid.");
        if (string.IsNullOrEmpty(request.Password) || request.Password.Length > 100)
            return BackendError.Invalid(BackendErrorCode.InvalidPassword, "Password", "Password is required (at most 100 characters).");
        var now = clock.UtcNow;
        var account = AccountKey(email);
        var wait = await loginThrottle.WaitBeforeAttemptAsync(account, now).ConfigureAwait(false);
        if (wait > TimeSpan.Zero)
        {
            var seconds = (int)Math.Ceiling(wait.TotalSeconds);
            logger.LogWarning("Password login throttled for account {Account}: retry in {Seconds} s", AccountTag(account), seconds);
            return new BackendError(BackendErrorCode.APIClientRequestRateLimitExceeded, "Too many failed logins for this account; wait before trying again.")
            {
                RetryAfter = TimeSpan.FromSeconds(seconds),
            };
        }
        var player = await store.FindPlayerByEmailAsync(email).ConfigureAwait(false);
        // Hash even without an account, so the answer time does not tell which e-mail addresses exist.
        var matches = PasswordHasher.Verify(request.Password, player?.PasswordHash ?? dummyPasswordHash.Value) && player?.PasswordHash != null;
        if (!matches)
        {
            await loginThrottle.FailedAsync(account, now).ConfigureAwait(false);
            logger.LogWarning("Password login failed for account {Account}: {Reason}", AccountTag(account), player is null ? "no such e-mail" : "wrong password");
            return player is null
                ? new BackendError(BackendErrorCode.AccountNotFound, "User not found")
                : new BackendError(BackendErrorCode.InvalidEmailOrPassword, "Invalid email address or password");
        }
        await loginThrottle.SucceededAsync(account).ConfigureAwait(false);
        return await IssueSessionAsync(player!, false, request.InfoRequestParameters).ConfigureAwait(false);
    });

    // ---------------- account ----------------

    public BackendResult<LinkCustomIDResult> LinkCustomID(string? sessionTicket, LinkCustomIDRequest request) =>
        LinkCustomIDAsync(sessionTicket, request).GetAwaiter().GetResult();

    public Task<BackendResult<LinkCustomIDResult>> LinkCustomIDAsync(string? sessionTicket, LinkCustomIDRequest request) => RunAsync<LinkCustomIDResult>(async () =>
    {
        var (session, sessionError) = await ResolveSessionAsync(sessionTicket).ConfigureAwait(false);
        if (sessionError != null) return sessionError;
        if (CheckId(request.CustomId, nameof(request.CustomId), 100) is { } idError) return idError;
        var key = new CredentialKey(CredentialKind.Custom, hasher.Hash(CredentialKind.Custom, request.CustomId!));
        return await store.LinkCredentialAsync(key, session.PlayerId, request.ForceLink).ConfigureAwait(false) switch
        {
            StoreWriteOutcome.Done => new LinkCustomIDResult(),
            _ => new BackendError(BackendErrorCode.LinkedAccountAlreadyClaimed, "This custom id is already linked to another account."),
        };
    });

    public BackendResult<AddUsernamePasswordResult> AddUsernamePassword(string? sessionTicket, AddUsernamePasswordRequest request) =>
        AddUsernamePasswordAsync(sessionTicket, request).GetAwaiter().GetResult();

    public Task<BackendResult<AddUsernamePasswordResult>> AddUsernamePasswordAsync(string? sessionTicket, AddUsernamePasswordRequest request) => RunAsync<AddUsernamePasswordResult>(async () =>
    {
        var (session, sessionError) = await ResolveSessionAsync(sessionTicket).ConfigureAwait(false);
        if (sessionError != null) return sessionError;
        var username = request.Username?.Trim();
        if (string.IsNullOrEmpty(username) || username.Length < 3 || username.Length > 20 || !username.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return BackendError.Invalid(BackendErrorCode.InvalidUsername, "Username", "User name must be 3 to 20 letters, digits, '_' or '-'.");
        if (NormalizeEmail(request.Email) is not { } email)
            return BackendError.Invalid(BackendErrorCode.InvalidEmailAddress, "Email", "Email address is not valid.");
        if (request.Password is null || request.Password.Length < 6 || request.Password.Length > 100)
            return BackendError.Invalid(BackendErrorCode.InvalidPassword, "Password", "Password must be 6 to 100 characters long.");
        // The hash is the expensive part: refuse what the store would refuse before computing it.
        var usernameKey = username.ToUpperInvariant();
        var conflict = await store.FindCredentialConflictAsync(session.PlayerId, usernameKey, email).ConfigureAwait(false);
        if (conflict == CredentialConflict.None)
            conflict = await store.SetUsernamePasswordAsync(session.PlayerId, username, usernameKey, email, PasswordHasher.Hash(request.Password, options.PasswordIterations)).ConfigureAwait(false);
        return conflict switch
        {
            CredentialConflict.None => new AddUsernamePasswordResult { Username = username },
            CredentialConflict.Username => new BackendError(BackendErrorCode.UsernameNotAvailable, "User name not available"),
            CredentialConflict.Email => new BackendError(BackendErrorCode.EmailAddressNotAvailable, "Email address not available"),
            _ => new BackendError(BackendErrorCode.AccountAlreadyLinked, "This account already has a user name and password."),
        };
    });

    public BackendResult<UnlinkAndroidDeviceIDResult> UnlinkAndroidDeviceID(string? sessionTicket, UnlinkAndroidDeviceIDRequest request) =>
        UnlinkAndroidDeviceIDAsync(sessionTicket, request).GetAwaiter().GetResult();

    public Task<BackendResult<UnlinkAndroidDeviceIDResult>> UnlinkAndroidDeviceIDAsync(string? sessionTicket, UnlinkAndroidDeviceIDRequest request) => RunAsync<UnlinkAndroidDeviceIDResult>(async () =>
    {
        var (session, sessionError) = await ResolveSessionAsync(sessionTicket).ConfigureAwait(false);
        if (sessionError != null) return sessionError;
        if (CheckId(request.AndroidDeviceId, nameof(request.AndroidDeviceId), 256) is { } idError) return idError;
        var key = new CredentialKey(CredentialKind.AndroidDevice, hasher.Hash(CredentialKind.AndroidDevice, request.AndroidDeviceId!));
        return await store.UnlinkCredentialAsync(key, session.PlayerId).ConfigureAwait(false) == StoreWriteOutcome.Done
            ? new UnlinkAndroidDeviceIDResult()
            : new BackendError(BackendErrorCode.AccountNotLinked, "This Android device id is not linked to this account.");
    });

    public BackendResult<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayName(string? sessionTicket, UpdateUserTitleDisplayNameRequest request) =>
        UpdateUserTitleDisplayNameAsync(sessionTicket, request).GetAwaiter().GetResult();

    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(string? sessionTicket, UpdateUserTitleDisplayNameRequest request) => RunAsync<UpdateUserTitleDisplayNameResult>(async () =>
    {
        var (session, sessionError) = await ResolveSessionAsync(sessionTicket).ConfigureAwait(false);
        if (sessionError != null) return sessionError;
        var name = DisplayNames.Normalize(request.DisplayName);
        if (DisplayNames.Problem(name, options.DisplayNameMinLength, options.DisplayNameMaxLength) is { } problem)
            return BackendError.Invalid(BackendErrorCode.NameNotAvailable, "DisplayName", problem);
        if (!nameCheck.IsAllowed(name))
            return BackendError.Invalid(BackendErrorCode.NameNotAvailable, "DisplayName", "The display name is not allowed.");
        StoreWriteOutcome outcome;
        if (nameWatch != null)
        {
            // Several servers may rename one player at once: each forgets the player, and the next page reads the store.
            (outcome, var renames) = await sharedNameStore!.RenameAsync(session.PlayerId, name, DisplayNames.Key(name)).ConfigureAwait(false);
            if (outcome == StoreWriteOutcome.Done) await nameWatch.RenamedAsync(session.PlayerId, renames).ConfigureAwait(false);
        }
        else
        {
            // The gate keeps two renames of one player from reaching the directory in another order than the store.
            var gate = playerGates[session.PlayerId % PlayerGates];
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                outcome = await store.SetDisplayNameAsync(session.PlayerId, name, DisplayNames.Key(name)).ConfigureAwait(false);
                if (outcome == StoreWriteOutcome.Done) directory.Set(session.PlayerId, session.PlayFabId, name);
            }
            finally
            {
                gate.Release();
            }
        }
        return outcome switch
        {
            StoreWriteOutcome.Done => new UpdateUserTitleDisplayNameResult { DisplayName = name },
            StoreWriteOutcome.Taken => BackendError.Invalid(BackendErrorCode.NameNotAvailable, "DisplayName", "The display name is already used by another player."),
            _ => new BackendError(BackendErrorCode.AccountNotFound, "User not found"),
        };
    });

    // ---------------- statistics ----------------

    public BackendResult<UpdatePlayerStatisticsResult> UpdatePlayerStatistics(string? sessionTicket, UpdatePlayerStatisticsRequest request) =>
        UpdatePlayerStatisticsAsync(sessionTicket, request).GetAwaiter().GetResult();

    /// <summary>
    /// <see cref="UpdatePlayerStatistics"/> without holding a thread while the write waits for its group commit
    /// (the HTTP host calls this one).
    /// </summary>
    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(string? sessionTicket, UpdatePlayerStatisticsRequest request) => RunAsync<UpdatePlayerStatisticsResult>(async () =>
    {
        var (session, sessionError) = await ResolveSessionAsync(sessionTicket).ConfigureAwait(false);
        if (sessionError != null) return sessionError;
        if (NotIndexedYet() is { } starting) return starting;
        var updates = request.Statistics;
        if (updates is null || updates.Count == 0)
            return BackendError.Invalid(BackendErrorCode.InvalidParams, "Statistics", "At least one statistic is required.");
        if (updates.Count > options.MaxStatisticsPerUpdate)
            return BackendError.Invalid(BackendErrorCode.InvalidParams, "Statistics", $"At most {options.MaxStatisticsPerUpdate} statistics per call.");
        foreach (var u in updates)
        {
            if (u is null) return BackendError.Invalid(BackendErrorCode.InvalidParams, "Statistics", "A statistic entry is empty.");
            if (CheckStatisticName(u.StatisticName) is { } nameError) return nameError;
            if (u.Value is null) return BackendError.Invalid(BackendErrorCode.InvalidParams, "Value", "Every statistic needs a Value.");
            if (u.Value < 0) return BackendError.Invalid(BackendErrorCode.InvalidParams, "Value", "Statistic values must not be negative.");
        }

        var now = clock.UtcNow;
        var playerId = checked((int)session.PlayerId);
        if (sharedStore != null)
        {
            // Several processes may post for one player at once: the store applies each rule atomically and says what it committed.
            var posts = updates.Select(u =>
            {
                var view = board.Current(u.StatisticName!, now);
                return new StatisticPost(view.Definition.Name, view.Version.Version, playerId, u.Value!.Value, view.Definition.Aggregation, now);
            }).ToList();
            var ranked = await sharedWrites!.Submit(posts).ConfigureAwait(false);
            await ranked.ConfigureAwait(false);
            return new UpdatePlayerStatisticsResult();
        }
        var gate = playerGates[playerId % PlayerGates];
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // The player's gate orders this player's posts, so the store row and the index row always agree.
            var pending = new List<(StatisticWrite Write, RankIndex Index)>();
            foreach (var u in updates)
            {
                var view = board.Current(u.StatisticName!, now);
                var index = view.Index!;
                var at = pending.FindIndex(p => p.Index == index);
                bool had;
                int old;
                if (at >= 0)
                {
                    had = true;
                    old = pending[at].Write.Value;
                }
                else
                {
                    had = index.TryGet(playerId, out var entry);
                    old = entry.Value;
                }
                var value = Aggregate(view.Definition.Aggregation, had, old, u.Value!.Value);
                if (had && value == old) continue;
                var write = new StatisticWrite(view.Definition.Name, view.Version.Version, playerId, value, Interlocked.Increment(ref lastSeq), now);
                if (at >= 0) pending[at] = (write, index);
                else pending.Add((write, index));
            }
            if (pending.Count > 0) await statisticWrites!.Submit(pending.Select(p => p.Write).ToList()).ConfigureAwait(false);
            foreach (var (write, index) in pending) index.Set(playerId, write.Value, write.Seq);
        }
        finally
        {
            gate.Release();
        }
        return new UpdatePlayerStatisticsResult();
    });

    public BackendResult<GetLeaderboardResult> GetLeaderboard(string? sessionTicket, GetLeaderboardRequest request) =>
        GetLeaderboardAsync(sessionTicket, request).GetAwaiter().GetResult();

    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(string? sessionTicket, GetLeaderboardRequest request) => RunAsync<GetLeaderboardResult>(async () =>
    {
        var (_, sessionError) = await ResolveSessionAsync(sessionTicket).ConfigureAwait(false);
        if (sessionError != null) return sessionError;
        if (NotIndexedYet() is { } starting) return starting;
        if (CheckStatisticName(request.StatisticName) is { } nameError) return nameError;
        if (request.StartPosition < 0)
            return BackendError.Invalid(BackendErrorCode.InvalidParams, "StartPosition", "StartPosition must not be negative.");
        if (CheckPageSize(request.MaxResultsCount, out var count) is { } sizeError) return sizeError;
        var (view, versionError) = await FindViewAsync(request.StatisticName!, request.Version).ConfigureAwait(false);
        if (versionError != null) return versionError;
        var rows = await view.Ranks.PageAsync(request.StartPosition, count).ConfigureAwait(false);
        return new GetLeaderboardResult
        {
            Leaderboard = await ToEntriesAsync(rows, request.StartPosition).ConfigureAwait(false),
            Version = view.Version.Version,
            NextReset = view.IsCurrent ? view.Version.EndsAt : null,
        };
    });

    public BackendResult<GetLeaderboardAroundPlayerResult> GetLeaderboardAroundPlayer(string? sessionTicket, GetLeaderboardAroundPlayerRequest request) =>
        GetLeaderboardAroundPlayerAsync(sessionTicket, request).GetAwaiter().GetResult();

    public Task<BackendResult<GetLeaderboardAroundPlayerResult>> GetLeaderboardAroundPlayerAsync(string? sessionTicket, GetLeaderboardAroundPlayerRequest request) => RunAsync<GetLeaderboardAroundPlayerResult>(async () =>
    {
        var (session, sessionError) = await ResolveSessionAsync(sessionTicket).ConfigureAwait(false);
        if (sessionError != null) return sessionError;
        if (NotIndexedYet() is { } starting) return starting;
        if (CheckStatisticName(request.StatisticName) is { } nameError) return nameError;
        if (CheckPageSize(request.MaxResultsCount, out var count) is { } sizeError) return sizeError;
        var (view, versionError) = await FindViewAsync(request.StatisticName!, request.Version).ConfigureAwait(false);
        if (versionError != null) return versionError;
        var (rows, start) = await view.Ranks.AroundAsync(checked((int)session.PlayerId), count).ConfigureAwait(false);
        return new GetLeaderboardAroundPlayerResult
        {
            Leaderboard = rows is null ? [] : await ToEntriesAsync(rows, start).ConfigureAwait(false),
            Version = view.Version.Version,
            NextReset = view.IsCurrent ? view.Version.EndsAt : null,
        };
    });

    /// <summary>True when the store answers a trivial read now (the readiness probe).</summary>
    public bool IsStoreReachable()
    {
        try
        {
            store.GetMeta(IdentityKeyCheckMeta);
            return sharedRanks?.IsReady ?? true;
        }
        catch (Exception e) when (IsStoreOutage(e))
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposedFlag, 1) == 1) return;
        statisticWrites?.Dispose();
        sharedWrites?.Dispose();
        if (rankWatch != null)
        {
            // Wait for a check already running, so it does not meet a disposed connection.
            using var stopped = new ManualResetEvent(false);
            if (rankWatch.Dispose(stopped)) stopped.WaitOne(TimeSpan.FromSeconds(10));
        }
        sharedRanks?.Dispose();
        ownerLease?.Dispose();
        store.Dispose();
    }

    // ---------------- internals ----------------

    private static readonly TimeSpan RankWatchInterval = TimeSpan.FromMilliseconds(250);
    // Journal entries older than this have lost their writer (a request still in flight finishes well within it).
    private static readonly TimeSpan UnrankedGrace = TimeSpan.FromSeconds(10);
    private readonly ConcurrentQueue<long> journalToForget = new();
    private int watchTicks;
    private int listening;
    private int watching;
    private int disposedFlag;

    /// <summary>
    /// Puts committed rows into Redis (the versions' writes travel together). When all made it, the journal entries
    /// that name them are dropped in the background; otherwise they stay and are swept in later.
    /// </summary>
    private async Task<bool> ApplyToSharedRanksAsync(IReadOnlyList<StatisticWrite> committed, IReadOnlyList<long> journal)
    {
        if (committed.Count == 0) return true;
        var versions = committed.GroupBy(c => (c.Name, c.Version))
            .Select(g => (g.Key.Name, g.Key.Version, (IReadOnlyList<RankEntry>)g.Select(c => new RankEntry(checked((int)c.PlayerId), c.Value, c.Seq)).ToList()))
            .ToList();
        if (!await sharedRanks!.ApplyAsync(versions).ConfigureAwait(false)) return false;
        foreach (var entry in journal) journalToForget.Enqueue(entry);
        return true;
    }

    /// <summary>Drops journal entries of applied rows, re-checks Redis, and sweeps rows whose writer died between the store and Redis.</summary>
    private void WatchSharedRanks()
    {
        // A slow tick must not overlap the next one.
        if (Interlocked.Exchange(ref watching, 1) == 1) return;
        try
        {
            ListenForRetiredTickets();
            CheckRenames();
            var done = new List<long>();
            while (done.Count < 10_000 && journalToForget.TryDequeue(out var entry)) done.Add(entry);
            sharedStore!.ForgetJournal(done);
            if (++watchTicks % 4 != 0) return;
            sharedRanks!.Check();
            var stale = sharedStore.StaleJournal(clock.UtcNow - UnrankedGrace, 500);
            if (stale.Count > 0 && ApplyToSharedRanksAsync(stale.Select(s => s.Row).ToList(), stale.Select(s => s.Entry).Distinct().ToList()).GetAwaiter().GetResult())
                logger.LogInformation("Put {Rows} rows left unranked by an interrupted write into Redis", stale.Count);
        }
        catch (Exception e) when (IsStoreOutage(e) || e is ObjectDisposedException)
        {
            // Entries not dropped are swept again; nothing is lost.
        }
        finally
        {
            Volatile.Write(ref watching, 0);
        }
    }

    private long nextRenameCheck;

    /// <summary>Every <see cref="BackendOptions.RenameCheckInterval"/>: catches renames whose notices were lost.</summary>
    private void CheckRenames()
    {
        var now = Environment.TickCount64;
        if (now < nextRenameCheck) return;
        nextRenameCheck = now + (long)options.RenameCheckInterval.TotalMilliseconds;
        try
        {
            if (nameWatch!.Check()) LoadNamesInBackground();
        }
        catch (Exception e) when (IsStoreOutage(e))
        {
            // Nobody can rename while the store is away; the next check catches up.
        }
    }

    private int loadingNames;
    // Set when the directory was cleared: a load under way starts over.
    private int reloadNames;

    /// <summary>
    /// Shared mode: fills the directory with every player in the background (pages fill it meanwhile), so reads
    /// soon stop asking the store. A chunk read while a rename came in may hold the old name and is read again.
    /// </summary>
    private void LoadNamesInBackground()
    {
        Volatile.Write(ref reloadNames, 1);
        if (Interlocked.Exchange(ref loadingNames, 1) == 1) return;
        _ = Task.Run(() =>
        {
            const int Chunk = 5000;
            var timer = System.Diagnostics.Stopwatch.StartNew();
            var players = 0;
            try
            {
                long after = 0;
                for (var attempt = 1; Volatile.Read(ref disposedFlag) == 0; attempt++)
                {
                    if (Interlocked.Exchange(ref reloadNames, 0) == 1) (after, players) = (0, 0);
                    var readAt = directory.Generation;
                    var rows = sharedNameStore!.ReadPlayerSummaries(after, Chunk);
                    if (rows.Count == 0) break;
                    // Under a burst of renames a chunk is left to the pages after a few tries.
                    if (!directory.Fill(rows, readAt) && attempt < 3) continue;
                    after = rows[^1].Id;
                    players += rows.Count;
                    attempt = 0;
                }
                logger.LogInformation("Display names of {Players} players loaded in {Seconds:F1} s", players, timer.Elapsed.TotalSeconds);
            }
            catch (Exception e) when (IsStoreOutage(e) || e is ObjectDisposedException)
            {
                if (Volatile.Read(ref disposedFlag) == 0)
                    logger.LogWarning("Loading the display names stopped (pages read them from the store): {Message}", LogText.FirstLine(e.Message));
            }
            finally
            {
                Volatile.Write(ref loadingNames, 0);
            }
            if (Volatile.Read(ref reloadNames) == 1 && Volatile.Read(ref disposedFlag) == 0) LoadNamesInBackground();
        });
    }

    /// <summary>Loads the in-process indexes, the player names and the last sequence number, side by side.</summary>
    private void Index()
    {
        var timer = System.Diagnostics.Stopwatch.StartNew();
        long maxSeq = 0;
        try
        {
            Parallel.Invoke(
                board.BuildIndexes,
                () => directory.Load(store.ReadAllPlayerSummaries()),
                () => maxSeq = store.MaxStatisticSeq());
        }
        catch (AggregateException e)
        {
            // The store's own exception, so an outage is recognised as one.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.Flatten().InnerExceptions[0]);
        }
        Interlocked.Exchange(ref lastSeq, maxSeq);
        indexed.TrySetResult();
        logger.LogInformation("Rank indexes and player names loaded in {Ms} ms", timer.ElapsedMilliseconds);
    }

    private async Task IndexInBackgroundAsync()
    {
        var pause = TimeSpan.FromMilliseconds(500);
        while (Volatile.Read(ref disposedFlag) == 0)
        {
            try
            {
                Index();
                return;
            }
            catch (Exception e) when (Volatile.Read(ref disposedFlag) == 1)
            {
                logger.LogDebug("Index load stopped by shutdown: {Type}", e.GetType().Name);
                return;
            }
            catch (Exception e) when (IsStoreOutage(e))
            {
                logger.LogWarning("Index load failed, store unavailable; retrying in {Pause}: {Message}", pause, LogText.FirstLine(e.Message));
            }
            catch (Exception e)
            {
                // The host reports it and stops: rows the index refuses do not mend by waiting.
                indexed.TrySetException(e);
                return;
            }
            await Task.Delay(pause).ConfigureAwait(false);
            pause = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(30).Ticks, pause.Ticks * 2));
        }
    }

    /// <summary>The answer for a statistics call while the indexes are still loading; null once they are in.</summary>
    private BackendError? NotIndexedYet() => indexed.Task.IsCompletedSuccessfully ? null
        : new BackendError(BackendErrorCode.ServiceUnavailable, "The service is starting (rank indexes loading); try again shortly.") { RetryAfter = TimeSpan.FromSeconds(2) };

    private BackendResult<T> Run<T>(Func<BackendResult<T>> call) where T : class
    {
        try
        {
            return call();
        }
        catch (Exception e) when (IsStoreOutage(e))
        {
            // An unreachable or overloaded store is the caller's cue to retry, not a fault of the call.
            logger.LogWarning("Back-end call failed, store unavailable: {Type}: {Message}", e.GetType().Name, LogText.FirstLine(e.Message));
            return new BackendError(BackendErrorCode.ServiceUnavailable, "The service is unavailable; try again later.") { RetryAfter = TimeSpan.FromSeconds(1) };
        }
        catch (InvalidOperationException e)
        {
            // The exception text comes from the store or the index, never from secrets: tickets, ids and passwords are hashed before they reach either.
            logger.LogError(e, "Back-end call failed: {Type}", e.GetType().Name);
            return new BackendError(BackendErrorCode.InternalServerError, "The service could not complete the call; try again later.");
        }
    }

    private async Task<BackendResult<T>> RunAsync<T>(Func<Task<BackendResult<T>>> call) where T : class
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (Exception e) when (IsStoreOutage(e) || e is InvalidOperationException)
        {
            // One place decides how a failure is answered and logged; the original stack stays with it.
            return Run<T>(() =>
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
                return default;
            });
        }
    }

    /// <summary>Store faults that mean "not now" (connection lost, timeout, busy) rather than a broken call.</summary>
    public static bool IsStoreOutage(Exception e) =>
        e is DbException or TimeoutException or System.Net.Sockets.SocketException or IOException
            or StackExchange.Redis.RedisException or RanksUnavailableException;

    /// <summary>The throttle's key of an e-mail: keyed with the identity key, so neither the throttle nor Redis holds the address.</summary>
    private string AccountKey(string normalizedEmail) => Convert.ToHexString(hasher.Hash(CredentialKind.Custom, "email:" + normalizedEmail));

    /// <summary>A short, stable tag of an account for log lines: lets lines of one account be matched without writing the address.</summary>
    private static string AccountTag(string accountKey) => accountKey[..12];

    private async Task<BackendResult<LoginResult>> LoginAsync(CredentialKind kind, string id, bool createAccount, GetPlayerCombinedInfoRequestParams? info)
    {
        var key = new CredentialKey(kind, hasher.Hash(kind, id));
        var player = await store.FindPlayerByCredentialAsync(key).ConfigureAwait(false);
        var created = false;
        if (player is null)
        {
            if (!createAccount) return new BackendError(BackendErrorCode.AccountNotFound, "User not found");
            (player, created) = await store.CreatePlayerWithCredentialAsync(key, NewPlayFabId(), clock.UtcNow).ConfigureAwait(false);
            // Shared mode leaves new players to the pages that list them: a write here would outdate every fill under way.
            if (created && nameWatch is null) directory.Set(player.Id, player.PlayFabId, null);
        }
        return await IssueSessionAsync(player, created, info).ConfigureAwait(false);
    }

    private async Task<LoginResult> IssueSessionAsync(PlayerRecord player, bool created, GetPlayerCombinedInfoRequestParams? info)
    {
        var now = clock.UtcNow;
        await PurgeExpiredSessionsAsync(now).ConfigureAwait(false);
        var ticket = SessionTickets.NewTicket();
        var hash = SessionTickets.HashOf(ticket);
        var expires = now + options.SessionLifetime;
        foreach (var retired in await store.InsertSessionAsync(hash, player.Id, expires, options.MaxSessionsPerPlayer).ConfigureAwait(false))
        {
            var key = Convert.ToHexString(retired);
            sessions.TryRemove(key, out _);
            if (retiredTickets is { } channel) await TellRetiredAsync(channel, key).ConfigureAwait(false);
        }
        sessions[Convert.ToHexString(hash)] = new CachedSession(player.Id, player.PlayFabId, expires, now);
        if (!created) await store.TouchLoginAsync(player.Id, now).ConfigureAwait(false);
        var result = new LoginResult
        {
            PlayFabId = player.PlayFabId,
            SessionTicket = ticket,
            NewlyCreated = created,
            LastLoginTime = created ? null : player.LastLogin,
        };
        if (info?.GetUserAccountInfo == true)
        {
            result.InfoResultPayload = new GetPlayerCombinedInfoResultPayload
            {
                AccountInfo = new UserAccountInfo
                {
                    PlayFabId = player.PlayFabId,
                    Created = player.Created,
                    Username = player.Username,
                    TitleInfo = new UserTitleInfo { DisplayName = player.DisplayName, Created = player.Created, LastLogin = now },
                },
            };
        }
        return result;
    }

    /// <summary>The session of a ticket, or the error to answer; the store is asked only when the ticket is not cached or is due a re-check.</summary>
    private async ValueTask<(CachedSession Session, BackendError? Error)> ResolveSessionAsync(string? ticket)
    {
        if (string.IsNullOrWhiteSpace(ticket))
            return (null!, new BackendError(BackendErrorCode.NotAuthenticated, "This call needs the session ticket of a login in the " + ApiNames.SessionHeader + " header."));
        if (ticket.Length > SessionTickets.MaxTicketLength) return (null!, InvalidTicket());
        var hash = SessionTickets.HashOf(ticket);
        var cacheKey = Convert.ToHexString(hash);
        var now = clock.UtcNow;
        if (!sessions.TryGetValue(cacheKey, out var cached) || now - cached.CheckedAt >= (sharedRanks is null ? SessionRecheckInterval : SharedSessionRecheckInterval))
        {
            var stored = await store.FindSessionAsync(hash).ConfigureAwait(false);
            if (stored is null)
            {
                sessions.TryRemove(cacheKey, out _);
                return (null!, InvalidTicket());
            }
            cached = new CachedSession(stored.PlayerId, stored.PlayFabId, stored.ExpiresAt, now);
            sessions[cacheKey] = cached;
        }
        if (now >= cached.ExpiresAt)
        {
            sessions.TryRemove(cacheKey, out _);
            await store.DeleteSessionAsync(hash).ConfigureAwait(false);
            return (null!, InvalidTicket());
        }
        return (cached, null);
    }

    /// <summary>
    /// Subscribes to the other servers' retired tickets. Redis may be away at start: the watch tries again, and until
    /// then cached tickets are still re-checked in the store within the shared bound.
    /// </summary>
    private void ListenForRetiredTickets()
    {
        if (Volatile.Read(ref listening) == 1) return;
        try
        {
            sharedRanks!.Connection.GetSubscriber().Subscribe(retiredTickets!.Value, (_, hash) => sessions.TryRemove(hash.ToString(), out CachedSession? _));
            Volatile.Write(ref listening, 1);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
        }
    }

    /// <summary>Tells the other servers a ticket hash is retired, so they drop it from their caches now.</summary>
    private async Task TellRetiredAsync(RedisChannel channel, string ticketHash)
    {
        try
        {
            await sharedRanks!.Connection.GetSubscriber().PublishAsync(channel, ticketHash).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The others find out at their next re-check of the ticket in the store.
            logger.LogWarning("Could not tell the other servers of a retired ticket: {Message}", LogText.FirstLine(e.Message));
        }
    }

    private static BackendError InvalidTicket() =>
        new(BackendErrorCode.InvalidSessionTicket, "The session ticket is unknown or has expired; log in again.");

    private async Task PurgeExpiredSessionsAsync(DateTime now)
    {
        var due = Interlocked.Read(ref nextPurgeTicks);
        if (now.Ticks < due || Interlocked.CompareExchange(ref nextPurgeTicks, (now + SessionPurgeInterval).Ticks, due) != due) return;
        await store.DeleteExpiredSessionsAsync(now).ConfigureAwait(false);
        foreach (var (key, s) in sessions)
            if (now >= s.ExpiresAt) sessions.TryRemove(key, out _);
    }

    private BackendError? CheckTitle(string? titleId)
    {
        if (string.IsNullOrEmpty(options.TitleId)) return null;
        return string.Equals(titleId, options.TitleId, StringComparison.OrdinalIgnoreCase)
            ? null
            : BackendError.Invalid(BackendErrorCode.InvalidTitleId, "TitleId", "The title id is missing or not this title's.");
    }

    private static BackendError? CheckId(string? id, string field, int maxLength)
    {
        if (string.IsNullOrEmpty(id) || id.Length > maxLength || TextRules.HasUnsafeCharacters(id))
            return BackendError.Invalid(BackendErrorCode.InvalidParams, field, $"{field} must be 1 to {maxLength} printable characters.");
        return null;
    }

    private BackendError? CheckStatisticName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return BackendError.Invalid(BackendErrorCode.InvalidParams, "StatisticName", "StatisticName is required.");
        if (!board.TryGetDefinition(name, out _))
            return BackendError.Invalid(BackendErrorCode.InvalidParams, "StatisticName", $"Unknown statistic '{TextRules.Echo(name)}'.");
        return null;
    }

    private BackendError? CheckPageSize(int? requested, out int count)
    {
        count = requested ?? 10;
        if (count < 1 || count > options.MaxLeaderboardResults)
            return BackendError.Invalid(BackendErrorCode.InvalidParams, "MaxResultsCount", $"MaxResultsCount must be 1 to {options.MaxLeaderboardResults}.");
        return null;
    }

    private async Task<(StatisticView View, BackendError? Error)> FindViewAsync(string name, int? version)
    {
        var view = await board.FindAsync(name, version, clock.UtcNow).ConfigureAwait(false);
        return view is null
            ? (null!, BackendError.Invalid(BackendErrorCode.InvalidParams, "Version", $"Statistic '{name}' has no version {version}."))
            : (view, null);
    }

    private async Task<List<PlayerLeaderboardEntry>> ToEntriesAsync(List<RankEntry> rows, int start)
    {
        var entries = new List<PlayerLeaderboardEntry>(rows.Count);
        List<long>? missing = null;
        for (var i = 0; i < rows.Count; i++)
        {
            var entry = new PlayerLeaderboardEntry { Position = start + i, StatValue = rows[i].Value };
            if (directory.TryGet(rows[i].PlayerId, out var publicId, out var displayName)) (entry.PlayFabId, entry.DisplayName) = (publicId, displayName);
            else (missing ??= []).Add(rows[i].PlayerId);
            entries.Add(entry);
        }
        if (missing != null)
        {
            var readAt = directory.Generation;
            var loaded = await store.GetPlayerSummariesAsync(missing).ConfigureAwait(false);
            directory.Fill(loaded.Values, readAt);
            for (var i = 0; i < rows.Count; i++)
                if (entries[i].PlayFabId is null && loaded.TryGetValue(rows[i].PlayerId, out var s)) (entries[i].PlayFabId, entries[i].DisplayName) = (s.PlayFabId, s.DisplayName);
        }
        return entries;
    }

    private static int Aggregate(StatisticAggregation aggregation, bool had, int old, int posted) => !had ? posted : aggregation switch
    {
        StatisticAggregation.Max => Math.Max(old, posted),
        StatisticAggregation.Last => posted,
        StatisticAggregation.Sum => (int)Math.Min((long)old + posted, int.MaxValue),
        _ => throw new InvalidOperationException($"unknown aggregation {aggregation}"),
    };

    private static string? NormalizeEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return null;
        var trimmed = email.Trim();
        if (trimmed.Length > 254 || TextRules.HasUnsafeCharacters(trimmed)) return null;
        if (!MailAddress.TryCreate(trimmed, out var parsed) || parsed.Address != trimmed || parsed.DisplayName.Length > 0) return null;
        return trimmed.ToLowerInvariant();
    }

    private static string NewPlayFabId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private byte[] LoadIdentityKey()
    {
        byte[] key;
        if (!string.IsNullOrWhiteSpace(options.IdentityKey))
        {
            try { key = Convert.FromBase64String(options.IdentityKey); }
            catch (FormatException) { throw new InvalidOperationException("Backend:IdentityKey is not valid Base64"); }
            if (key.Length < 32) throw new InvalidOperationException("Backend:IdentityKey must hold at least 32 bytes");
        }
        else
        {
            key = Convert.FromBase64String(store.SetMetaIfAbsent(IdentityKeyMeta, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
        }
        // With another key no stored device or custom id would match again and every player would get a new
        // account; refuse to start instead. The check value reveals nothing about the key.
        var check = Convert.ToHexString(HMACSHA256.HashData(key, "identity-key-check"u8));
        if (store.SetMetaIfAbsent(IdentityKeyCheckMeta, check) != check)
            throw new InvalidOperationException("the identity key differs from the one this store was created with; stored logins would no longer match");
        return key;
    }
}

using Microsoft.Extensions.Logging;
using Stratum.Backend.Ranking;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Statistics;

/// <summary>
/// A statistic version with its ranking; <see cref="IsCurrent"/> false for a reset (read-only) version.
/// <see cref="Index"/> is the in-process index, null when the ranking lives in Redis.
/// </summary>
public sealed record StatisticView(StatisticDefinition Definition, StatisticVersionRecord Version, IRankReader Ranks, bool IsCurrent)
{
    public RankIndex? Index => Ranks as RankIndex;
}

/// <summary>
/// The configured statistics, their versions and rank indexes. In-process: the current version of each is
/// indexed from the store by <see cref="BuildIndexes"/> (after the constructor, before any rank is read); when
/// the clock passes its end, the next version starts empty and the old one is kept read-only (its index stays
/// cached for reads; older ones load on demand, one load per version however many readers miss at once). With
/// shared ranks (Redis), nothing is held here: each version's sorted set is used where it is, and rebuilt from
/// the store only when Redis lacks it.
/// </summary>
public sealed class StatisticBoard
{
    // Closed versions kept per statistic, the least recently read dropped first; a loaded one costs 20 bytes a row.
    private const int ArchivedIndexesKept = 4;

    private sealed class State(StatisticDefinition definition, List<StatisticVersionRecord> history)
    {
        public readonly object Gate = new();
        public readonly StatisticDefinition Definition = definition;
        public readonly List<StatisticVersionRecord> History = history;
        public StatisticVersionRecord Current = history[^1];
        // Null until BuildIndexes has loaded it (and always with shared ranks).
        public RankIndex? CurrentIndex;
        public readonly Dictionary<int, Lazy<Task<IRankReader>>> Archived = [];
        // Least recently read first.
        public readonly List<int> ArchivedOrder = [];
    }

    private readonly IBackendStore store;
    private readonly ILogger logger;
    private readonly RedisRanks? shared;
    private readonly Dictionary<string, State> states = new(StringComparer.Ordinal);

    public StatisticBoard(IBackendStore store, IEnumerable<StatisticDefinition> definitions, DateTime now, ILogger logger, RedisRanks? shared = null)
    {
        this.store = store;
        this.logger = logger;
        this.shared = shared;
        foreach (var d in definitions)
        {
            if (string.IsNullOrWhiteSpace(d.Name)) throw new ArgumentException("a statistic needs a name");
            if (states.ContainsKey(d.Name)) throw new ArgumentException($"statistic '{d.Name}' is configured twice");
            var history = store.GetStatisticVersions(d.Name).ToList();
            if (history.Count == 0)
            {
                var first = new StatisticVersionRecord(d.Name, 0, StatisticPeriods.PeriodStart(d.Reset, now), StatisticPeriods.NextReset(d.Reset, now));
                store.InsertStatisticVersion(first);
                history.Add(first);
            }
            shared?.Reader(d.Name, history[^1].Version);
            states[d.Name] = new State(d, history);
        }
    }

    /// <summary>
    /// Loads the in-process index of every statistic's current version, the statistics side by side (each is one
    /// scan of the store and a sort). Runs once, before the first rank is read; nothing to do with shared ranks.
    /// A version that ended meanwhile keeps its index as a closed one.
    /// </summary>
    public void BuildIndexes()
    {
        if (shared != null) return;
        // A retry after a failed load builds only what is still missing.
        var work = states.Values.Select(s =>
        {
            lock (s.Gate) return (State: s, s.Current.Version, Missing: s.CurrentIndex is null);
        }).Where(w => w.Missing).ToList();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(work.Count, Environment.ProcessorCount)) }, w =>
        {
            var timer = System.Diagnostics.Stopwatch.StartNew();
            var index = RankIndex.Build(store.LoadStatisticVersion(w.State.Definition.Name, w.Version));
            lock (w.State.Gate)
            {
                if (w.State.Current.Version == w.Version) w.State.CurrentIndex ??= index;
                else Archive(w.State, w.Version, new Lazy<Task<IRankReader>>(Task.FromResult<IRankReader>(index)));
            }
            logger.LogInformation("Indexed {Statistic} version {Version}: {Rows} rows in {Ms} ms", w.State.Definition.Name, w.Version, index.Count,
                timer.ElapsedMilliseconds);
        });
    }

    public IEnumerable<string> Names => states.Keys;

    public bool TryGetDefinition(string name, out StatisticDefinition definition)
    {
        if (states.TryGetValue(name, out var s))
        {
            definition = s.Definition;
            return true;
        }
        definition = null!;
        return false;
    }

    /// <summary>The version open for writes at <paramref name="now"/> (without its ranks), starting the next one when the current has ended.</summary>
    public StatisticVersionRecord CurrentVersion(string name, DateTime now)
    {
        var s = states[name];
        lock (s.Gate)
        {
            if (s.Current.EndsAt is { } end && now >= end) Roll(s, now);
            return s.Current;
        }
    }

    /// <summary>The version open for writes at <paramref name="now"/>, starting the next one when the current has ended.</summary>
    public StatisticView Current(string name, DateTime now)
    {
        var s = states[name];
        lock (s.Gate)
        {
            if (s.Current.EndsAt is { } end && now >= end) Roll(s, now);
            var ranks = (IRankReader?)s.CurrentIndex ?? shared?.Reader(s.Definition.Name, s.Current.Version)
                ?? throw new InvalidOperationException($"statistic {name} is read before its index was built");
            return new StatisticView(s.Definition, s.Current, ranks, true);
        }
    }

    /// <summary>The given version (current when null), or null when the statistic has no such version.</summary>
    public async Task<StatisticView?> FindAsync(string name, int? version, DateTime now)
    {
        var current = Current(name, now);
        if (version is null || version == current.Version.Version) return current;
        var s = states[name];
        StatisticVersionRecord? record;
        lock (s.Gate) record = s.History.FirstOrDefault(h => h.Version == version);
        if (record is null && shared != null)
        {
            // Another process may have started versions this one has not seen yet.
            var known = await store.GetStatisticVersionsAsync(name).ConfigureAwait(false);
            lock (s.Gate)
            {
                foreach (var v in known) if (s.History.All(h => h.Version != v.Version)) s.History.Add(v);
                s.History.Sort((a, b) => a.Version.CompareTo(b.Version));
                record = s.History.FirstOrDefault(h => h.Version == version);
            }
        }
        if (record is null) return null;
        if (shared != null) return new StatisticView(s.Definition, record, shared.Reader(name, record.Version), false);
        Lazy<Task<IRankReader>>? load;
        lock (s.Gate)
        {
            if (!s.Archived.TryGetValue(record.Version, out load))
            {
                // A closed version never changes: one load serves every reader, and it runs outside the gate.
                var closed = record.Version;
                load = new Lazy<Task<IRankReader>>(async () =>
                {
                    var timer = System.Diagnostics.Stopwatch.StartNew();
                    var ranks = new ClosedRanks(await store.LoadStatisticVersionAsync(name, closed).ConfigureAwait(false));
                    logger.LogInformation("Loaded closed {Statistic} version {Version}: {Rows} rows in {Ms} ms", name, closed, ranks.Count, timer.ElapsedMilliseconds);
                    return ranks;
                }, LazyThreadSafetyMode.ExecutionAndPublication);
            }
            // Also marks it the most recently read.
            Archive(s, record.Version, load);
        }
        IRankReader index;
        try
        {
            index = await load.Value.ConfigureAwait(false);
        }
        catch
        {
            // A failed load (store away) is not kept: the next reader tries again.
            lock (s.Gate)
                if (s.Archived.TryGetValue(record.Version, out var held) && ReferenceEquals(held, load))
                {
                    s.Archived.Remove(record.Version);
                    s.ArchivedOrder.Remove(record.Version);
                }
            throw;
        }
        return new StatisticView(s.Definition, record, index, false);
    }


    private void Roll(State s, DateTime now)
    {
        var next = new StatisticVersionRecord(s.Definition.Name, s.Current.Version + 1,
            StatisticPeriods.PeriodStart(s.Definition.Reset, now), StatisticPeriods.NextReset(s.Definition.Reset, now));
        store.InsertStatisticVersion(next);
        // The live index stays as it is: a post that began before the reset may still land in it.
        if (s.CurrentIndex is { } closing) Archive(s, s.Current.Version, new Lazy<Task<IRankReader>>(Task.FromResult<IRankReader>(closing)));
        if (s.History.All(h => h.Version != next.Version)) s.History.Add(next);
        s.Current = next;
        s.CurrentIndex = shared is null ? new RankIndex() : null;
        logger.LogInformation("Statistic {Statistic} started version {Version} ({Start:u} to {End:u})",
            next.Name, next.Version, next.StartsAt, next.EndsAt);
    }

    private static void Archive(State s, int version, Lazy<Task<IRankReader>> index)
    {
        s.Archived[version] = index;
        s.ArchivedOrder.Remove(version);
        s.ArchivedOrder.Add(version);
        while (s.ArchivedOrder.Count > ArchivedIndexesKept)
        {
            s.Archived.Remove(s.ArchivedOrder[0]);
            s.ArchivedOrder.RemoveAt(0);
        }
    }
}

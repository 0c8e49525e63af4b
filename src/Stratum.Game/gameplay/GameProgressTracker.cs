using System.Buffers;
using System.Text;
using System.Text.Json;
using Stratum.Engine;
using Stratum.Logging;

namespace Stratum.Gameplay;

/// <summary>
/// Keeps the game in progress of each board in the settings store ("gameProgress_" + mode name, JSON). While a
/// game is being recorded it is written when each move has settled, when the application loses focus and when
/// the player leaves for the menu; restarts, game overs and the second-chance offer delete it.
/// </summary>
public sealed class GameProgressTracker : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public GameProgressTracker? Instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string KeyPrefix = "gameProgress_";

    public static GameProgressTracker? Instance { get => W.Instance; private set => W.Instance = value; }

    /// <summary>The record of the game being recorded, or null while nothing is recorded.</summary>
    public ProgressData? currentProgressData;

    /// <summary>The serializer's view of the record, which <see cref="ProgressJson"/> writes and reads alike (the tests compare them).</summary>
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // Made once: the key is needed at every save.
    private static readonly string[] Keys = Enum.GetValues<GameMode>().Select(m => KeyPrefix + m).ToArray();

    public static string Key(GameMode mode) => (uint)mode < (uint)Keys.Length ? Keys[(int)mode] : KeyPrefix + mode;

    // What a save reuses: the records it fills and the buffer its text is written into.
    private readonly SaveRecordPool records = new();
    private readonly ArrayBufferWriter<byte> json = new(8192);
    private Utf8JsonWriter? jsonWriter;

    public bool HasGameProgress(GameMode mode) => PlayerPrefs.HasKey(Key(mode));

    /// <summary>
    /// The saved game of the board, or null when there is none. A text that is not a valid record, or holds
    /// a board no game can reach, is not a saved game: it is logged once with its text and removed.
    /// </summary>
    public ProgressData? GetGameProgress(GameMode mode)
    {
        var key = Key(mode);
        if (!PlayerPrefs.HasKey(key)) return null;
        var text = PlayerPrefs.GetString(key);
        var data = Parse(text, mode, out var problem);
        if (data != null) return data;
        LoggerHelper.Error($"saved game '{key}' is unusable ({problem}); it is removed: {text}", false);
        PlayerPrefs.DeleteKey(key);
        return null;
    }

    /// <summary>Parses and checks a saved game against the board of the mode; null with the reason when it cannot be resumed.</summary>
    internal static ProgressData? Parse(string text, GameMode mode, out string? problem)
    {
        ProgressData? data;
        try { data = ProgressJson.Read(text); }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return null;
        }
        if (data == null)
        {
            problem = "the record is null";
            return null;
        }
        data.blocksInGameToSave ??= new();
        data.hintInfors ??= new();
        problem = Validate(data, mode);
        return problem == null ? data : null;
    }

    private static string? Validate(ProgressData data, GameMode mode)
    {
        var (width, height) = mode == GameMode.Mode_10X12
            ? (PopupController.WIDTH_BOARD_2, PopupController.HEIGHT_BOARD_2)
            : (PopupController.WIDTH_BOARD_1, PopupController.HEIGHT_BOARD_1);
        var maxLength = mode == GameMode.Mode_10X12 ? 5 : 4;
        if (data.currentScore < 0) return $"negative score {data.currentScore}";
        var taken = new HashSet<(int x, int y)>();
        var records = data.blocksInGameToSave;
        for (var i = 0; i < records.Count; i++)
        {
            var blocks = records[i]?.blocks;
            if (blocks == null) return $"row record {i} has no block list";
            foreach (var b in blocks)
            {
                if (b == null) return $"row record {i} holds an empty block";
                if (b.blockType < 1 || b.blockType > maxLength) return $"unknown block length {b.blockType}";
                if (b.colorID < 0 || b.colorID >= BlockController.SPRITES_PER_LENGTH) return $"unknown colour {b.colorID}";
                if (!IsWhole(b.currentX) || !IsWhole(b.currentY)) return $"block at ({b.currentX}, {b.currentY}) is not on a cell";
                int x = (int)b.currentX, y = (int)b.currentY;
                // The newest record is the preview row, always one row under the board (it rises in the same
                // step that creates the next one); every other record lies on the board.
                var preview = i == records.Count - 1;
                if (x < 0 || x + b.blockType > width || (preview ? y != -1 : y < 0 || y >= height))
                    return $"block of length {b.blockType} at ({x}, {y}) is outside {(preview ? "the preview row" : "the board")}";
                for (var c = x; c < x + b.blockType; c++)
                    if (!taken.Add((c, y))) return $"blocks overlap at ({c}, {y})";
            }
        }
        // A complete list replaces the booster counters, which are looked up by kind − 1.
        var hints = data.hintInfors;
        for (var i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            if (h == null) return $"booster counter {i} is empty";
            if (h.current < 0 || h.adsCanGet < 0) return $"booster counter {h.boosterType} is negative";
            if (hints.Count >= 3 && i < 3 && (int)h.boosterType != i + 1) return $"booster counter {i} is for {h.boosterType}";
        }
        return null;
    }

    private static bool IsWhole(float v) => float.IsFinite(v) && MathF.Abs(v - MathF.Round(v)) < 1e-4f;

    /// <summary>Starts recording: a fresh, empty record.</summary>
    public void OnProgressReset() => currentProgressData = new ProgressData();

    /// <summary>Stops recording; the stored entry stays.</summary>
    public void ResetProgressData() => currentProgressData = null;

    /// <summary>Stops recording and deletes the current board's entry.</summary>
    public void ClearProgressData()
    {
        currentProgressData = null;
        DeleteProgress(PopupController.CurrentMode);
    }

    public void DeleteProgress(GameMode mode) => PlayerPrefs.DeleteKey(Key(mode));

    /// <summary>While recording: fills the record from the board, score, boosters and second chance, and stores it under the current board's key.</summary>
    public void SaveProgress()
    {
        var data = currentProgressData;
        if (data == null) return;
        PlayingController.instance.FillSaveRecords(data.blocksInGameToSave, records);
        data.currentScore = DataInGame.CurrentScore;
        CopyHints(BoosterController.instance?.hintInfors, data.hintInfors);
        data.savetime = Time.Now.Ticks;
        data.secondChance = PopupController.instance?.secondChance ?? false;

        json.ResetWrittenCount();
        if (jsonWriter == null) jsonWriter = new Utf8JsonWriter(json);
        else jsonWriter.Reset(json);
        ProgressJson.Write(jsonWriter, data);
        jsonWriter.Flush();
        var text = json.WrittenSpan;
        if (ConsoleLog.Hears(LogType.Log)) ConsoleLog.Log("jsonToSave:" + Encoding.UTF8.GetString(text));
        PlayerPrefs.SetString(Key(PopupController.CurrentMode), text);
    }

    // The record keeps copies of the counters (the live ones change while it is kept), reused from save to save.
    private static void CopyHints(List<HintInfor>? from, List<HintInfor> into)
    {
        var count = from?.Count ?? 0;
        if (into.Count > count) into.RemoveRange(count, into.Count - count);
        for (var i = 0; i < count; i++)
        {
            var h = from![i];
            // A record read back from a save may hold the live counters themselves: it gets copies of its own.
            if (i == into.Count) into.Add(Copy(h));
            else if (ReferenceEquals(into[i], h)) into[i] = Copy(h);
            else
            {
                var c = into[i];
                c.boosterType = h.boosterType;
                c.start = h.start;
                c.current = h.current;
                c.adsCanGet = h.adsCanGet;
            }
        }
    }

    private static HintInfor Copy(HintInfor h) => new() { boosterType = h.boosterType, start = h.start, current = h.current, adsCanGet = h.adsCanGet };

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && currentProgressData != null) SaveProgress();
    }
}

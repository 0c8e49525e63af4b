namespace Stratum.Gameplay;

/// <summary>
/// The game screen's texts by localisation tag. Until the localisation manager is wired in, the tags resolve
/// to their English texts here; <see cref="resolver"/> is where it plugs in.
/// </summary>
public static class GameText
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public Func<string, string?>? resolver;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        ["txtCombo"] = "Combo {0}",
        ["txtComboBanner"] = "COMBO x{0}",
        ["txtScore"] = "Score",
        ["txtBest"] = "Best",
        ["txtPause"] = "Paused",
        ["txtResume"] = "Resume",
        ["txtRestart"] = "Restart",
        ["txtMainMenu"] = "Main menu",
        ["txtGameOver"] = "Game over",
        ["txtStart"] = "Start",
        ["txtBoard8x10"] = "8 × 10",
        ["txtBoard10x12"] = "10 × 12",
        ["txtTitle"] = "Stratum",
        ["txtTitleOther"] = "层叠方块",
        ["txtSoundState"] = "Sound: {0}",
        ["txtMusicState"] = "Music: {0}",
        ["txtOn"] = "on",
        ["txtOff"] = "off",
        ["txtMoveAnywhere"] = "Move a block anywhere",
        ["txtBoosterAd"] = "AD + {0}",
    };

    /// <summary>Resolves a tag to the current language's text; null falls back to the built-in English.</summary>
    public static Func<string, string?>? resolver { get => W.resolver; set => W.resolver = value; }

    public static string Get(string tag) => resolver?.Invoke(tag) ?? (english.TryGetValue(tag, out var text) ? text : tag);
}

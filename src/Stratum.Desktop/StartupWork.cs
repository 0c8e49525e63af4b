using Stratum.Desktop.Audio;
using Stratum.Desktop.Drawing;
using Stratum.Engine;
using Stratum.Gameplay.Cli;

namespace Stratum.Desktop;

/// <summary>
/// The part of the window's start that needs no window: the data folder's claim, the world with its first scene, the
/// sprites painted, the font read, the audio device opened and the first frame's updates (everything before its draw
/// phase). It runs on a worker from before the window is asked for, beside the window library's own start (SDL, the
/// GL context), and the window takes it over (<see cref="Take"/>) before its first frame, so the first frame finds
/// everything made: the settings store open, the scene built and started, every sprite painted, the sound playing.
/// </summary>
internal sealed class StartupWork : IDisposable
{
    private Task<Prepared>? work;
    private DataFolderLock? held;
    private DataFolderProblem problem;
    // The audio device is opened, and the first frame's sounds started, once the window and its GL context exist: the
    // window library steps its audio pools on its own thread while it starts, and a missing display must stay the
    // one line that says so.
    private readonly ManualResetEventSlim windowOpened = new();
    // Set once the scene is built (or the work failed): the art it registers is known from then on.
    private readonly ManualResetEventSlim sceneBuilt = new();
    private volatile bool abandoned;

    /// <summary>
    /// Starts the work for a data folder that exists. When the folder can be claimed, <paramref name="scene"/> builds the
    /// first scene in a world that uses it; otherwise the problem is written to the console and the world (with no
    /// data folder) shows the problem screen instead.
    /// </summary>
    /// <param name="art">Registers the art the scene draws, in the order the atlas lays it out, before the scene is built
    /// (null: none).</param>
    /// <param name="mainEnteredMs">When Main was entered (the first of the start-up steps), on the <see cref="ProcessFigures.StampMs"/> clock.</param>
    public static StartupWork Begin(LaunchOptions options, string folder, Action scene, Action? art, double mainEnteredMs)
    {
        var startup = new StartupWork();
        // SQLite's first load is the claim's largest part; it runs beside the art's registration.
        Task.Run(SettingsStore.Preload);
        startup.work = Task.Run(() =>
        {
            try { return Prepare(options, folder, scene, art, mainEnteredMs, startup.sceneBuilt.Set, startup.WaitForWindow); }
            finally { startup.sceneBuilt.Set(); }
        });
        return startup;
    }

    private StartupWork() { }

    /// <summary>Waits until the first scene is built (or the work failed), so that the atlas can be laid out for every
    /// sprite registered by then while the work goes on with the first frame.</summary>
    public void WaitForScene() => sceneBuilt.Wait();

    /// <summary>Says that the window and its GL context exist; the work opens the audio device and makes the first
    /// frame's updates only after this (and stops before them when it is disposed first).</summary>
    public void WindowOpened() => windowOpened.Set();

    // False when no window will come (no display): the work then stops before it opens the audio device.
    private bool WaitForWindow()
    {
        windowOpened.Wait();
        return !abandoned;
    }

    private static Prepared Prepare(LaunchOptions options, string folder, Action scene, Action? art, double mainEnteredMs,
        Action sceneBuilt, Func<bool> waitForWindow)
    {
        var steps = new List<(string, double)> { ("main_entered_ms", mainEnteredMs), ("work_started_ms", ProcessFigures.StampMs()) };
        art?.Invoke();
        // One writer per data folder, and a folder that cannot be written is said so at once: otherwise the game
        // would run with nothing saved, or two copies would overwrite each other's saved games.
        var (access, detail, held, store) = DataFolderAccess.Claim(folder);
        steps.Add(("data_folder_claimed_ms", ProcessFigures.StampMs()));
        GameHost? host = null;
        Task<FontLibrary>? fontLoad = null;
        Task<PaintedSprites>? paintAhead = null;
        FontLibrary? fonts = null;
        AudioOutput? audio = null;
        Task<AudioOutput>? audioOpen = null;
        try
        {
            if (access != DataFolderProblem.None) Console.Error.WriteLine("error: " + DataFolderAccess.Describe(access, folder, detail));
            host = access == DataFolderProblem.None
                ? new GameHost(folder, options.Seed, rethrowExceptions: false, settings: store)
                : new GameHost(null, options.Seed, rethrowExceptions: false);
            store = null;
            // The font is read beside the scene's building, in the world's flow (a missing font is the world's error).
            fontLoad = Task.Run(FontLibrary.Load);
            if (access == DataFolderProblem.None) scene();
            else Stratum.Shell.DataFolderProblemScreen.Build(access, folder);
            steps.Add(("scene_built_ms", ProcessFigures.StampMs()));
            sceneBuilt();
            // The art the scene draws as built is painted beside the audio's opening and the first frame's updates.
            var built = DrawnSprites(host.World);
            paintAhead = Task.Run(() => SpriteAtlas.Paint(built));
            fonts = fontLoad.GetAwaiter().GetResult();
            if (!waitForWindow()) throw new OperationCanceledException("no window was opened");
            // The device opens beside the first frame's updates; the sounds they start begin on it once it is open.
            var deferred = new DeferredAudioOutput();
            AudioSource.Output = deferred;
            audioOpen = Task.Run(AudioOutput.Open);
            // The first frame up to its draw phase: the components' Start (settings read, sounds started), their first
            // Update and LateUpdate. The window's first step draws it and runs the rest.
            host.World.StepToDraw();
            steps.Add(("first_frame_updated_ms", ProcessFigures.StampMs()));
            // What the first frame draws is painted now; the rest of the art waits until the first frame is presented
            // (SpriteAtlas.PaintTheRest).
            var sprites = PaintDrawn(DrawnSprites(host.World), paintAhead.GetAwaiter().GetResult());
            steps.Add(("painted_ms", ProcessFigures.StampMs()));
            audio = audioOpen.GetAwaiter().GetResult();
            deferred.Attach(audio.Available ? audio : null);
            steps.Add(("audio_opened_ms", ProcessFigures.StampMs()));
            return new Prepared(access, held, host, sprites, fonts, audio, steps);
        }
        catch
        {
            store?.Dispose();
            host?.Dispose();
            if (fonts == null && fontLoad != null)
            {
                try { fonts = fontLoad.GetAwaiter().GetResult(); }
                catch (Exception) { } // the failure being thrown is the one to report
            }
            fonts?.Dispose();
            if (audio == null && audioOpen != null)
            {
                try { audio = audioOpen.GetAwaiter().GetResult(); }
                catch (Exception) { } // the failure being thrown is the one to report
            }
            audio?.Dispose();
            held?.Dispose();
            throw;
        }
    }

    // The sprites drawn, painted: those painted ahead as they are, the ones the first frame's updates brought painted now.
    private static PaintedSprites PaintDrawn(List<Sprite> drawn, PaintedSprites ahead)
    {
        var painted = ahead.Sprites.ToDictionary(p => p.Sprite, p => p.Padded);
        foreach (var (sprite, padded) in SpriteAtlas.Paint(drawn.Where(s => !painted.ContainsKey(s)).ToList()).Sprites)
            painted[sprite] = padded;
        return new PaintedSprites(drawn.Select(s => (s, painted[s])).ToArray());
    }

    private static List<Sprite> DrawnSprites(World world)
    {
        var items = new List<DrawItem>();
        DrawList.Build(world, items);
        return items.Where(i => i.sprite != null).Select(i => i.sprite!).Distinct().ToList();
    }

    /// <summary>Waits for the work and hands it over; the caller owns the host, the fonts, the audio device and the
    /// painted sprites from then on (this keeps only the folder's lock, so the sprites' pixels go once uploaded). A failure of the work is
    /// thrown here, on the caller's thread.</summary>
    public Prepared Take()
    {
        var running = work ?? throw new InvalidOperationException("the start-up work was already taken");
        var prepared = running.GetAwaiter().GetResult();
        (work, held, problem) = (null, prepared.Held, prepared.Access);
        return prepared;
    }

    /// <summary>The data folder's problem found by the claim (waits for it).</summary>
    public DataFolderProblem Problem => work?.GetAwaiter().GetResult().Access ?? problem;

    /// <summary>Releases the data folder's lock once the work has ended; the world, fonts and audio device too when they
    /// were never taken.</summary>
    public void Dispose()
    {
        // A window that was never opened (no display) no longer holds the work back.
        abandoned = !windowOpened.IsSet;
        windowOpened.Set();
        if (work != null)
        {
            try { work.Wait(); }
            catch (AggregateException) { return; } // the work released what it held when it failed
            var prepared = work.Result;
            prepared.Host.Dispose();
            prepared.Fonts.Dispose();
            prepared.Audio.Dispose();
            (work, held) = (null, prepared.Held);
        }
        held?.Dispose();
        held = null;
    }
}

/// <summary>What the start-up work made: the claim's outcome (and the lock, held until the process ends), the world
/// with its scene and its first frame up to the draw phase (current on the worker; the window makes it current on its
/// own thread), the sprites painted ahead, the font, the audio device (the world's sound output when available), and
/// when each step ended.</summary>
internal sealed record Prepared(DataFolderProblem Access, DataFolderLock? Held, GameHost Host, PaintedSprites Sprites,
    FontLibrary Fonts, AudioOutput Audio, IReadOnlyList<(string Name, double Ms)> Steps);

using Stratum.Desktop.Drawing;
using Stratum.Engine;
using Stratum.Gameplay.Cli;

namespace Stratum.Desktop.Tests;

/// <summary>The start-up work made beside the window: what the window takes over is finished, never half made.</summary>
public sealed class StartupWorkTests
{
    private sealed class StartRecorder : MonoBehaviour
    {
        public Func<bool> windowOpened = () => false;
        public bool? windowOpenedAtStart;
        public Sprite? drawnFromStart;
        public AudioSource? music;
        protected override void Start()
        {
            windowOpenedAtStart = windowOpened();
            music?.Play();
            if (drawnFromStart != null) gameObject.AddComponent<SpriteRenderer>().sprite = drawnFromStart;
        }
    }

    [Fact]
    public void TheWindowTakesAFinishedWorldWithItsStoreOpenTheFirstFramesSpritesPaintedAndTheFolderStillHeld()
    {
        // OpenAL's silent "null" device, so that the first frame's sound has a device to play on where OpenAL exists.
        NativeUnix.SetEnvironment("ALSOFT_DRIVERS", "null");
        using var folder = new TempFolder();
        var tag = Guid.NewGuid().ToString("N");
        var windowOpened = false;
        var early = new Sprite("startup-early-" + tag, 2, 2, c => c.Clear(Color.white));
        var late = new Sprite("startup-late-" + tag, 3, 2, c => c.Clear(Color.white));
        var unseen = new Sprite("startup-unseen-" + tag, 4, 2, c => c.Clear(Color.white));
        var started = new Sprite("startup-started-" + tag, 5, 2, c => c.Clear(Color.white));
        using var work = StartupWork.Begin(new LaunchOptions(), folder.Path, scene: () =>
        {
            // A slow scene that writes a setting and draws a sprite the art did not announce, beside one it only registers.
            Thread.Sleep(300);
            PlayerPrefs.SetInt("startup-check", 7);
            new GameObject("Camera").AddComponent<Camera>();
            new GameObject("Late").AddComponent<SpriteRenderer>().sprite = SpriteLibrary.Register(late);
            SpriteLibrary.Register(unseen);
            var recorder = new GameObject("Built").AddComponent<StartRecorder>();
            recorder.windowOpened = () => Volatile.Read(ref windowOpened);
            // Drawn only once the first frame's updates ran: painted after them, beside what was painted ahead.
            recorder.drawnFromStart = SpriteLibrary.Register(started);
            // Started in the first frame, while the device may still be opening.
            recorder.music = recorder.gameObject.AddComponent<AudioSource>();
            recorder.music.clip = new AudioClip("startup-music-" + tag, new float[44100 * 5]);
            recorder.music.loop = true;
        }, art: () => SpriteLibrary.Register(early), mainEnteredMs: 0);
        // The first frame's sounds start in its updates: they wait for the window and its GL context (the window library
        // steps its audio pools while it starts) however early the scene is ready.
        Thread.Sleep(500);
        Volatile.Write(ref windowOpened, true);
        work.WindowOpened();

        var prepared = work.Take();
        using var host = prepared.Host;
        using var fonts = prepared.Fonts;
        using var audio = prepared.Audio;
        host.World.MakeCurrent();
        Assert.Equal(DataFolderProblem.None, prepared.Access);
        var built = Assert.Single(host.World.Roots, o => o.name == "Built");
        // The first frame is made up to its draw phase, which is the window's.
        Assert.True(host.World.IsMidFrame);
        Assert.True(built.GetComponent<StartRecorder>()!.windowOpenedAtStart);
        // The sound started in the first frame plays on the device once it is open (silent only without one).
        Assert.Equal(prepared.Audio.Available, built.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(7, PlayerPrefs.GetInt("startup-check"));
        // What the first frame draws is painted; the art it does not draw waits for the first frame to be presented.
        Assert.Equal(new HashSet<Sprite> { late, started }, prepared.Sprites.Sprites.Select(p => p.Sprite).ToHashSet());
        Assert.All(prepared.Sprites.Sprites, p =>
            Assert.Equal((p.Sprite.width + 2 * AtlasPacker.Padding) * (p.Sprite.height + 2 * AtlasPacker.Padding), p.Padded?.Length));
        // The folder stays this process's until the work is disposed, after the window closed.
        Assert.Equal(DataFolderProblem.InUse, DataFolderAccess.Claim(folder.Path).problem);
        work.Dispose();
        var (again, _, held, store) = DataFolderAccess.Claim(folder.Path);
        store?.Dispose();
        held?.Dispose();
        Assert.Equal(DataFolderProblem.None, again);
    }
}

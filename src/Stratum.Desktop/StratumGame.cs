using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Stratum.Desktop.Audio;
using Stratum.Desktop.Drawing;
using Stratum.Engine;
using Stratum.Gameplay.Cli;
using Stratum.Platform;
using EVector2 = Stratum.Engine.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Stratum.Desktop;

/// <summary>
/// The window: a MonoGame game that steps the engine world at a fixed 60 Hz (one world frame per MonoGame
/// update, catching up when drawing falls behind), renders it letterboxed in the draw phase of the last step
/// before each present (see <see cref="CatchUpSteps"/>), and
/// turns mouse, keyboard and window events into the engine's touches, back key, text and application events.
/// </summary>
internal sealed class StratumGame : Game
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const string WindowTitle = "Stratum";
    /// <summary>The smallest window the player may resize to: the interface stays readable and its buttons pressable.</summary>
    public const int MinimumWindowWidth = 360, MinimumWindowHeight = 640;

    private static readonly XColor BarColor = XColor.Black;

    private readonly GraphicsDeviceManager graphics;
    private readonly LaunchOptions options;
    private readonly StartupWork startup;
    private readonly MouseTouchTracker mouse = new();
    private readonly PointerPosition pointer = new();
    private readonly System.Text.StringBuilder typed = new();
    private GameHost? host;
    private PaintedSprites? painted;
    private Stratum.Gameplay.Cli.AutoPlayer? autoplayer;
    private SpriteBatch? batch;
    private RenderTarget2D? frame;
    private FontLibrary? fonts;
    private SpriteAtlas? atlas;
    private SceneRenderer? renderer;
    private AudioOutput? audio;
    private readonly KeyPresses<Keys> keys = new();
    private bool focused = true;
    private bool loopStarted;
    private readonly TimeSpan pacedInactiveSleep;
    private bool closed, statisticsFinished;
    private volatile bool closeRequested;
    private bool resizing;
    private long steps;
    private readonly long screenshotStep;
    private bool screenshotDue;
    private bool manualScreenshotDue;
    private Point windowedSize = new(DefaultWindowWidth, DefaultWindowHeight);

    // Frame statistics: always measured (the F3 overlay shows them), written to a file with --frame-stats.
    private readonly ProcessFigures processFigures = new();
    private readonly FrameStatistics stats;
    private readonly StreamWriter? statsFile;
    private long lastDrawStarted, updateTicks, renderTicks, buildTicks, drawTicks;
    private readonly CatchUpSteps stepping;
    // When the first frame was presented (a StampMs stamp; -1 until then).
    private double firstPresented = -1, startupJitMs;
    private bool startupGarbageDue;
    // Where the start-up time goes, on the ProcessFigures.StampMs clock (written with the summary, from the process's start).
    private readonly List<(string Name, double Ms)> startupSteps = new();

    /// <param name="startup">The world with its first scene, being made beside the window; taken over before the first frame.</param>
    public StratumGame(LaunchOptions options, StartupWork startup)
    {
        this.options = options;
        this.startup = startup;
        startupSteps.Add(("window_made_ms", ProcessFigures.StampMs()));
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWindowWidth,
            PreferredBackBufferHeight = DefaultWindowHeight,
            SynchronizeWithVerticalRetrace = !options.Unthrottled,
            HardwareModeSwitch = false,
        };
        // The first frame is drawn as soon as it is ready: no wait for the fixed step, no sleep for a window not yet
        // focused (the pacing is set once it is presented).
        IsFixedTimeStep = false;
        pacedInactiveSleep = options.Unthrottled ? TimeSpan.Zero : InactiveSleepTime;
        InactiveSleepTime = TimeSpan.Zero;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        // The screenshot is taken after the frame that reaches the requested game time (frame 1 at the earliest).
        if (options.FrameStatsPath != null)
        {
            statsFile = new StreamWriter(options.FrameStatsPath, append: false);
        }
        stats = new FrameStatistics(processFigures.Read, statsFile);
        stepping = new CatchUpSteps(StepOnce);
        screenshotStep = options.ScreenshotPath == null ? -1 : Math.Max(1, (long)Math.Ceiling(options.ScreenshotAfter * 60 - 1e-6));
    }

    /// <summary>The process exit code once the game loop has ended (0, or 1 when a requested screenshot failed).</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once the window and its graphics device exist (MonoGame calls Initialize after creating them).</summary>
    public bool WindowOpened { get; private set; }

    protected override void Initialize()
    {
        startupSteps.Add(("gl_ready_ms", ProcessFigures.StampMs()));
        WindowOpened = true;
        startup.WindowOpened();
        Window.Title = WindowTitle;
        Window.AllowUserResizing = true;
        if (!SdlWindow.SetMinimumSize(Window.Handle, MinimumWindowWidth, MinimumWindowHeight))
            ConsoleLog.LogWarning("the window's minimum size cannot be set here");
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        Exiting += (_, _) => Close();
        // The device's side of drawing is made while the start-up work finishes the first frame: the batch, and the
        // atlas's pages laid out for the sprite library as the scene left it.
        batch = new SpriteBatch(GraphicsDevice);
        startup.WaitForScene();
        atlas = new SpriteAtlas(GraphicsDevice);
        var prepared = startup.Take();
        startupSteps.AddRange(prepared.Steps);
        startupSteps.Add(("work_taken_ms", ProcessFigures.StampMs()));
        host = prepared.Host;
        fonts = prepared.Fonts;
        painted = prepared.Sprites;
        audio = prepared.Audio;
        // The host's world is current on this thread from here on: the device and the minimise request are that world's.
        host.World.MakeCurrent();
        host.World.Services.Set(stats);
        Application.MinimizeRequested += OnMinimizeRequested;
        host.World.Draw += RenderFrame;
        // A data folder the game cannot use shows its problem screen, which nobody plays.
        if (options.Autoplay is { } auto && prepared.Access == DataFolderProblem.None)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            autoplayer = new Stratum.Gameplay.Cli.AutoPlayer(new Stratum.Gameplay.Cli.GameCommandLine.HostTouches(host), auto, Console.Out, () => clock.Elapsed.TotalSeconds)
            {
                startupDialogAnswer = () => Stratum.Shell.UIController.Instance?.StartupDialogAnswerPoint(),
            };
        }
        base.Initialize(); // LoadContent: the first frame's sprites, painted by now, are uploaded
    }

    protected override void LoadContent()
    {
        atlas!.Upload(painted!);
        painted = null; // uploaded: the CPU copies can go
        renderer = new SceneRenderer(GraphicsDevice, batch!, atlas, fonts!);
        startupSteps.Add(("content_loaded_ms", ProcessFigures.StampMs()));
        if (host != null)
            Stratum.Platform.PlatformServices.For(host.World).Window = new DesktopPlatformWindow(GraphicsDevice, RenderToTarget, renderer);
    }

    /// <summary>Asks the window to close at its next update, as its close button would. Safe from any thread (signal handlers).</summary>
    public void RequestClose() => closeRequested = true;

    protected override void Update(GameTime gameTime)
    {
        // MonoGame updates once before its loop starts (an XNA habit), and that frame would never be presented: the
        // world's first frame waits for the loop, so it is the one drawn and presented first.
        if (!loopStarted)
        {
            loopStarted = true;
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        stepping.Update();
        updateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        base.Update(gameTime);
    }

    private void StepOnce(bool draw)
    {
        if (host == null || closed) return;
        if (closeRequested)
        {
            Exit();
            return;
        }
        // The first frame's updates were made by the start-up work: only its draw phase and what follows are left, and
        // the input that came meanwhile belongs to the next frame.
        if (host.World.IsMidFrame) host.World.FinishStep(draw);
        else
        {
            ReadKeyboard();
            ReadMouse();
            if (typed.Length > 0)
            {
                host.Type(typed.ToString());
                typed.Clear();
            }
            host.World.Step(draw);
        }
        if (autoplayer is { Finished: false }) autoplayer.Tick();
        steps++;
        if (screenshotStep >= 0 && steps >= screenshotStep) screenshotDue = true;
        if (host.World.QuitRequested) Exit();
    }

    /// <summary>Acts on the keys pressed since the last update. Key events rather than polled state, so a
    /// tap shorter than a frame still counts; auto-repeat of a held key does not.</summary>
    private void ReadKeyboard()
    {
        foreach (var key in keys.Take())
        {
            if (!focused) break;
            switch (key)
            {
                case Keys.Escape: host!.Back(); break;
                case Keys.F3: if (Stratum.Platform.FrameRateOverlay.Find(host!.World) is { } overlay) overlay.Toggle(); break;
                case Keys.F11: ToggleFullScreen(); break;
                case Keys.F12: manualScreenshotDue = true; break;
            }
        }
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e) =>
        keys.Down(e.Key, System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);

    private void OnKeyUp(object? sender, InputKeyEventArgs e) => keys.Up(e.Key);

    private int lastWheelValue;

    private void ReadMouse()
    {
        var state = Mouse.GetState(Window);
        var sdl = SdlWindow.PointerInWindow();
        var (mouseX, mouseY) = pointer.Read((state.X, state.Y), sdl is { } p ? (p.X, p.Y) : null, mouse.Touching && state.LeftButton == ButtonState.Pressed);
        var pp = GraphicsDevice.PresentationParameters;
        var box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        // The mouse is in window coordinates, the letterbox in back-buffer pixels; they differ on high-density
        // screens and while a full-screen switch has resized one but not yet the other.
        var client = Window.ClientBounds;
        float sx = client.Width > 0 ? pp.BackBufferWidth / (float)client.Width : 1f;
        float sy = client.Height > 0 ? pp.BackBufferHeight / (float)client.Height : 1f;
        var change = mouse.Sample(state.LeftButton == ButtonState.Pressed, mouseX * sx, mouseY * sy, box, focused && IsActive);
        var wheel = state.ScrollWheelValue - lastWheelValue;
        lastWheelValue = state.ScrollWheelValue;
        if (wheel != 0 && focused && IsActive && box.Contains(mouseX * sx, mouseY * sy))
        {
            var (x, y) = box.ToReference(mouseX * sx, mouseY * sy);
            host!.Wheel(wheel / 120f, new EVector2(x, box.ReferenceHeight - y));
        }
        // A mouse resting over the canvas with no button held: the element under it shows its hover look.
        if (!mouse.Touching && focused && IsActive && box.Contains(mouseX * sx, mouseY * sy))
        {
            var (hx, hy) = box.ToReference(mouseX * sx, mouseY * sy);
            host!.Hover(new EVector2(hx, box.ReferenceHeight - hy));
        }
        else host!.Hover(null);
        if (change is not { } touch) return;
        // The engine's screen is y up from the bottom-left corner.
        var at = new EVector2(touch.X, box.ReferenceHeight - touch.Y);
        switch (touch.Phase)
        {
            case PointerPhase.Began: host!.Press(at); break;
            case PointerPhase.Moved: host!.Drag(at); break;
            case PointerPhase.Ended: host!.Release(at); break;
            case PointerPhase.Canceled: host!.Cancel(); break;
        }
    }

    /// <summary>The world's draw phase: renders the scene straight into the back buffer, which Draw then presents.</summary>
    private void RenderFrame()
    {
        if (renderer == null || host == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        if (width <= 0 || height <= 0) return;
        atlas?.UploadPaintedLater();
        if (startupGarbageDue && atlas is { IsPaintingLater: false })
        {
            // The start-up's garbage (the sprites' pixels once uploaded, what building the scene left) goes now that the
            // last of the art is uploaded, in one collection of a small heap, instead of holding the heap's peak up all run.
            startupGarbageDue = false;
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        GraphicsDevice.SetRenderTarget(null);
        renderer.Render(host.World, Letterbox.Fit(width, height), BarColor);
        renderTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        buildTicks += renderer.LastBuildTicks;
    }

    /// <summary>The world as it stands drawn into an off-screen target of the window's size, for screenshots and
    /// sharing (the back buffer cannot be read once presented, and copying every frame into a target would cost
    /// a full-window pass a frame for the rare frame that is read). Null without a window.</summary>
    private RenderTarget2D? RenderToTarget()
    {
        if (renderer == null || host == null) return null;
        var pp = GraphicsDevice.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        if (width <= 0 || height <= 0) return null;
        if (frame == null || frame.Width != width || frame.Height != height)
        {
            frame?.Dispose();
            frame = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        var previous = GraphicsDevice.GetRenderTargets();
        GraphicsDevice.SetRenderTarget(frame);
        offscreenThisFrame = true;
        try
        {
            renderer.Render(host.World, Letterbox.Fit(width, height), BarColor);
        }
        finally { GraphicsDevice.SetRenderTargets(previous); }
        return frame;
    }

    protected override void Draw(GameTime gameTime)
    {
        long stepStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lastDrawStarted != 0) intervalTicks = stepStarted - lastDrawStarted;
        lastDrawStarted = stepStarted;
        stepping.BeforePresent();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        updateTicks += started - stepStarted;
        DrawFrame(gameTime);
        drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private long intervalTicks;
    // A frame that also drew the scene off-screen (a screenshot, a share) is not an ordinary frame: it is not counted.
    private bool offscreenThisFrame;

    /// <summary>Presents the frame, then counts it: the parts of its time, what the GPU was asked to do, and the
    /// fixed steps since the last frame that were never drawn (steps that ran late and were caught up).</summary>
    protected override void EndDraw()
    {
        var metrics = GraphicsDevice.Metrics; // since the last present: this frame
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        base.EndDraw();
        long presented = System.Diagnostics.Stopwatch.GetTimestamp();
        if (firstPresented < 0)
        {
            firstPresented = ProcessFigures.StampMs();
            startupJitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            // The pacing starts now; the first frame's long making is not caught up with a burst of steps.
            IsFixedTimeStep = !options.Unthrottled;
            // Measuring frames back to back: an unfocused window (a bare X server has no window manager to focus
            // it) would otherwise sleep 20 ms a frame.
            InactiveSleepTime = pacedInactiveSleep;
            ResetElapsedTime();
            atlas?.PaintTheRest();
            startupGarbageDue = true;
        }
        static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        int dropped = stepping.TakeDropped();
        if (intervalTicks > 0 && !offscreenThisFrame)
        {
            var sample = new FrameSample(Ms(intervalTicks), Ms(updateTicks - renderTicks), Ms(buildTicks),
                Ms(renderTicks - buildTicks + drawTicks), Ms(presented - started),
                (int)metrics.DrawCount, (int)metrics.SpriteCount, (int)metrics.TextureCount, dropped);
            stats.Frame(sample, Ms(presented));
        }
        updateTicks = renderTicks = buildTicks = drawTicks = 0;
        offscreenThisFrame = false;
    }

    private void DrawFrame(GameTime gameTime)
    {
        if (manualScreenshotDue)
        {
            manualScreenshotDue = false;
            var path = Screenshots.NextInDataFolder(DateTime.Now);
            if (RenderToTarget() is { } shot && Screenshots.Save(shot, path))
            {
                ConsoleLog.Log($"screenshot saved: {path}");
                // The player sees where it went too: its place in the data folder (the full path is on the console).
                if (Stratum.Shell.Toast.instance != null)
                    Stratum.Shell.Toast.ShowMessage(string.Format(Stratum.Shell.LocalizationManager.Text("txtScreenshotSaved"), Path.GetRelativePath(DataFolder.Path, path)), 3f);
            }
        }
        if (screenshotDue && options.ScreenshotPath != null)
        {
            screenshotDue = false;
            // The requested shot ends the run: the figures are those of the frames played, without the memory that
            // drawing, reading back and encoding the shot takes (its frame is not counted either).
            FinishStatistics();
            ExitCode = RenderToTarget() is { } shot && Screenshots.Save(shot, options.ScreenshotPath) ? 0 : Program.ExitFailure;
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>Writes the summary of the frame statistics (once).</summary>
    private void FinishStatistics()
    {
        if (statisticsFinished) return;
        statisticsFinished = true;
        // The steps of the window's thread and of the start-up work, in the order they happened; then how long the JIT
        // compiler ran (on every thread) before the first frame was presented.
        double start = ProcessFigures.ProcessStartStampMs();
        var steps = startupSteps.Select(s => (s.Name, s.Ms - start)).OrderBy(s => s.Item2);
        stats.Finish(firstPresented < 0 ? -1 : firstPresented - start, [.. steps, ("jit_ms", startupJitMs)]);
        statsFile?.Dispose();
    }

    private void SetFocus(bool value)
    {
        if (focused == value || closed) return;
        focused = value;
        keys.ReleaseAll();
        host?.SetFocus(value);
    }

    /// <summary>Closing the window, or any other exit: the game loses focus first (so it saves), then quits. Once.</summary>
    private void Close()
    {
        if (closed || host == null) return;
        FinishStatistics();
        host.Close();
        focused = false;
        closed = true;
    }

    private void OnMinimizeRequested()
    {
        if (graphics.IsFullScreen) ToggleFullScreen();
        if (!WindowMinimizer.Minimize(Window.Handle)) ConsoleLog.LogWarning("the window cannot be minimised here");
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!focused) return;
        char c = e.Character;
        // Backspace and enter reach the game as '\b' and '\n'; other control characters (tab, escape) do not.
        if (c == '\r') c = '\n';
        if (char.IsControl(c) && c is not ('\b' or '\n')) return;
        typed.Append(c);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
            if (!graphics.IsFullScreen) windowedSize = new Point(bounds.Width, bounds.Height);
        }
        finally { resizing = false; }
    }

    private void ToggleFullScreen()
    {
        resizing = true;
        try
        {
            if (graphics.IsFullScreen)
            {
                graphics.IsFullScreen = false;
                graphics.PreferredBackBufferWidth = windowedSize.X;
                graphics.PreferredBackBufferHeight = windowedSize.Y;
            }
            else
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.IsFullScreen = true;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
            }
            graphics.ApplyChanges();
        }
        finally { resizing = false; }
    }

    protected override void UnloadContent()
    {
        frame?.Dispose();
        renderer?.Dispose();
        atlas?.Dispose();
        fonts?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            autoplayer?.Dispose();
            autoplayer = null;
            if (host != null)
            {
                // The world's minimise listener and audio device go with it.
                host.World.Draw -= RenderFrame;
                host.Dispose();
                host = null;
            }
            audio?.Dispose();
            processFigures.Dispose();
            statsFile?.Dispose();
        }
        base.Dispose(disposing);
    }
}

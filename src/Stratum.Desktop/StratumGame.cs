using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Stratum.Desktop.Audio;
using Stratum.Desktop.Drawing;
using Stratum.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Stratum.Desktop;

/// <summary>
/// The window: a MonoGame game stepping the engine world at a fixed 60 Hz, drawing it letterboxed into
/// the window, and turning mouse, keyboard and window events into the engine's input and application
/// notifications.
/// </summary>
internal sealed class StratumGame : Game
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const string WindowTitle = "Stratum";

    private static readonly XnaColor BarColor = XnaColor.Black;

    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopOptions options;
    private readonly MouseTouchTracker mouse = new();
    private SpriteBatch? batch;
    private RenderTarget2D? frame;
    private FontLibrary? fonts;
    private AudioOutput? audio;
    private KeyboardState previousKeys;
    private bool focused = true;
    private bool closingDelivered;
    private bool resizing;
    private long steps;
    private readonly long screenshotStep;
    private bool screenshotDue;
    private bool manualScreenshotDue;
    private Point windowedSize = new(DefaultWindowWidth, DefaultWindowHeight);

    public StratumGame(DesktopOptions options)
    {
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWindowWidth,
            PreferredBackBufferHeight = DefaultWindowHeight,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        screenshotStep = options.ScreenshotPath == null ? -1 : (long)Math.Ceiling(options.ScreenshotAfter * 60 - 1e-9);
    }

    /// <summary>The process exit code once the game loop has ended (0, or 1 when a requested screenshot failed).</summary>
    public int ExitCode { get; private set; }

    public AudioOutput Audio => audio ?? throw new InvalidOperationException("the audio device is opened in Initialize");

    /// <summary>True once the window and its graphics device exist (MonoGame calls Initialize after creating them).</summary>
    public bool WindowOpened { get; private set; }

    protected override void Initialize()
    {
        WindowOpened = true;
        Window.Title = WindowTitle;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        Exiting += (_, _) => DeliverClosing();
        audio = AudioOutput.Open();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        fonts = FontLibrary.Load();
    }

    protected override void Update(GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        bool Pressed(Keys k) => keys.IsKeyDown(k) && !previousKeys.IsKeyDown(k);
        if (focused)
        {
            if (Pressed(Keys.F11)) ToggleFullScreen();
            if (Pressed(Keys.F12)) manualScreenshotDue = true;
        }
        previousKeys = keys;

        steps++;
        if (screenshotStep >= 0 && steps >= screenshotStep) screenshotDue = true;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (batch == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        if (width <= 0 || height <= 0) return;
        if (frame == null || frame.Width != width || frame.Height != height)
        {
            frame?.Dispose();
            frame = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }

        GraphicsDevice.SetRenderTarget(frame);
        GraphicsDevice.Clear(BarColor);
        var box = Letterbox.Fit(width, height);
        DrawCanvas(box);
        GraphicsDevice.SetRenderTarget(null);

        GraphicsDevice.Clear(BarColor);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        batch.Draw(frame, Vector2.Zero, XnaColor.White);
        batch.End();

        if (manualScreenshotDue)
        {
            manualScreenshotDue = false;
            var path = Screenshots.NextInDataFolder(DateTime.Now);
            if (Screenshots.Save(frame, path)) ConsoleLog.Log($"screenshot saved: {path}");
        }
        if (screenshotDue && options.ScreenshotPath != null)
        {
            screenshotDue = false;
            ExitCode = Screenshots.Save(frame, options.ScreenshotPath) ? 0 : 1;
            Exit();
        }
        base.Draw(gameTime);
    }

    private void DrawCanvas(Letterbox box)
    {
        if (batch == null || box.IsEmpty) return;
        GraphicsDevice.ScissorRectangle = new Rectangle(box.X, box.Y, box.Width, box.Height);
    }

    private void SetFocus(bool value)
    {
        if (focused == value || closingDelivered) return;
        focused = value;
    }

    /// <summary>Closing the window (or any exit): the game first loses focus, so it saves, then quits.</summary>
    private void DeliverClosing()
    {
        if (closingDelivered) return;
        SetFocus(false);
        closingDelivered = true;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!focused) return;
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
        fonts?.Dispose();
        audio?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }
}

/*
 * Gives the sharing code pictures of the game plus two desktop services, the clipboard and the
 * file manager. Both picture paths end in the same pixel read: one takes the frame target the host
 * supplies, the other draws a canvas into a temporary target and cuts out the requested area.
 * Expected failures come back as null or false, so callers must check each result. The native
 * clipboard function is looked up on first use and kept for later calls.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Stratum.Desktop.Drawing;
using Stratum.Engine;
using Stratum.Platform;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;

namespace Stratum.Desktop;

/// <summary>
/// What sharing needs from the window: the scene drawn into an off-screen target and read back, a canvas drawn alone into an
/// off-screen target, the clipboard through SDL, and the file manager through xdg-open.
/// </summary>
internal sealed class DesktopPlatformWindow : IPlatformWindow
{
    /// <summary>
    /// The calling convention must match SDL's C function, which takes a pointer to UTF-8 text and
    /// returns 0 on success.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardTextFn(IntPtr utf8);

    private readonly GraphicsDevice device;
    /// <summary>
    /// Asked again on each screen read, so a target the host has replaced or not yet created is
    /// noticed.
    /// </summary>
    private readonly Func<RenderTarget2D?> frame;
    private readonly SceneRenderer renderer;
    private SetClipboardTextFn? setClipboard;
    /// <summary>
    /// Set once the lookup has run, because a null delegate alone cannot tell "not looked up" from
    /// "not found".
    /// </summary>
    private bool clipboardLooked;

    public DesktopPlatformWindow(GraphicsDevice device, Func<RenderTarget2D?> frame, SceneRenderer renderer)
    {
        this.device = device;
        this.frame = frame;
        this.renderer = renderer;
    }

    public (int width, int height) ScreenSize
    {
        get
        {
            var pp = device.PresentationParameters;
            return (pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    public RgbImage? ReadScreen()
    {
        var target = frame();
        if (target == null || target.IsDisposed) return null;
        return Read(target, new Rectangle(0, 0, target.Width, target.Height));
    }

    public RgbImage? RenderCanvas(GameObject canvasRoot, PixelRect area, Stratum.Engine.Color background)
    {
        var (width, height) = ScreenSize;
        if (width <= 0 || height <= 0 || area.IsEmpty) return null;
        // The bindings in use are put back even if drawing throws; otherwise later drawing would
        // go to a disposed target. The read follows that, when the temporary target is no longer
        // bound.
        var previous = device.GetRenderTargets();
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        try
        {
            device.Clear(new XColor(background.r, background.g, background.b, 1f));
            renderer.RenderCanvas(canvasRoot, Letterbox.Fit(width, height));
        }
        finally
        {
            device.SetRenderTargets(previous);
        }
        // The area counts rows from the bottom; the target's rows run from the top.
        int x = Math.Clamp(area.X, 0, width), y = Math.Clamp(height - area.Y - area.Height, 0, height);
        // With a height of 1920, an area at Y 100 that is 200 high starts at row 1620. An area
        // starting beyond the right edge gets width 0 and yields null.
        int w = Math.Min(area.Width, width - x), h = Math.Min(area.Height, height - y);
        return w <= 0 || h <= 0 ? null : Read(target, new Rectangle(x, y, w, h));
    }

    private static RgbImage Read(RenderTarget2D target, Rectangle area)
    {
        var colors = new XColor[area.Width * area.Height];
        target.GetData(0, area, colors, 0, colors.Length);
        var rgb = new byte[colors.Length * 3];
        // Alpha is dropped and rows stay top first: pixel 2 fills bytes 6 to 8.
        for (var i = 0; i < colors.Length; i++)
        {
            rgb[i * 3] = colors[i].R;
            rgb[i * 3 + 1] = colors[i].G;
            rgb[i * 3 + 2] = colors[i].B;
        }
        return RgbImage.FromTopDown(area.Width, area.Height, rgb);
    }

    public bool SetClipboardText(string text)
    {
        if (!clipboardLooked)
        {
            clipboardLooked = true;
            setClipboard = SdlExports.Find("SDL_SetClipboardText") is { } fn ? Marshal.GetDelegateForFunctionPointer<SetClipboardTextFn>(fn) : null;
        }
        if (setClipboard == null) return false;
        // SDL reads unmanaged, zero-terminated UTF-8, so this buffer must live through the call
        // and be freed here.
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            return setClipboard(utf8) == 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    public bool OpenFolder(string path)
    {
        if (!Directory.Exists(path)) return false;
        var opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        try
        {
            // The path is one argument of the program, never a command line: no shell reads it.
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(path);
            using var process = Process.Start(start);
            if (process == null) return false;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // True means only that the opener started; its exit code is not checked.
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            ConsoleLog.LogWarning($"cannot open the folder: {opener} could not be started ({e.Message})");
            return false;
        }
    }
}

using System.Runtime.InteropServices;

namespace Stratum.Desktop;

/// <summary>Window facts and settings MonoGame does not give: the pointer as SDL tracks it, the minimum size.</summary>
internal static class SdlWindow
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseState(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowMinimumSize(IntPtr window, int width, int height);

    // Looked up once: the pointer is read every frame.
    private static readonly Lazy<GetMouseState?> getMouseState = new(() =>
        SdlExports.Find("SDL_GetMouseState") is { } fn ? Marshal.GetDelegateForFunctionPointer<GetMouseState>(fn) : null);

    /// <summary>The pointer in window coordinates as SDL's own motion events left it (see <see cref="PointerPosition"/>), or null without SDL.</summary>
    public static (int X, int Y)? PointerInWindow()
    {
        if (getMouseState.Value is not { } read) return null;
        read(out var x, out var y);
        return (x, y);
    }

    /// <summary>Sets the smallest size the player may resize the window to; false when SDL cannot be reached.</summary>
    public static bool SetMinimumSize(IntPtr window, int width, int height)
    {
        if (window == IntPtr.Zero || SdlExports.Find("SDL_SetWindowMinimumSize") is not { } fn) return false;
        Marshal.GetDelegateForFunctionPointer<SetWindowMinimumSize>(fn)(window, width, height);
        return true;
    }
}

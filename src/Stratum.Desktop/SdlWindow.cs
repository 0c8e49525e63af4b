using System.Runtime.InteropServices;

namespace Stratum.Desktop;

/// <summary>Window facts and settings MonoGame does not give: the pointer as SDL tracks it, the minimum size.</summary>
internal static class SdlWindow
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseState(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowMinimumSize(IntPtr window, int width, int height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetWindowMinimumSize(IntPtr window, out int width, out int height);

    /// <summary>The pointer in window coordinates as SDL's own motion events left it (see <see cref="PointerPosition"/>), or null without SDL.</summary>
    public static (int X, int Y)? PointerInWindow()
    {
        var fn = SdlLibrary.Export("SDL_GetMouseState");
        if (fn == IntPtr.Zero) return null;
        Marshal.GetDelegateForFunctionPointer<GetMouseState>(fn)(out var x, out var y);
        return (x, y);
    }

    /// <summary>Sets the smallest size the player may resize the window to; false when SDL cannot be reached.</summary>
    public static bool SetMinimumSize(IntPtr window, int width, int height)
    {
        var fn = SdlLibrary.Export("SDL_SetWindowMinimumSize");
        if (window == IntPtr.Zero || fn == IntPtr.Zero) return false;
        Marshal.GetDelegateForFunctionPointer<SetWindowMinimumSize>(fn)(window, width, height);
        return true;
    }

    /// <summary>The window's minimum size as SDL holds it, or null.</summary>
    public static (int Width, int Height)? MinimumSize(IntPtr window)
    {
        var fn = SdlLibrary.Export("SDL_GetWindowMinimumSize");
        if (window == IntPtr.Zero || fn == IntPtr.Zero) return null;
        Marshal.GetDelegateForFunctionPointer<GetWindowMinimumSize>(fn)(window, out var w, out var h);
        return (w, h);
    }
}

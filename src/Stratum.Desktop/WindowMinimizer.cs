using System.Runtime.InteropServices;

namespace Stratum.Desktop;

/// <summary>
/// Minimises the game window when the game asks to go to the background (what a phone does with the
/// task). MonoGame does not expose it, so the call goes to the SDL library MonoGame has already loaded.
/// </summary>
internal static class WindowMinimizer
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void MinimizeWindow(IntPtr window);

    private static MinimizeWindow? minimize;
    private static bool looked;

    /// <summary>Minimises the SDL window; false (nothing happens) when SDL cannot be reached.</summary>
    public static bool Minimize(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero) return false;
        if (!looked)
        {
            looked = true;
            minimize = Find();
        }
        if (minimize == null) return false;
        minimize(sdlWindow);
        return true;
    }

    internal static MinimizeWindow? Find() =>
        SdlExports.Find("SDL_MinimizeWindow") is { } fn ? Marshal.GetDelegateForFunctionPointer<MinimizeWindow>(fn) : null;
}

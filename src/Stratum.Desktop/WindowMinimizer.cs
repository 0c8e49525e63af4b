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

    internal static MinimizeWindow? Find()
    {
        var native = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native");
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2.dylib", "libSDL2-2.0.0.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            foreach (var candidate in new[] { Path.Combine(native, name), Path.Combine(AppContext.BaseDirectory, name), name })
            {
                if (!NativeLibrary.TryLoad(candidate, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "SDL_MinimizeWindow", out var fn))
                    return Marshal.GetDelegateForFunctionPointer<MinimizeWindow>(fn);
            }
        }
        return null;
    }
}

using System.Runtime.InteropServices;

namespace Stratum.Desktop;

/// <summary>
/// The SDL library MonoGame has already loaded, for the few window calls MonoGame does not expose
/// (minimise, minimum size, the pointer position SDL itself tracks).
/// </summary>
internal static class SdlLibrary
{
    private static readonly Dictionary<string, IntPtr> exports = new();
    private static IntPtr library;
    private static bool looked;

    /// <summary>The address of an SDL function, or zero when SDL or the function cannot be found.</summary>
    public static IntPtr Export(string name)
    {
        lock (exports)
        {
            if (exports.TryGetValue(name, out var known)) return known;
            if (!looked)
            {
                looked = true;
                library = Load();
            }
            var address = library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var fn) ? fn : IntPtr.Zero;
            exports[name] = address;
            return address;
        }
    }

    private static IntPtr Load()
    {
        var native = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native");
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2.dylib", "libSDL2-2.0.0.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
            foreach (var candidate in new[] { Path.Combine(native, name), Path.Combine(AppContext.BaseDirectory, name), name })
                if (NativeLibrary.TryLoad(candidate, out var lib)) return lib;
        return IntPtr.Zero;
    }
}

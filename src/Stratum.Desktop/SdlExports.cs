using System.Runtime.InteropServices;

namespace Stratum.Desktop;

/// <summary>Functions of the SDL library MonoGame has loaded, for what MonoGame does not expose.</summary>
internal static class SdlExports
{
    /// <summary>The address of an SDL function, or none when SDL or the function cannot be found.</summary>
    public static IntPtr? Find(string function)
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
                if (NativeLibrary.TryGetExport(lib, function, out var fn)) return fn;
            }
        }
        return null;
    }
}

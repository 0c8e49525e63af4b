using System.Reflection;
using System.Runtime.InteropServices;

namespace Stratum.Desktop;

/// <summary>
/// The few C library calls the host needs before and around the native window and audio libraries:
/// .NET keeps its own copy of the environment on Unix, so SDL only sees variables set through setenv,
/// and the audio library prints its diagnostics straight to file descriptor 2.
/// </summary>
internal static partial class NativeUnix
{
    private const string Libc = "libc";

    static NativeUnix()
    {
        NativeLibrary.SetDllImportResolver(typeof(NativeUnix).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Libc) return IntPtr.Zero;
        foreach (var candidate in new[] { "libc.so.6", "libc.so", "/usr/lib/libSystem.B.dylib", "libc" })
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>Sets a variable in the native environment (seen by SDL and OpenAL). False when it cannot.</summary>
    public static bool SetEnvironment(string name, string value)
    {
        if (!Available) return false;
        try { return setenv(name, value, 1) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Gives the process's own standard error (<see cref="Console.Error"/>) a duplicate of file descriptor 2, so that
    /// <see cref="MuteNativeStandardError"/> silences the native libraries only: their devices open beside the game's
    /// threads, whose lines must still be written. False (Console.Error unchanged) where that is not possible.
    /// </summary>
    public static bool SeparateStandardError()
    {
        if (!Available) return false;
        try
        {
            int fd = dup(2);
            if (fd < 0) return false;
            var stream = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
            Console.SetError(new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true });
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or ArgumentException) { return false; }
    }

    /// <summary>Points file descriptor 2 at /dev/null until disposed; a no-op where that is not possible.</summary>
    public static IDisposable MuteNativeStandardError()
    {
        if (!Available) return Restore.None;
        try
        {
            Console.Error.Flush();
            int saved = dup(2);
            if (saved < 0) return Restore.None;
            int devnull = open("/dev/null", 1 /* O_WRONLY */);
            if (devnull < 0 || dup2(devnull, 2) < 0)
            {
                if (devnull >= 0) close(devnull);
                close(saved);
                return Restore.None;
            }
            close(devnull);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Restore.None; }
    }

    private sealed class Restore(int saved) : IDisposable
    {
        public static readonly Restore None = new(-1);
        private int saved = saved;

        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, 2);
            close(saved);
            saved = -1;
        }
    }

    [DllImport(Libc, CharSet = CharSet.Ansi)] private static extern int setenv(string name, string value, int overwrite);
    [DllImport(Libc)] private static extern int dup(int fd);
    [DllImport(Libc)] private static extern int dup2(int fd, int fd2);
    [DllImport(Libc, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
    [DllImport(Libc)] private static extern int close(int fd);
}

using System.Runtime.InteropServices;

namespace Stratum.Foundation;

/// <summary>Facts about the machine the game runs on, for error reports and the memory switch of the launch components.</summary>
public static class DeviceInfo
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public string GraphicsDeviceName = "";
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>A model description: the processor architecture and the kind of device.</summary>
    public static string Model => RuntimeInformation.OSArchitecture + " desktop";

    /// <summary>The operating system's own description.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The graphics adapter's name; the desktop host fills it once its device exists, "" until then.</summary>
    public static string GraphicsDeviceName { get => W.GraphicsDeviceName; set => W.GraphicsDeviceName = value; }

    /// <summary>Memory available to the process in megabytes (physical memory, or the container's limit).</summary>
    public static int SystemMemorySizeMb
    {
        get
        {
            var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }
}

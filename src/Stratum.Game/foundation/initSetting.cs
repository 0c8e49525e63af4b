using System.Globalization;
using Stratum.Engine;
using Stratum.Logging;

namespace Stratum.Foundation;

/// <summary>
/// Launch component and host object: keeps the screen awake, clears old logs at start and at quit, pins 60 frames
/// per second when the app (re)gains focus, and is the component on which plain classes run their step routines.
/// </summary>
public class initSetting : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public initSetting? instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>Frames per second pinned on focus.</summary>
    public const int FrameRate = 60;

    public static initSetting? instance { get => W.instance; set => W.instance = value; }

    public initSetting()
    {
        InjectorFactory.Instance.Bind<ILoggerHelper, LoggerAdapter>();
        // The single-instance screen components inject an asset loader as well.
        InjectorFactory.Instance.Bind<IAssetLoader, PackagedAssetLoader>();
    }

    /// <summary>The running component, found in the scene the first time it is asked for; null when there is none.</summary>
    public static initSetting? Instance
    {
        get
        {
            if (instance) return instance;
            var world = World.Current;
            if (world is null) return null;
            foreach (var go in world.AllObjects())
            {
                var found = go.GetComponent<initSetting>();
                if (found)
                {
                    instance = found;
                    return found;
                }
            }
            return null;
        }
    }

    protected override void Awake()
    {
        if (!instance) instance = this;
    }

    protected override void Start()
    {
        try
        {
            Screen.sleepTimeout = Screen.NeverSleep;
            // The engine delivers no focus notification at launch; the app starts focused, so pin the pacing now.
            if (Application.isFocused) PinFramePacing();
            LoggerHelper.DeleteLogs();
        }
        catch (Exception e)
        {
            LoggerHelper.Error("initSetting start-up failed: " + e.Message, false);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        ConsoleLog.Log("vSyncCount:" + Application.vSyncCount.ToString(CultureInfo.InvariantCulture));
        ConsoleLog.Log("targetFrameRate:" + Application.targetFrameRate.ToString(CultureInfo.InvariantCulture));
        if (focused) PinFramePacing();
    }

    protected override void OnApplicationQuit()
    {
        try
        {
            LoggerHelper.DeleteLogs();
            // Lines still waiting for a pool worker would be lost when the process ends.
            LoggerHelper.LogWriter?.WaitForPendingWrites(TimeSpan.FromSeconds(2));
        }
        catch (Exception e)
        {
            LoggerHelper.Error("initSetting quit housekeeping failed: " + e.Message, false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static void PinFramePacing()
    {
        Application.targetFrameRate = FrameRate;
        Application.vSyncCount = 1;
    }
}

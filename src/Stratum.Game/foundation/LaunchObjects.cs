using Stratum.Engine;

namespace Stratum.Foundation;

/// <summary>Builds the long-lived launch object of the first scene.</summary>
public static class LaunchObjects
{
    /// <summary>Name of the launch object.</summary>
    public const string ObjectName = "initSetting";

    /// <summary>
    /// Creates the object carrying <see cref="InitConfig"/> and <see cref="initSetting"/> in the current world; it
    /// becomes <see cref="initSetting.Instance"/>. Their start-up runs in the next frame's Start phase.
    /// </summary>
    public static GameObject Create()
    {
        FrameServices.Install(World.Require());
        var go = new GameObject(ObjectName);
        go.AddComponent<InitConfig>();
        go.AddComponent<initSetting>();
        return go;
    }
}

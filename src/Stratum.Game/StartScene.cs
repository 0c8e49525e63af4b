using Stratum.Foundation;

namespace Stratum;

/// <summary>The first scene of the application window: the launch object (configuration, logging, frame rate) first, then the game.</summary>
public static class StartScene
{
    /// <summary>Builds the scene in the current world; the launch components start in the first frame.</summary>
    public static void Build()
    {
        LaunchObjects.Create();
        Stratum.Shell.AppShell.Build();
    }
}

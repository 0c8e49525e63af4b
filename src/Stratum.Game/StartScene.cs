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

    /// <summary>Registers the generated art the scene draws (idempotent; the scene registers it again as it is built),
    /// so that a host can lay out its atlas in this order whatever the scene registers first.</summary>
    public static void RegisterArt()
    {
        Stratum.Shell.ShellArt.RegisterAll();
        Stratum.Gameplay.Art.GameArt.RegisterAll();
        Stratum.Online.Leaderboard.OnlineArt.RegisterAll();
    }
}

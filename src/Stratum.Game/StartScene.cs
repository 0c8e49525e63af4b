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

    /// <summary>Registers the generated art of the screens a start shows first — the home screen, its dialogs and
    /// buttons (idempotent; the scene registers it again as it is built) — so that a host can have it painted while the
    /// scene is still being built. The play's art is registered by the scene and can wait for the first frame.</summary>
    public static void RegisterFirstScreensArt()
    {
        Stratum.Shell.ShellArt.RegisterAll();
        Stratum.Online.Leaderboard.OnlineArt.RegisterAll();
    }
}

using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>A scene's alternative to the controller's back key: on the back key it quits (desktop) the application.</summary>
public sealed class QuitGame : MonoBehaviour
{
    protected override void Update()
    {
        // The engine reports the back key as it goes down; the press is the release's stand-in here.
        if (Input.backKeyDown) Application.Quit();
    }
}

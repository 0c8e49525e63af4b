using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// Names the button a player presses to get past a queued start-up dialog (continue, decline…), so the built-in
/// player can answer the dialog through the real touch path instead of reaching into it.
/// </summary>
public sealed class DialogAnswer : MonoBehaviour
{
    public Button? button;
}

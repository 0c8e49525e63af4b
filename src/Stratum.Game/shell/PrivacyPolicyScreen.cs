using Stratum.Engine;
using Stratum.Platform;

namespace Stratum.Shell;

/// <summary>
/// The game's own privacy page: the packaged privacy text of the current language in a scrolling list of lines,
/// with a close button and, where the machine has an opener, a link that opens the same file outside the game.
/// </summary>
public sealed class PrivacyPolicyScreen : MonoBehaviour
{
    public const string ScreenName = "PrivacyPolicy";
    public const string EnglishFile = "privacy/PrivacyPolicy.en.txt";
    public const string ChineseFile = "privacy/PrivacyPolicy.zh.txt";
    public const float LineWidth = 880f, FontSize = 42f, LineHeight = 62f;

    /// <summary>How much wider <see cref="TextMetrics"/> estimates this text than the window draws it (measured on both scripts).</summary>
    public const float EstimateAllowance = 1.35f;

    public ScrollList? list;
    public Button? browserButton;
    public readonly List<string> lines = new();

    /// <summary>The packaged file of the current language.</summary>
    public static string CurrentFile => LocalizationManager.Instance?.IsChinese == true ? ChineseFile : EnglishFile;

    /// <summary>Opens this world's privacy page on the screen stack; false when the scene has none.</summary>
    public static bool Open()
    {
        var screen = UIController.Instance?.privacyPolicyScreen;
        if (screen == null) return false;
        UIExtentions.Activate(screen, true);
        return true;
    }

    protected override void OnEnable()
    {
        lines.Clear();
        var text = PackagedResources.LoadText(CurrentFile);
        if (text == null) ShellLog.Error("privacy page: " + CurrentFile + " is missing from the packaged assets");
        lines.AddRange(Wrap(text ?? "", LineWidth * EstimateAllowance, FontSize));
        browserButton?.gameObject.SetActive(text != null && PlatformServices.Current.Browser.Available);
        if (list == null) return;
        list.SetItemCount(lines.Count);
        list.ScrollTo(0);
    }

    public void BindLine(GameObject row, int index)
    {
        var text = row.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.text = index < lines.Count ? lines[index] : "";
    }

    public void OnCloseButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
    }

    public void OnBrowserButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        if (!PlatformServices.Current.Browser.Open(PackagedResources.PathOf(CurrentFile)))
            Toast.ShowMessage(LocalizationManager.Text("txtBrowserFailed"));
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="width"/> (estimated with <see cref="TextMetrics"/>): at
    /// spaces where there are any, anywhere between full-width characters, inside a word only when it is longer
    /// than a line. Line breaks of the text are kept, an empty line stays empty.
    /// </summary>
    public static List<string> Wrap(string text, float width, float fontSize)
    {
        var result = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var paragraph = raw.TrimEnd();
            if (paragraph.Length == 0)
            {
                result.Add("");
                continue;
            }
            var line = new System.Text.StringBuilder();
            var paragraphStart = result.Count;
            var i = 0;
            while (i < paragraph.Length)
            {
                // The next piece: one full-width character, or a run up to and including the next space.
                var end = i + 1;
                if (paragraph[i] < 0x2E80)
                    while (end < paragraph.Length && paragraph[end - 1] != ' ' && paragraph[end] < 0x2E80) end++;
                var piece = paragraph[i..end];
                if (line.Length > 0 && !ClosesLine(piece[0]) && TextMetrics.PreferredWidth(line + piece.TrimEnd(), fontSize) > width)
                {
                    result.Add(line.ToString().TrimEnd());
                    line.Clear();
                    if (piece == " ") { i = end; continue; }
                }
                if (line.Length == 0 && ClosesLine(piece[0]) && result.Count > paragraphStart)
                {
                    result[^1] += piece.TrimEnd();
                    i = end;
                    continue;
                }
                if (line.Length == 0 && TextMetrics.PreferredWidth(piece.TrimEnd(), fontSize) > width)
                {
                    // A word longer than a line is cut where the line is full.
                    var cut = 1;
                    while (cut < piece.Length && TextMetrics.PreferredWidth(piece[..(cut + 1)], fontSize) <= width) cut++;
                    result.Add(piece[..cut]);
                    i += cut;
                    continue;
                }
                line.Append(piece);
                i = end;
            }
            if (line.Length > 0) result.Add(line.ToString().TrimEnd());
        }
        while (result.Count > 0 && result[^1].Length == 0) result.RemoveAt(result.Count - 1);
        return result;
    }

    // Full-width closing punctuation never starts a line; it stays at the end of the line before.
    private static bool ClosesLine(char c) => "，。、；：？！）」』”’》".Contains(c);
}

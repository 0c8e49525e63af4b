using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// The whole scene when the game cannot use its data folder (it cannot be written, or another copy of the game is
/// writing there): what is wrong, the folder's path, and a button that quits. It touches neither the settings store
/// nor the log files, since the folder is exactly what cannot be used. The texts come from the language file of the
/// system language (English when the game has none for it): no saved language choice can be read here.
/// </summary>
public static class DataFolderProblemScreen
{
    public const string NotWritableTag = "txtDataFolderNotWritable";
    public const string InUseTag = "txtDataFolderInUse";

    /// <summary>Canvas rectangle (x, y from the bottom-left, width, height) of the quit button, for tests that click it.</summary>
    public static readonly Rect QuitButtonRect = new(540 - 260, 560, 520, 160);

    /// <summary>Builds the scene in the current world. The button and the back key ask the application to quit.</summary>
    public static void Build(DataFolderProblem problem, string folder)
    {
        ShellArt.RegisterAll();
        var texts = Texts();
        string Text(string tag) => texts.TryGetValue(tag, out var t) ? t : tag;

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = Color.FromRgb(0x14, 0x17, 0x22);

        var canvas = Canvas.Create("ProblemCanvas");
        var root = canvas.transform;
        // The texts are values read here (no localisation manager runs in this scene), so they are set, not bound.
        new UINode
        {
            Name = "Panel", Offset = new Vector2(0, 60), Size = new Vector2(940, 1000), Sprite = ShellArt.Panel, Raycast = false,
            Children =
            [
                UINode.Words("Message", Anchors.Top, new Vector2(0, -230), new Vector2(820, 340), 56, ShellArt.TextColor, bold: true)
                    with { Text = Text(problem == DataFolderProblem.InUse ? InUseTag : NotWritableTag) },
                UINode.Words("Folder", Anchors.Center, new Vector2(0, -20), new Vector2(820, 200), 40, ShellArt.Accent) with { Text = folder },
            ],
        }.Build(root);
        var quitRect = UINode.LabelledButton("QuitButton", Anchors.BottomLeft, QuitButtonRect.center, QuitButtonRect.size, ShellArt.Button, null).Build(root);
        quitRect.Part<Text>("Label").text = Text("txtOK");
        var quit = quitRect.GetComponent<Button>()!;
        quit.onClick.AddListener(Application.Quit);
        canvas.gameObject.AddComponent<QuitOnBackKey>();
    }

    private static Dictionary<string, string> Texts()
    {
        var file = LocalizationManager.SystemLanguageName() == "ChineseSimplified" ? "language/ChineseSimplified.xml" : "language/English.xml";
        var xml = PackagedResources.LoadText(file);
        return xml == null ? new Dictionary<string, string>() : LanguageTable.Parse(xml, file);
    }

    private sealed class QuitOnBackKey : MonoBehaviour
    {
        protected override void Update()
        {
            if (Input.backKeyDown) Application.Quit();
        }
    }
}

using Stratum.Engine;
using Stratum.Logging;
using Stratum.Online.Wordfilter;
using Stratum.Shell;

namespace Stratum.Online.Login;

/// <summary>
/// The name entry panel: loads the banned-word dictionary, masks the typed name, and passes a clean name on to
/// the confirmation panel. Without a usable dictionary it refuses to go on (the service checks again anyway).
/// </summary>
public sealed class InputDisplayName : MonoBehaviour
{
    /// <summary>The dictionary's packaged path.</summary>
    public const string EsswordPath = "jar://language/essword.dat";

    /// <summary>The longest name the back-end takes (its display-name rule).</summary>
    public const int MaxNameLength = 25;

    public InputField? inputField;
    public ConfirmDisplayName? confirmDisplayName;

    protected override void Awake()
    {
        inputField ??= GetComponentInChildren<InputField>(includeInactive: true);
        if (inputField != null) inputField.characterLimit = MaxNameLength;
        loadEsswordConfig();
    }

    /// <summary>Reads, inflates and hands the dictionary to the name filter; a missing or unreadable file leaves it without one.</summary>
    public void loadEsswordConfig()
    {
        var bytes = ReadAsset(EsswordPath);
        if (bytes == null) return;
        var inflated = ZlibUtil.Decompress(bytes);
        if (inflated == null) return;
        var filter = OnlineWorld.Current.WordFilter;
        filter.errorLog ??= message => LoggerHelper.Error(message);
        filter.loadData(new ByteArray(inflated));
    }

    public void InputDisplayNameOK()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        var name = (inputField?.text ?? "").Trim();
        var filter = OnlineWorld.Current.WordFilter;
        if (!filter.EnsureReady())
        {
            UIController.Instance?.ShowAlertTip(OnlineText.Get(OnlineText.NicknameFilterMissing));
            return;
        }
        // The check reads full-width and styled letters as the plain ones they look like; the name goes on as typed.
        var masked = filter.replace(NameText.FoldedForCheck(name));
        if (masked.Length == 0)
        {
            Toast.ShowMessage(OnlineText.Get(OnlineText.EnterNickname), 1.5f);
            return;
        }
        if (masked.Contains('*'))
        {
            UIController.Instance?.ShowAlertTip(OnlineText.Format(OnlineText.NicknameBanned, NameText.MaskAsTyped(name, filter.replace)));
            return;
        }
        if (NameText.IsBlank(masked))
        {
            UIController.Instance?.ShowAlertTip(OnlineText.Get(OnlineText.NicknameBlank));
            return;
        }
        gameObject.SetActive(false);
        confirmDisplayName?.gameObject.SetActive(true);
        confirmDisplayName?.setInputName(name);
    }

    // "jar://" addresses the packaged assets; anything else is a plain file.
    private static byte[]? ReadAsset(string path)
    {
        if (path.StartsWith("jar://", StringComparison.Ordinal)) return PackagedResources.LoadBytes(path["jar://".Length..]);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}

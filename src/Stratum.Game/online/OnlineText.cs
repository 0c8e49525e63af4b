using Stratum.Shell;

namespace Stratum.Online;

/// <summary>The online screens' messages, by localisation tag (the texts live in the language files).</summary>
public static class OnlineText
{
    public const string LoginFailed = "txtLeaderboardLoginFailed";
    public const string RequestFailed = "txtLeaderboardRequestFailed";
    public const string NeedsNetwork = "txtLeaderboardNeedsNetwork";
    public const string PleaseLogIn = "txtPleaseLogIn";
    public const string EnterNickname = "txtEnterNickname";
    public const string NicknameBanned = "txtNicknameBanned";
    public const string NicknameBlank = "txtNicknameBlank";
    public const string NicknameFilterMissing = "txtNicknameFilterMissing";
    public const string CreateNicknameFailed = "txtCreateNicknameFailed";
    public const string LoadMore = "txtLoadMore";
    public const string LoadingMore = "txtLoadingMore";
    public const string EndOfList = "txtEndOfList";

    /// <summary>The tag's text in the current language; the tag itself when no language is loaded (so nothing shows empty).</summary>
    public static string Get(string tag)
    {
        var text = LocalizationManager.Text(tag);
        return text.Length == 0 ? tag : text;
    }

    /// <summary>The tag's text with its "{0}" filled.</summary>
    public static string Format(string tag, object value)
    {
        var text = Get(tag);
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, value);
        }
        catch (FormatException)
        {
            return text + " " + value;
        }
    }

    /// <summary>An alert line for a back-end error: the lead text, the back-end's report and the code's name (never a ticket).</summary>
    public static string ErrorLine(string leadTag, Backend.Api.BackendError error) =>
        Get(leadTag) + error.GenerateErrorReport() + " " + error.ErrorName;

    /// <summary>The alert line of a failed login: the back-end's message and the code's name, nothing else.</summary>
    public static string LoginErrorLine(Backend.Api.BackendError error) =>
        Get(LoginFailed) + error.ErrorMessage + " " + error.ErrorName;
}

namespace Stratum.Backend.Core;

internal static class LogText
{
    /// <summary>The first line of a message, for a log line that must stay one line (drivers' messages run on).</summary>
    public static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}

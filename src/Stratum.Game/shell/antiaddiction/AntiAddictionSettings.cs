using System.Globalization;
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Shell.AntiAddiction;

/// <summary>
/// The kit account's client id and the play-time rule, from launch configuration keys "antiAddictionClientId"
/// (18 letters and digits) and "antiAddictionMinutesPerDay" (a whole number of minutes, 1 to 1440). A value that does
/// not fit keeps the default and writes one console error.
/// </summary>
public sealed record AntiAddictionSettings
{
    public const string ClientIdKey = "antiAddictionClientId";
    public const string MinutesPerDayKey = "antiAddictionMinutesPerDay";
    public const string DefaultClientId = "stratumdesktopkit1";
    public const int DefaultMinutesPerDay = 60;

    public string clientId { get; init; } = DefaultClientId;
    public int minutesPerDay { get; init; } = DefaultMinutesPerDay;

    /// <summary>Whether a text has the form of a client id: exactly 18 ASCII letters and digits.</summary>
    public static bool IsClientId(string? text) => text is { Length: 18 } && text.All(char.IsAsciiLetterOrDigit);

    public static AntiAddictionSettings Parse(string? text)
    {
        var settings = new AntiAddictionSettings();
        if (string.IsNullOrEmpty(text)) return settings;
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var pieces = lines[n].Trim().Split(' ', 2);
            if (pieces.Length < 2) continue;
            var value = pieces[1].Trim();
            switch (pieces[0])
            {
                case ClientIdKey:
                    if (IsClientId(value)) settings = settings with { clientId = value };
                    else ConsoleLog.LogError($"{InitConfig.ConfigFile} line {n + 1}: '{ClientIdKey}' needs 18 letters and digits; the default is kept");
                    break;
                case MinutesPerDayKey:
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) && minutes is >= 1 and <= 24 * 60)
                        settings = settings with { minutesPerDay = minutes };
                    else ConsoleLog.LogError($"{InitConfig.ConfigFile} line {n + 1}: '{MinutesPerDayKey}' needs minutes from 1 to 1440; the default {DefaultMinutesPerDay} is kept");
                    break;
            }
        }
        return settings;
    }

    /// <summary>The settings of the launch configuration in <paramref name="dataFolder"/>; the defaults without one.</summary>
    public static AntiAddictionSettings Read(string dataFolder)
    {
        var path = dataFolder.TrimEnd('/', '\\') + InitConfig.ConfigFile;
        try
        {
            return Parse(File.Exists(path) ? File.ReadAllText(path) : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.LogError($"cannot read {path}: {e.Message}; the age check keeps its defaults");
            return new AntiAddictionSettings();
        }
    }
}

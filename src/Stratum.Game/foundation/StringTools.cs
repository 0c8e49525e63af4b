using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Text;

namespace Stratum.Foundation;

/// <summary>
/// Text helpers of the framework: concatenation, regular-expression lookups, version comparison and a
/// symmetric text cipher. Lookups that find nothing return null, not an empty value.
/// </summary>
public static class StringTools
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public string encryptKey = DefaultEncryptKey;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>Default key of the text cipher; the launch configuration key "stringEncryptKey" may replace it.</summary>
    public const string DefaultEncryptKey = "qzkd";

    /// <summary>
    /// Four-letter key of <see cref="Encrypt"/> and <see cref="Decrypt"/> (a setting, default "qzkd"). Its UTF-16
    /// form is both the DES key and the IV, so it must be exactly 4 UTF-16 code units or the cipher calls throw.
    /// </summary>
    public static string encryptKey { get => W.encryptKey; set => W.encryptKey = value; }

    private static readonly Regex PlaceholderPattern = new(@"\{[0-9]+\}", RegexOptions.CultureInvariant);

    /// <summary>The text forms of all arguments, in order (null counts as empty).</summary>
    public static string AppendString(params object?[] args)
    {
        var sb = new StringBuilder();
        foreach (var a in args) sb.Append(a);
        return sb.ToString();
    }

    /// <summary><paramref name="path"/> with every backslash turned into a forward slash.</summary>
    public static string ChangePathFormat(string path) => path.Replace('\\', '/');

    /// <summary>Text of the first match; null when an input is null or empty or the first match is empty or absent.</summary>
    public static string? GetFirstMatch(string? str, string? regexStr)
    {
        var m = GetFirstMatchStruct(str, regexStr);
        return m is null || m.Value.Length == 0 ? null : m.Value;
    }

    /// <summary>The first match object, under the rules of <see cref="GetFirstMatch"/>.</summary>
    public static Match? GetFirstMatchStruct(string? str, string? regexStr)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(regexStr)) return null;
        var m = Regex.Match(str, regexStr);
        return m.Success && m.Value.Length > 0 ? m : null;
    }

    /// <summary>Texts of all matches; null when an input is empty or nothing matches.</summary>
    public static string[]? GetAllMatchs(string? str, string? regexStr) =>
        GetAllMatchsStruct(str, regexStr)?.Select(m => m.Value).ToArray();

    /// <summary>As <see cref="GetAllMatchs"/>, as a list.</summary>
    public static List<string>? GetAllMatchs2(string? str, string? regexStr) =>
        GetAllMatchsStruct(str, regexStr)?.Select(m => m.Value).ToList();

    /// <summary>All match objects; null when an input is empty or nothing matches.</summary>
    public static Match[]? GetAllMatchsStruct(string? str, string? regexStr)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(regexStr)) return null;
        var all = Regex.Matches(str, regexStr);
        return all.Count == 0 ? null : all.ToArray();
    }

    /// <summary>Pieces of <paramref name="str"/> split at matches of the pattern; null when an input is empty.</summary>
    public static string[]? Split(string? str, string? splitStr)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(splitStr)) return null;
        return Regex.Split(str, splitStr);
    }

    /// <summary>As <see cref="Split"/>, as a list.</summary>
    public static List<string>? Split2(string? str, string? splitStr) => Split(str, splitStr)?.ToList();

    /// <summary>Plain split at <paramref name="ch"/>, empty pieces kept; null for a null or empty text.</summary>
    public static string[]? SplitStr(string? str, char ch) => string.IsNullOrEmpty(str) ? null : str.Split(ch);

    /// <summary>Regular-expression replacement of all matches; null when any input is null or empty.</summary>
    public static string? Replace(string? str, string? pattern, string? replacement)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(pattern) || string.IsNullOrEmpty(replacement)) return null;
        return Regex.Replace(str, pattern, replacement);
    }

    /// <summary>
    /// Fills "{i}" for i below the number of placeholders found (missing arguments give ""). A placeholder whose
    /// number is not below that count is left as it is.
    /// </summary>
    public static string Format(string str, params object?[] args)
    {
        var n = PlaceholderPattern.Matches(str).Count;
        for (var i = 0; i < n; i++)
        {
            var value = i < args.Length ? args[i]?.ToString() ?? "" : "";
            str = str.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", value, StringComparison.Ordinal);
        }
        return str;
    }

    /// <summary>The text after the last dot; null when there is none.</summary>
    public static string? GetExName(string? str) => GetFirstMatch(str, @"(?<=\.)[^\.]+$");

    /// <summary>Everything before the last dot; <paramref name="str"/> itself when there is no dot.</summary>
    public static string? RemoveExName(string? str) => GetFirstMatch(str, @".+(?=\.)") ?? str;

    /// <summary>Whether the text is an optionally negative decimal number.</summary>
    public static bool IsNumber(string? expression) =>
        expression is not null && Regex.IsMatch(expression, @"^\-?[0-9]+(\.[0-9]*)?$");

    /// <summary>Whether every byte of the ASCII form is a digit (true for the empty text).</summary>
    public static bool IsNumeric(string str) => Encoding.ASCII.GetBytes(str).All(b => b is >= (byte)'0' and <= (byte)'9');

    /// <summary>Whether the ASCII form holds a line feed.</summary>
    public static bool IsNewLineN(string str) => Encoding.ASCII.GetBytes(str).Contains((byte)'\n');

    /// <summary>Whether the ASCII form holds a carriage return.</summary>
    public static bool IsNewLineR(string str) => Encoding.ASCII.GetBytes(str).Contains((byte)'\r');

    /// <summary>
    /// Drops at most one non-digit byte at each end of the ASCII form (the last first). Gives "" when nothing
    /// remains, the empty text included.
    /// </summary>
    public static string trimInvisiblByte(string str)
    {
        var bytes = Encoding.ASCII.GetBytes(str);
        int start = 0, end = bytes.Length;
        if (end > start && !IsDigit(bytes[end - 1])) end--;
        if (end > start && !IsDigit(bytes[start])) start++;
        return end > start ? Encoding.ASCII.GetString(bytes, start, end - start) : "";
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    /// <summary>The UTF-16 code unit of a one-character text.</summary>
    public static int String2Unicode(string str)
    {
        if (str.Length != 1) throw new ArgumentException($"String2Unicode expects one character, got {str.Length}", nameof(str));
        return str[0];
    }

    /// <summary>The UTF-16 code units of the text.</summary>
    public static int[] String2Unicodes(string str) => str.Select(c => (int)c).ToArray();

    /// <summary>URI escaping: unreserved and reserved URI characters stay, everything else becomes %XX of its UTF-8 bytes.</summary>
    public static string UrlEncode(string str)
    {
        const string kept = "-._~:/?#[]@!$&'()*+,;=";
        var sb = new StringBuilder(str.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < str.Length; i++)
        {
            var c = str[i];
            if (char.IsAsciiLetterOrDigit(c) || kept.Contains(c)) { sb.Append(c); continue; }
            int len;
            if (char.IsHighSurrogate(c) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]))
            {
                len = Encoding.UTF8.GetBytes(str.AsSpan(i, 2), utf8);
                i++;
            }
            else
            {
                // A lone surrogate has no UTF-8 form; it is sent as the replacement character.
                len = Encoding.UTF8.GetBytes(char.IsSurrogate(c) ? "\uFFFD" : c.ToString(), utf8);
            }
            for (var k = 0; k < len; k++) sb.Append('%').Append(utf8[k].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// True when <paramref name="ver1"/> is newer than <paramref name="ver2"/>, piece by piece; an extra piece in
    /// <paramref name="ver1"/> counts as newer, equal versions give false. Non-integer pieces throw.
    /// </summary>
    public static bool CompareVer(string ver1, string ver2)
    {
        var a = ver1.Split('.');
        var b = ver2.Split('.');
        for (var i = 0; i < a.Length; i++)
        {
            if (i >= b.Length) return true;
            var x = ParsePiece(a[i]);
            var y = ParsePiece(b[i]);
            if (x > y) return true;
            if (x < y) return false;
        }
        return false;
    }

    /// <summary>
    /// True when the remote version is newer than the local one (always when the local one is empty); missing
    /// pieces read as 0. Non-integer pieces throw.
    /// </summary>
    public static bool isNeedUpdata(string wwwVer, string? localVer)
    {
        if (string.IsNullOrEmpty(localVer)) return true;
        var remote = wwwVer.Split('.');
        var local = localVer.Split('.');
        var n = Math.Max(remote.Length, local.Length);
        for (var i = 0; i < n; i++)
        {
            var r = GetValue(remote, i);
            var l = GetValue(local, i);
            if (r > l) return true;
            if (r < l) return false;
        }
        return false;
    }

    /// <summary>The integer value of piece <paramref name="ind"/>, or 0 when there is no such piece.</summary>
    public static int GetValue(string[] strs, int ind) => ind < strs.Length ? ParsePiece(strs[ind]) : 0;

    private static int ParsePiece(string piece) => int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>DES-CBC/PKCS#7 of the UTF-16LE text with the key of <see cref="encryptKey"/>, as Base64.</summary>
    public static string Encrypt(string str)
    {
        using var des = CreateCipher();
        var plain = Encoding.Unicode.GetBytes(str);
        return Convert.ToBase64String(des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7));
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; malformed Base64, a bad key or bad padding throw.</summary>
    public static string Decrypt(string str)
    {
        using var des = CreateCipher();
        var data = Convert.FromBase64String(str);
        return Encoding.Unicode.GetString(des.DecryptCbc(data, des.IV, PaddingMode.PKCS7));
    }

    private static DES CreateCipher()
    {
        var keyBytes = Encoding.Unicode.GetBytes(encryptKey ?? "");
        var des = DES.Create();
        try
        {
            des.Key = keyBytes;
            des.IV = keyBytes;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}

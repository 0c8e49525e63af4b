using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Stratum.Engine;
using Stratum.Logging;

namespace Stratum.Foundation;

/// <summary>Hashes, the local decryption key and small conversions of the framework.</summary>
public static class CommonUtil
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public string encryptKey = "";
        public byte[] key = [];
        public object dictLock = new();
        public Dictionary<string, string>? localEncryptDict;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string md5Str = "0123456789abcdef";

    /// <summary>The local decryption key as set by <see cref="SetKey"/> (padded or cut to 8 characters); "" when unset.</summary>
    public static string encryptKey { get => W.encryptKey; private set => W.encryptKey = value; }

    /// <summary>UTF-8 bytes of <see cref="encryptKey"/>.</summary>
    internal static byte[] key { get => W.key; set => W.key = value; }

    private static readonly byte[] vk = new byte[8];
    private static object dictLock => W.dictLock;
    private static Dictionary<string, string>? localEncryptDict { get => W.localEncryptDict; set => W.localEncryptDict = value; }

    /// <summary>
    /// Sets the local decryption key: a non-empty text is padded with spaces or cut to 8 characters.
    /// Comes from the launch configuration key "testEncryptKey"; nothing is built in.
    /// </summary>
    public static void SetKey(string? k)
    {
        k ??= "";
        if (k.Length > 0) k = k.Length < 8 ? k.PadRight(8, ' ') : k[..8];
        encryptKey = k;
        key = Encoding.UTF8.GetBytes(k);
    }

    /// <summary>
    /// The input unchanged when no key is set; otherwise "_" → "/", Base64, DES-CBC/PKCS#7 with the local key and a
    /// zero IV, UTF-8. Malformed Base64, a key that is not 8 bytes or bad padding throw.
    /// </summary>
    public static string Decrypt(string str)
    {
        if (encryptKey.Length == 0) return str;
        var data = Convert.FromBase64String(str.Replace('_', '/'));
        using var des = DES.Create();
        des.Key = key;
        return Encoding.UTF8.GetString(des.DecryptCbc(data, vk, PaddingMode.PKCS7));
    }

    /// <summary>Returns the text unchanged (local data is not encrypted on write).</summary>
    public static string Encrypt(string str) => str;

    /// <summary>First character + "/" + the text; "" (and a logged error) for an empty text.</summary>
    public static string GetLocalEncryptPath(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            LoggerHelper.Error("GetLocalEncryptPath: empty name");
            return "";
        }
        return StringTools.AppendString(str[0], "/", str);
    }

    /// <summary>Adds or overwrites one entry of the local path map.</summary>
    public static void Add2LocalEncryptPath(string k, string val)
    {
        lock (dictLock)
        {
            localEncryptDict ??= new Dictionary<string, string>();
            localEncryptDict[k] = val;
        }
    }

    /// <summary>The local path map entry for <paramref name="k"/>, or null.</summary>
    public static string? GetLocalEncryptEntry(string k)
    {
        lock (dictLock) return localEncryptDict is not null && localEncryptDict.TryGetValue(k, out var v) ? v : null;
    }

    /// <summary>Drops the local path map.</summary>
    public static void ClearData()
    {
        lock (dictLock) localEncryptDict = null;
    }

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 bytes of the text (32 characters).</summary>
    public static string Md5Sum(string text) => Md5Hex2Str(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Lower-case hexadecimal MD5 of the bytes (32 characters).</summary>
    public static string Md5Sum(byte[] data) => Md5Hex2Str(MD5.HashData(data)).PadLeft(32, '0');

    /// <summary>MD5 of a file's content, read with shared read access. Throws when the file cannot be opened.</summary>
    public static string Md5File(string fn)
    {
        using var fs = new FileStream(fn, FileMode.Open, FileAccess.Read, FileShare.Read, 8192);
        return Md5Hex2Str(MD5.HashData(fs));
    }

    /// <summary>Lower-case hexadecimal of the first 16 bytes.</summary>
    public static string Md5Hex2Str(byte[] data)
    {
        var n = Math.Min(16, data.Length);
        Span<char> buff = stackalloc char[n * 2];
        for (var i = 0; i < n; i++)
        {
            buff[i * 2] = md5Str[data[i] >> 4];
            buff[i * 2 + 1] = md5Str[data[i] & 0xF];
        }
        return new string(buff);
    }

    /// <summary>Milliseconds since 1970-01-01 UTC on the wall clock, rounded, as decimal text.</summary>
    public static string GetTimeStamp()
    {
        var ms = (WallClock.Current.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        return Math.Round(ms).ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A colour from six hexadecimal digits (red, green, blue at positions 0, 2 and 4), fully opaque.
    /// Text that is not hexadecimal throws.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        static int Channel(string h, int at) => int.Parse(h.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return Color.FromRgb(Channel(hex, 0), Channel(hex, 2), Channel(hex, 4), 255);
    }

    /// <summary>
    /// Splits at ","; with exactly four pieces the integer of piece <paramref name="occupy"/> (1-based), otherwise the
    /// integer of the whole text. Non-integer text throws.
    /// </summary>
    public static int getIdByOccupy(string ids, int occupy)
    {
        var pieces = ids.Split(',');
        var text = pieces.Length == 4 ? pieces[occupy - 1] : ids;
        return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>Returns <paramref name="cond"/>; when false, logs <paramref name="errorString"/> at ERROR with the stack.</summary>
    public static bool Verify(bool cond, string errorString)
    {
        if (!cond) LoggerHelper.Error(errorString, true);
        return cond;
    }

    /// <summary>Number of elements, counted by enumeration.</summary>
    public static int countArray(IEnumerable list)
    {
        var n = 0;
        foreach (var _ in list) n++;
        return n;
    }

    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Value of the field named <paramref name="id"/>, else of the property, else null; failures give null.</summary>
    public static object? getObjectValue(string id, object? obj)
    {
        if (obj is null) return null;
        try
        {
            var type = obj.GetType();
            var field = type.GetField(id, MemberFlags);
            if (field is not null) return field.GetValue(obj);
            var prop = type.GetProperty(id, MemberFlags);
            return prop is not null && prop.GetIndexParameters().Length == 0 ? prop.GetValue(obj) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Sets the field named <paramref name="id"/> to <paramref name="data"/> converted to the field's type. Throws on failure.</summary>
    public static void setObjectValue(string id, object obj, object? data)
    {
        var field = obj.GetType().GetField(id, MemberFlags)
            ?? throw new MissingFieldException(obj.GetType().FullName, id);
        var target = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
        var value = data is null || target.IsInstanceOfType(data)
            ? data
            : target.IsEnum
                ? Enum.Parse(target, Convert.ToString(data, CultureInfo.InvariantCulture)!)
                : Convert.ChangeType(data, target, CultureInfo.InvariantCulture);
        field.SetValue(obj, value);
    }

    /// <summary>Sets the object's active flag only when it differs (so no needless enable or disable notifications).</summary>
    public static void SetActiveSelf(GameObject go, bool state)
    {
        if (go.activeSelf != state) go.SetActive(state);
    }

    /// <summary>Appends every element of an array or list to <paramref name="lst"/>, in order.</summary>
    public static void CopyArray(IList lst, IEnumerable arr)
    {
        foreach (var e in arr) lst.Add(e);
    }

    /// <summary>Always -1: object sizes are not measured.</summary>
    public static int GetObjSize(object? obj) => -1;

    /// <summary>Does nothing: memory reports are not produced.</summary>
    public static void ShowMemInfo(string prefix) { }
}

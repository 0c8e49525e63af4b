using System.Globalization;
using System.Text.Json;

namespace Stratum.Foundation;

/// <summary>
/// Reads a packaged settings record — a JSON object of named fields; comments and trailing commas allowed — field by
/// field from a parsed document. The serializer would read the same records, but its first use per record type loads
/// and compiles tens of milliseconds of generic code, all of it on the way to the first frame. Names match exactly;
/// of a name given twice the last wins; a field the text leaves out keeps the value passed in (the record's default);
/// a field of the wrong kind fails the whole record.
/// </summary>
public sealed class JsonFields
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly JsonElement element;
    private readonly bool numbersFromStrings;

    private JsonFields(JsonElement element, bool numbersFromStrings)
    {
        this.element = element;
        this.numbersFromStrings = numbersFromStrings;
    }

    /// <summary>
    /// The record <paramref name="read"/> makes of the text's object, or null with the reason when the text is not
    /// JSON, is null, is not an object or has a field of the wrong kind.
    /// </summary>
    /// <param name="numbersFromStrings">Numbers may also be written as strings ("12").</param>
    public static T? Parse<T>(string json, bool numbersFromStrings, Func<JsonFields, T> read, out string? error) where T : class
    {
        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            var root = document.RootElement;
            error = root.ValueKind switch
            {
                JsonValueKind.Object => null,
                JsonValueKind.Null => "the record is null",
                _ => $"the record is {Describe(root.ValueKind)}, not an object",
            };
            return error == null ? read(new JsonFields(root, numbersFromStrings)) : null;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    public bool Bool(string name, bool value) => Field(name) is not { } v ? value : v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongKind(name, v, "true or false"),
    };

    public int Int(string name, int value) => Field(name) is { } v ? ReadInt(name, v) : value;

    public float Float(string name, float value)
    {
        if (Field(name) is not { } v) return value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var number) && float.IsFinite(number)) return number;
        if (numbersFromStrings && v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number) && float.IsFinite(number)) return number;
        throw WrongKind(name, v, "a number in range");
    }

    /// <summary>A string field; a JSON null gives null.</summary>
    public string? String(string name, string? value) => Field(name) is not { } v ? value : v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw WrongKind(name, v, "a string"),
    };

    /// <summary>A string field whose JSON null keeps <paramref name="value"/> (a field that is never null).</summary>
    public string Text(string name, string value) => String(name, value) ?? value;

    /// <summary>An array of whole numbers; a JSON null gives null.</summary>
    public int[]? Ints(string name, int[]? value)
    {
        if (Field(name) is not { } v) return value;
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw WrongKind(name, v, "an array");
        var result = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray()) result[i++] = ReadInt(name, item);
        return result;
    }

    /// <summary>A nested record; a JSON null gives null.</summary>
    public T? Record<T>(string name, T? value, Func<JsonFields, T> read) where T : class
    {
        if (Field(name) is not { } v) return value;
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw WrongKind(name, v, "an object");
        return read(new JsonFields(v, numbersFromStrings));
    }

    /// <summary>An array of nested records; a JSON null gives null.</summary>
    public T[]? Records<T>(string name, T[]? value, Func<JsonFields, T> read) where T : class
    {
        if (Field(name) is not { } v) return value;
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw WrongKind(name, v, "an array");
        var result = new T[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw WrongKind(name, item, "an array of objects");
            result[i++] = read(new JsonFields(item, numbersFromStrings));
        }
        return result;
    }

    /// <summary>An enumeration field: a member's name (any case) or a whole number.</summary>
    public TEnum Enum<TEnum>(string name, TEnum value) where TEnum : struct, System.Enum
    {
        if (Field(name) is not { } v) return value;
        // The untyped forms: the typed ones would be compiled for each enumeration at first use.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var number)) return (TEnum)System.Enum.ToObject(typeof(TEnum), number);
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse(typeof(TEnum), v.GetString(), ignoreCase: true, out var member))
            return (TEnum)member!;
        throw WrongKind(name, v, $"one of {string.Join(", ", System.Enum.GetNames(typeof(TEnum)))}");
    }

    private JsonElement? Field(string name) => element.TryGetProperty(name, out var v) ? v : null;

    private int ReadInt(string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var number)) return number;
        if (numbersFromStrings && v.ValueKind == JsonValueKind.String
            && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return number;
        throw WrongKind(name, v, "a whole number in range");
    }

    private static JsonException WrongKind(string name, JsonElement v, string expected) =>
        new($"the field '{name}' is {Describe(v.ValueKind)}, not {expected}");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}

using System.Text.Json;

namespace Stratum.Gameplay;

/// <summary>
/// Writes a saved game as the serializer writes <see cref="ProgressData"/> (the same members, order and number
/// forms), straight from the record into a caller's writer: saving after every move builds no objects. Reads one back
/// as the serializer reads it, from a parsed document: the serializer's first use would add a few MB of its own
/// code and metadata to the game for the one record it reads.
/// </summary>
internal static class ProgressJson
{
    private static readonly JsonEncodedText BlocksInGame = JsonEncodedText.Encode("blocksInGameToSave");
    private static readonly JsonEncodedText Blocks = JsonEncodedText.Encode("blocks");
    private static readonly JsonEncodedText ColorId = JsonEncodedText.Encode("colorID");
    private static readonly JsonEncodedText BlockType = JsonEncodedText.Encode("blockType");
    private static readonly JsonEncodedText CurrentX = JsonEncodedText.Encode("currentX");
    private static readonly JsonEncodedText CurrentY = JsonEncodedText.Encode("currentY");
    private static readonly JsonEncodedText IsBlockChain = JsonEncodedText.Encode("isBlockChain");
    private static readonly JsonEncodedText IsBlockSpecial = JsonEncodedText.Encode("isBlockSpecial");
    private static readonly JsonEncodedText IsBlockStone = JsonEncodedText.Encode("isBlockStone");
    private static readonly JsonEncodedText IsBlockIce = JsonEncodedText.Encode("isBlockIce");
    private static readonly JsonEncodedText CurrentScore = JsonEncodedText.Encode("currentScore");
    private static readonly JsonEncodedText HintInfors = JsonEncodedText.Encode("hintInfors");
    private static readonly JsonEncodedText BoosterType = JsonEncodedText.Encode("boosterType");
    private static readonly JsonEncodedText Start = JsonEncodedText.Encode("start");
    private static readonly JsonEncodedText Current = JsonEncodedText.Encode("current");
    private static readonly JsonEncodedText AdsCanGet = JsonEncodedText.Encode("adsCanGet");
    private static readonly JsonEncodedText SaveTime = JsonEncodedText.Encode("savetime");
    private static readonly JsonEncodedText SecondChance = JsonEncodedText.Encode("secondChance");

    public static void Write(Utf8JsonWriter w, ProgressData data)
    {
        w.WriteStartObject();
        w.WriteStartArray(BlocksInGame);
        foreach (var row in data.blocksInGameToSave)
        {
            w.WriteStartObject();
            w.WriteStartArray(Blocks);
            foreach (var b in row.blocks)
            {
                w.WriteStartObject();
                w.WriteNumber(ColorId, b.colorID);
                w.WriteNumber(BlockType, b.blockType);
                w.WriteNumber(CurrentX, b.currentX);
                w.WriteNumber(CurrentY, b.currentY);
                w.WriteBoolean(IsBlockChain, b.isBlockChain);
                w.WriteBoolean(IsBlockSpecial, b.isBlockSpecial);
                w.WriteBoolean(IsBlockStone, b.isBlockStone);
                w.WriteBoolean(IsBlockIce, b.isBlockIce);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber(CurrentScore, data.currentScore);
        w.WriteStartArray(HintInfors);
        foreach (var h in data.hintInfors)
        {
            w.WriteStartObject();
            w.WriteNumber(BoosterType, (int)h.boosterType);
            w.WriteNumber(Start, h.start);
            w.WriteNumber(Current, h.current);
            w.WriteNumber(AdsCanGet, h.adsCanGet);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber(SaveTime, data.savetime);
        w.WriteBoolean(SecondChance, data.secondChance);
        w.WriteEndObject();
    }

    /// <summary>
    /// The record of a saved game's text, read as the serializer reads <see cref="ProgressData"/> with its fields
    /// included: names match exactly, of a name given twice the last wins, unknown names are skipped, a member left
    /// out keeps the record's default and a JSON null gives null (the lists and their items too). Null for a JSON
    /// null; <see cref="JsonException"/> when the text is not JSON or a member has the wrong kind.
    /// </summary>
    public static ProgressData? Read(string text)
    {
        using var document = JsonDocument.Parse(text);
        return Record(document.RootElement, "the saved game", ReadProgress);
    }

    private static ProgressData ReadProgress(JsonElement e)
    {
        var data = new ProgressData();
        foreach (var m in e.EnumerateObject())
            switch (m.Name)
            {
                case "blocksInGameToSave": data.blocksInGameToSave = List(m.Value, m.Name, ReadRow)!; break;
                case "currentScore": data.currentScore = Int(m.Value, m.Name); break;
                case "hintInfors": data.hintInfors = List(m.Value, m.Name, ReadHint)!; break;
                case "savetime": data.savetime = m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt64(out var t) ? t : throw WrongKind(m); break;
                case "secondChance": data.secondChance = Bool(m.Value, m.Name); break;
            }
        return data;
    }

    private static PlayingController.BlockContainerToSave ReadRow(JsonElement e)
    {
        var row = new PlayingController.BlockContainerToSave();
        foreach (var m in e.EnumerateObject())
            if (m.Name == "blocks") row.blocks = List(m.Value, m.Name, ReadBlock)!;
        return row;
    }

    private static BlockObjToSave ReadBlock(JsonElement e)
    {
        var b = new BlockObjToSave();
        foreach (var m in e.EnumerateObject())
            switch (m.Name)
            {
                case "colorID": b.colorID = Int(m.Value, m.Name); break;
                case "blockType": b.blockType = Int(m.Value, m.Name); break;
                case "currentX": b.currentX = Float(m.Value, m.Name); break;
                case "currentY": b.currentY = Float(m.Value, m.Name); break;
                case "isBlockChain": b.isBlockChain = Bool(m.Value, m.Name); break;
                case "isBlockSpecial": b.isBlockSpecial = Bool(m.Value, m.Name); break;
                case "isBlockStone": b.isBlockStone = Bool(m.Value, m.Name); break;
                case "isBlockIce": b.isBlockIce = Bool(m.Value, m.Name); break;
            }
        return b;
    }

    private static HintInfor ReadHint(JsonElement e)
    {
        var h = new HintInfor();
        foreach (var m in e.EnumerateObject())
            switch (m.Name)
            {
                // As the serializer reads an enumeration without a string converter: a whole number, defined or not.
                case "boosterType": h.boosterType = (BoosterController.BoosterType)Int(m.Value, m.Name); break;
                case "start": h.start = Int(m.Value, m.Name); break;
                case "current": h.current = Int(m.Value, m.Name); break;
                case "adsCanGet": h.adsCanGet = Int(m.Value, m.Name); break;
            }
        return h;
    }

    private static T? Record<T>(JsonElement e, string name, Func<JsonElement, T> read) where T : class => e.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.Object => read(e),
        _ => throw WrongKind(name, e),
    };

    private static List<T>? List<T>(JsonElement e, string name, Func<JsonElement, T> read) where T : class
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw WrongKind(name, e);
        var list = new List<T>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray()) list.Add(Record(item, name, read)!);
        return list;
    }

    private static int Int(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw WrongKind(name, e);

    private static float Float(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var v) ? v : throw WrongKind(name, e);

    private static bool Bool(JsonElement e, string name) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongKind(name, e),
    };

    private static JsonException WrongKind(JsonProperty m) => WrongKind(m.Name, m.Value);

    private static JsonException WrongKind(string name, JsonElement e) => new($"'{name}' cannot be read from {e.ValueKind}: {e.GetRawText()}");
}

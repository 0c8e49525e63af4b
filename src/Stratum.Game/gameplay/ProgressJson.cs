using System.Text.Json;

namespace Stratum.Gameplay;

/// <summary>
/// Writes a saved game as the serializer writes <see cref="ProgressData"/> (the same members, order and number
/// forms), straight from the record into a caller's writer: saving after every move builds no objects.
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
}

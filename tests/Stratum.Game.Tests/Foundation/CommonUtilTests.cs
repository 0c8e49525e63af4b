/*
 * Pins the results of the CommonUtil helpers: key padding and decryption, MD5 text, time stamps,
 * colour and id parsing, access to members by name, list helpers, the local path map and the
 * active flag. The helpers are static and some keep state, such as the key and the path map, so a
 * test must set what it depends on before it asserts. Decryption in particular depends on an
 * earlier SetKey. The base class supplies the data folder, the log lines and the game host that
 * some tests use.
 */
using System.Collections;
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Game.Tests.Foundation;

public sealed class CommonUtilTests : TestDataFolder
{
    /// <summary>
    /// The rows cover a short, a long and an exact key. "abc" gains five spaces and "abcdefghij"
    /// loses its last two letters, because DES takes a key of eight bytes.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc     ")]
    [InlineData("abcdefghij", "abcdefgh")]
    [InlineData("12345678", "12345678")]
    [InlineData("", "")]
    public void SetKey_pads_or_cuts_to_eight_characters(string given, string stored)
    {
        CommonUtil.SetKey(given);

        Assert.Equal(stored, CommonUtil.encryptKey);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(stored), CommonUtil.key);
    }

    /// <summary>
    /// This holds while no key has been set in the test's world, so nothing may call SetKey before
    /// the assertion.
    /// </summary>
    [Fact]
    public void Decrypt_without_a_key_returns_its_input()
    {
        Assert.Equal("94o_q8vYquQ=", CommonUtil.Decrypt("94o_q8vYquQ="));
    }

    [Fact]
    public void Decrypt_reads_underscores_as_slashes_and_uses_the_padded_key_and_a_zero_iv()
    {
        // openssl enc -des-cbc -K 6162632020202020 -iv 0 of "x4" gives 94o/q8vYquQ=, of "hello world" zeiLGEfghzzJfISk4R+UnA==.
        CommonUtil.SetKey("abc");

        Assert.Equal("x4", CommonUtil.Decrypt("94o_q8vYquQ="));
        // This text holds a plus sign, which must pass through untouched while underscores are
        // translated.
        Assert.Equal("hello world", CommonUtil.Decrypt("zeiLGEfghzzJfISk4R+UnA=="));
        Assert.Equal("plain", CommonUtil.Encrypt("plain"));
    }

    [Fact]
    public void Decrypt_failures_reach_the_caller()
    {
        // With a usable key set, the failure below comes from the text, which is not Base64, and
        // not from the key.
        CommonUtil.SetKey("abc");
        Assert.Throws<FormatException>(() => CommonUtil.Decrypt("%%%"));
        // Padding counts characters, but é takes two bytes in UTF-8, so this key becomes 3 * 2 + 5
        // = 11 bytes, a length DES does not accept.
        CommonUtil.SetKey("ééé");
        Assert.ThrowsAny<Exception>(() => CommonUtil.Decrypt("94o_q8vYquQ="));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5Sum_of_text_hashes_its_utf8_bytes(string text, string hex)
    {
        // The Chinese row tells encodings apart: its two characters are six bytes in UTF-8 and
        // four in UTF-16, so hashing any other encoding would give a different sum.
        Assert.Equal(hex, CommonUtil.Md5Sum(text));
        Assert.Equal(hex, CommonUtil.Md5Sum(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Md5File_hashes_the_content_and_fails_for_a_missing_file()
    {
        var path = Path.Combine(Data, "f.bin");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds just three bytes
        // and its hash equals that of the text "abc".
        File.WriteAllText(path, "abc");

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CommonUtil.Md5File(path));
        Assert.Throws<FileNotFoundException>(() => CommonUtil.Md5File(Path.Combine(Data, "none")));
        File.Delete(path);
    }

    [Fact]
    public void Md5Hex2Str_writes_the_first_sixteen_bytes()
    {
        // Steps of 17 give bytes with two equal digits, 00, 11, 22 up to ff at index 15. The four
        // bytes after that must leave no trace in the text.
        var bytes = Enumerable.Range(0, 20).Select(i => (byte)(i * 17)).ToArray();

        Assert.Equal("00112233445566778899aabbccddeeff", CommonUtil.Md5Hex2Str(bytes));
    }

    [Fact]
    public void GetTimeStamp_counts_milliseconds_since_1970_utc_on_the_wall_clock()
    {
        var utc = new DateTime(2024, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);
        // The clock holds local time, so the helper must convert to UTC. On a machine two hours
        // ahead of UTC, a stamp made without conversion would be 7,200,000 too large.
        Clock.Now = utc.ToLocalTime();

        Assert.Equal("1704164645678", CommonUtil.GetTimeStamp());
    }

    [Theory]
    [InlineData("ff8000", 255, 128, 0)]
    [InlineData("0A0b0C", 10, 11, 12)]
    public void HexToColor_reads_three_channels_and_is_opaque(string hex, int r, int g, int b)
    {
        Assert.Equal(Color.FromRgb(r, g, b, 255), CommonUtil.HexToColor(hex));
    }

    [Fact]
    public void HexToColor_rejects_text_that_is_not_hexadecimal()
    {
        Assert.Throws<FormatException>(() => CommonUtil.HexToColor("zz0000"));
    }

    [Theory]
    [InlineData("10,20,30,40", 2, 20)]
    [InlineData("10,20,30,40", 4, 40)]
    [InlineData("77", 3, 77)]
    public void getIdByOccupy_picks_a_piece_of_four_or_reads_the_whole(string ids, int occupy, int expected)
    {
        // The position counts from 1, so 2 picks "20". A text that does not split into four pieces
        // is parsed as one number and the position is ignored, as with "77" and 3.
        Assert.Equal(expected, CommonUtil.getIdByOccupy(ids, occupy));
    }

    [Fact]
    public void getIdByOccupy_of_three_pieces_reads_the_whole_text_and_fails()
    {
        Assert.Throws<FormatException>(() => CommonUtil.getIdByOccupy("1,2,3", 1));
    }

    [Fact]
    public void Verify_logs_a_false_condition_as_an_error()
    {
        Assert.True(CommonUtil.Verify(true, "fine"));
        Assert.False(CommonUtil.Verify(false, "broken rule"));

        Assert.Single(LogLines(), l => l.Contains("[ERROR]: broken rule"));
    }

    private sealed class Sample
    {
        public int count = 3;
        public Mood mood = Mood.Calm;
        public string Title { get; set; } = "t";
    }

    private enum Mood { Calm, Happy }

    [Fact]
    public void Object_values_by_name()
    {
        var s = new Sample();

        Assert.Equal(3, CommonUtil.getObjectValue("count", s));
        Assert.Equal("t", CommonUtil.getObjectValue("Title", s));
        // Reading an unknown name, or reading from null, gives null, whereas writing an unknown
        // name throws.
        Assert.Null(CommonUtil.getObjectValue("missing", s));
        Assert.Null(CommonUtil.getObjectValue("count", null));

        // Text is converted to the type of the field: "12" becomes an int and "Happy" the enum
        // member of that name.
        CommonUtil.setObjectValue("count", s, "12");
        CommonUtil.setObjectValue("mood", s, "Happy");
        Assert.Equal(12, s.count);
        Assert.Equal(Mood.Happy, s.mood);
        Assert.Throws<MissingFieldException>(() => CommonUtil.setObjectValue("missing", s, 1));
    }

    [Fact]
    public void Lists_and_small_helpers()
    {
        Assert.Equal(3, CommonUtil.countArray(new ArrayList { 1, "a", null }));
        var target = new List<object> { 0 };
        // The copy appends, so the 0 already in the target stays in front.
        CommonUtil.CopyArray(target, new[] { 1, 2 });
        Assert.Equal([0, 1, 2], target);
        // The first character serves as the folder name, which an empty text cannot supply, so
        // that one comes back empty.
        Assert.Equal("a/abc", CommonUtil.GetLocalEncryptPath("abc"));
        Assert.Equal("", CommonUtil.GetLocalEncryptPath(""));
        Assert.Equal(-1, CommonUtil.GetObjSize(new object()));
    }

    [Fact]
    public void The_local_path_map_adds_overwrites_and_clears()
    {
        CommonUtil.Add2LocalEncryptPath("k", "1");
        CommonUtil.Add2LocalEncryptPath("k", "2");
        Assert.Equal("2", CommonUtil.GetLocalEncryptEntry("k"));

        CommonUtil.ClearData();

        Assert.Null(CommonUtil.GetLocalEncryptEntry("k"));
    }

    [Fact]
    public void SetActiveSelf_changes_only_a_different_flag()
    {
        using var host = NewHost();
        var go = new GameObject("g");
        // The one enable counted below comes from adding the component to an active object;
        // setting the flag to true again adds none.
        var probe = go.AddComponent<EnableCounter>();

        CommonUtil.SetActiveSelf(go, true);
        CommonUtil.SetActiveSelf(go, false);
        CommonUtil.SetActiveSelf(go, false);

        Assert.False(go.activeSelf);
        Assert.Equal(1, probe.enables);
        Assert.Equal(1, probe.disables);
    }

    private sealed class EnableCounter : MonoBehaviour
    {
        public int enables, disables;

        protected override void OnEnable() => enables++;

        protected override void OnDisable() => disables++;
    }
}

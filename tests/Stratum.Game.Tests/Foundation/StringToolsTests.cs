/*
 * Fixes the exact results of the string helpers: formatting, version comparison, number checks,
 * regular expressions, URL escaping and a text cipher. Most tests are tables of inputs and
 * expected outputs, because the helpers differ in small ways on empty, missing or odd input. The
 * cipher key is a static setting, and the base fixture resets it for each test, so a test may
 * change it without restoring it.
 */
using System.Security.Cryptography;
using Stratum.Foundation;

namespace Stratum.Game.Tests.Foundation;

public sealed class StringToolsTests : TestDataFolder
{
    [Fact]
    public void AppendString_joins_text_forms_and_skips_nulls()
    {
        Assert.Equal("a1True", StringTools.AppendString("a", null, 1, true));
    }

    /// <summary>
    /// The number of placeholders sets which indexes are filled. "only {1}" has one placeholder, so
    /// just {0} would be filled and {1} stays as text. With three placeholders and one argument,
    /// the missing two become empty, which leaves "a" and two spaces.
    /// </summary>
    [Theory]
    [InlineData("{0}-{1}", new object[] { "a", "b" }, "a-b")]
    [InlineData("{0}{0}", new object[] { "x" }, "xx")]
    [InlineData("only {1}", new object[] { "a", "b" }, "only {1}")]
    [InlineData("{0} {1} {2}", new object[] { "a" }, "a  ")]
    [InlineData("plain", new object[] { "a" }, "plain")]
    [InlineData("{1}{0}", new object[] { "a", "b" }, "ba")]
    public void Format_fills_placeholders_numbered_below_the_placeholder_count(string text, object[] args, string expected)
    {
        Assert.Equal(expected, StringTools.Format(text, args));
    }

    /// <summary>
    /// The extension comes back without its dot; with no dot it is null and the name is returned
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "c", "a.b")]
    [InlineData("name.txt", "txt", "name")]
    [InlineData("noext", null, "noext")]
    public void GetExName_and_RemoveExName_split_at_the_last_dot(string name, string? ext, string rest)
    {
        Assert.Equal(ext, StringTools.GetExName(name));
        Assert.Equal(rest, StringTools.RemoveExName(name));
    }

    /// <summary>
    /// The pattern is a regular expression. An empty text, pattern or replacement gives null rather
    /// than the unchanged text, so this helper cannot be used to delete matches.
    /// </summary>
    [Theory]
    [InlineData("abc", "b", "x", "axc")]
    [InlineData("a1b22", "[0-9]+", "#", "a#b#")]
    [InlineData("abc", "b", "", null)]
    [InlineData("", "b", "x", null)]
    [InlineData("abc", "", "x", null)]
    public void Replace_needs_all_three_inputs(string text, string pattern, string replacement, string? expected)
    {
        Assert.Equal(expected, StringTools.Replace(text, pattern, replacement));
    }

    /// <summary>
    /// Only the ends are looked at: "a1b2c" loses a and c but keeps the inner b. In "ab" both
    /// characters are ends, so nothing remains.
    /// </summary>
    [Theory]
    [InlineData("a12b", "12")]
    [InlineData("5", "5")]
    [InlineData("a", "")]
    [InlineData("ab", "")]
    [InlineData("x123", "123")]
    [InlineData("123", "123")]
    [InlineData("a1b2c", "1b2")]
    [InlineData("", "")]
    [InlineData("é1", "1")]
    public void trimInvisiblByte_drops_at_most_one_non_digit_at_each_end(string text, string expected)
    {
        Assert.Equal(expected, StringTools.trimInvisiblByte(text));
    }

    /// <summary>
    /// Pieces compare as numbers, so 1.10 is newer than 1.9. When the shared pieces are equal the
    /// longer version wins, which makes 1.2.0 newer than 1.2.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.2", true)]
    [InlineData("1.2", "1.2", false)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.2", "1.3", false)]
    [InlineData("2", "1.9.9", true)]
    public void CompareVer_is_true_when_the_first_is_newer(string v1, string v2, bool expected)
    {
        Assert.Equal(expected, StringTools.CompareVer(v1, v2));
    }

    /// <summary>
    /// Here 1.2.0 equals 1.2, unlike in CompareVer. A null or empty local version counts as older
    /// than 1.0, and 2.0 against 10.0 shows that pieces are not compared as text.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2.1", "1.2", true)]
    [InlineData("1.2", "1.2.1", false)]
    [InlineData("1.0", "", true)]
    [InlineData("1.0", null, true)]
    [InlineData("2.0", "10.0", false)]
    public void isNeedUpdata_reads_missing_pieces_as_zero(string remote, string? local, bool expected)
    {
        Assert.Equal(expected, StringTools.isNeedUpdata(remote, local));
    }

    [Fact]
    public void Version_pieces_that_are_not_integers_are_an_error_to_the_caller()
    {
        // The first pieces tie in both calls, so the result depends on the piece that is not a
        // number.
        Assert.Throws<FormatException>(() => StringTools.CompareVer("1.a", "1.0"));
        Assert.Throws<FormatException>(() => StringTools.isNeedUpdata("1.0", "1.b"));
    }

    /// <summary>
    /// A digit must stand before the dot but need not follow it: "4." passes and ".5" does not. A
    /// plus sign and an exponent are refused.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("-3.5", true)]
    [InlineData("4.", true)]
    [InlineData("+4", false)]
    [InlineData(".5", false)]
    [InlineData("1e3", false)]
    [InlineData("", false)]
    public void IsNumber_accepts_optionally_negative_decimals(string text, bool expected)
    {
        Assert.Equal(expected, StringTools.IsNumber(text));
    }

    /// <summary>
    /// Empty text passes here, whereas IsNumber refuses it. The Arabic-Indic digits fail because
    /// just 0 to 9 count, although char.IsDigit would accept them.
    /// </summary>
    [Theory]
    [InlineData("0123", true)]
    [InlineData("", true)]
    [InlineData("12a", false)]
    [InlineData("١٢", false)]
    public void IsNumeric_checks_every_ascii_byte(string text, bool expected)
    {
        Assert.Equal(expected, StringTools.IsNumeric(text));
    }

    [Fact]
    public void Newline_checks_see_each_kind()
    {
        Assert.True(StringTools.IsNewLineN("a\nb"));
        Assert.False(StringTools.IsNewLineN("a\rb"));
        Assert.True(StringTools.IsNewLineR("a\rb"));
        Assert.False(StringTools.IsNewLineR("ab"));
    }

    [Fact]
    public void Regex_lookups_give_null_when_nothing_or_only_an_empty_text_matches()
    {
        Assert.Equal("42", StringTools.GetFirstMatch("ab42cd7", "[0-9]+"));
        Assert.Null(StringTools.GetFirstMatch("abc", "[0-9]+"));
        // The star also matches nothing, so the first match in "abc" is an empty text at index 0,
        // which is given back as null.
        Assert.Null(StringTools.GetFirstMatch("abc", "[0-9]*"));
        Assert.Null(StringTools.GetFirstMatch(null, "a"));
        Assert.Equal(["42", "7"], StringTools.GetAllMatchs("ab42cd7", "[0-9]+")!);
        Assert.Equal(["42", "7"], StringTools.GetAllMatchs2("ab42cd7", "[0-9]+")!);
        Assert.Null(StringTools.GetAllMatchs("abc", "[0-9]+"));
        Assert.Equal(2, StringTools.GetAllMatchsStruct("ab42cd7", "[0-9]+")!.Length);
        Assert.Equal(2, StringTools.GetFirstMatchStruct("ab42cd7", "[0-9]+")!.Index);
    }

    [Fact]
    public void Splits_keep_empty_pieces_and_refuse_empty_inputs()
    {
        Assert.Equal(["a", "", "b"], StringTools.SplitStr("a,,b", ',')!);
        Assert.Null(StringTools.SplitStr("", ','));
        // This separator is a pattern, so the run "22" is one cut and leaves no empty piece;
        // SplitStr cuts at each single character.
        Assert.Equal(["a", "b", "c"], StringTools.Split("a1b22c", "[0-9]+")!);
        Assert.Equal(["a", "b"], StringTools.Split2("a;b", ";")!);
        Assert.Null(StringTools.Split("abc", ""));
    }

    [Fact]
    public void Unicode_code_units_of_text()
    {
        Assert.Equal(0x4E2D, StringTools.String2Unicode("中"));
        // The emoji lies outside the 16-bit range and yields its two surrogates, so two visible
        // characters give three numbers.
        Assert.Equal([0x61, 0xD83D, 0xDE00], StringTools.String2Unicodes("a😀"));
        Assert.Throws<ArgumentException>(() => StringTools.String2Unicode("ab"));
    }

    /// <summary>
    /// Delimiters such as : / ? &amp; = # stay, while a space, a lone percent sign and non-ASCII
    /// text are escaped as UTF-8 bytes: ä becomes C3 A4 and the emoji four bytes.
    /// </summary>
    [Theory]
    [InlineData("http://h/a b?x=1&y=ä#f", "http://h/a%20b?x=1&y=%C3%A4#f")]
    [InlineData("100%", "100%25")]
    [InlineData("a😀", "a%F0%9F%98%80")]
    [InlineData("[]!*'()~", "[]!*'()~")]
    public void UrlEncode_escapes_only_what_a_uri_cannot_hold(string text, string expected)
    {
        Assert.Equal(expected, StringTools.UrlEncode(text));
    }

    [Fact]
    public void ChangePathFormat_turns_backslashes_forward()
    {
        Assert.Equal("c:/a/b", StringTools.ChangePathFormat(@"c:\a\b"));
    }

    [Fact]
    public void The_text_cipher_matches_des_cbc_with_the_utf16_key_as_key_and_iv()
    {
        // openssl enc -des-cbc -K 71007a006b006400 -iv 71007a006b006400 over the UTF-16LE bytes of "hi".
        Assert.Equal("/sghI6XU2JY=", StringTools.Encrypt("hi"));
        // Four UTF-16 characters make the eight bytes that DES takes as key and as IV. The four
        // bytes of "hi" are padded to one block of eight, hence twelve Base64 characters.
        Assert.Equal("hi", StringTools.Decrypt("/sghI6XU2JY="));
        Assert.Equal("日本語 text", StringTools.Decrypt(StringTools.Encrypt("日本語 text")));
    }

    [Fact]
    public void The_cipher_key_is_a_setting()
    {
        var withDefault = StringTools.Encrypt("secret");
        StringTools.encryptKey = "abcd";

        var withOther = StringTools.Encrypt("secret");

        Assert.NotEqual(withDefault, withOther);
        Assert.Equal("secret", StringTools.Decrypt(withOther));
        // With the wrong key the padding check fails for this text. Another text could by chance
        // end in valid padding and not throw, so take care when changing the strings.
        Assert.ThrowsAny<CryptographicException>(() => StringTools.Decrypt(withDefault));
    }

    [Fact]
    public void Cipher_failures_reach_the_caller()
    {
        Assert.Throws<FormatException>(() => StringTools.Decrypt("not base64!"));
        // Assigning the setting does not check its length; seven characters make fourteen bytes,
        // which fails when the cipher is used.
        StringTools.encryptKey = "toolong";
        Assert.ThrowsAny<Exception>(() => StringTools.Encrypt("x"));
    }
}

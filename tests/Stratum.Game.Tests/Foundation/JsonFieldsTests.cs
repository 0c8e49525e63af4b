/*
 * Feeds the same text to the Parse methods of three settings types and to System.Text.Json, then
 * compares the outcomes. A table pairs each type with its packaged text, its reference options and
 * its parser, and the first test walks it by index. Sample builds a text by reflection, so a
 * property added to a settings type is covered without touching the tests. The remaining tests pin
 * how wrong or unusual values are handled and that the error names the field.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Stratum.Ads;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Foundation;

/// <summary>The packaged settings records are read field by field; the serializer, with the options they were read
/// with before, is the reference for what a text means.</summary>
public sealed class JsonFieldsTests
{
    /// <summary>
    /// For settings whose numbers may also be written in quotes.
    /// </summary>
    private static readonly JsonSerializerOptions NumbersFromStrings = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Enums may be given by name or by number, but quoted numbers are not allowed, which is why
    /// these options are kept apart from the others.
    /// </summary>
    private static readonly JsonSerializerOptions EnumsByName = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    /// <summary>
    /// The tuple turns the out parameter into a return value, so the three parsers fit one delegate
    /// type.
    /// </summary>
    private sealed record Record(Type Type, string Asset, JsonSerializerOptions Reference, Func<string, (object?, string?)> Parse);

    private static readonly Record[] Records =
    [
        new(typeof(AppSettings), AppSettings.ResourceName, NumbersFromStrings, t => (AppSettings.Parse(t, out var e), e)),
        new(typeof(LocalizationSettings), LocalizationSettings.ResourceName, NumbersFromStrings, t => (LocalizationSettings.Parse(t, out var e), e)),
        new(typeof(AdSettings), AdSettings.ResourceName, EnumsByName, t => (AdSettings.Parse(t, out var e), e)),
    ];

    /// <summary>
    /// Passes indexes because the record type is private and cannot appear in the signature of a
    /// public test method.
    /// </summary>
    public static TheoryData<int> Each => new(Enumerable.Range(0, Records.Length));

    [Theory]
    [MemberData(nameof(Each))]
    public void The_packaged_record_and_one_that_sets_every_field_read_as_the_serializer_reads_them(int index)
    {
        var record = Records[index];
        var packaged = PackagedResources.LoadText(record.Asset)!;
        // Every field written, each with a value unlike its default, and in a form the options allow (comments, a
        // trailing comma): a field the reader forgets, or reads into the wrong place, differs.
        var everyField = "// every field\n" + Sample(record.Type, depth: 0);
        foreach (var text in new[] { packaged, everyField })
        {
            var (read, error) = record.Parse(text);
            Assert.Null(error);
            var expected = JsonSerializer.Deserialize(text, record.Type, record.Reference);
            // Both sides are written back to JSON so that nested objects and arrays are compared
            // by content and not by reference.
            Assert.Equal(JsonSerializer.Serialize(expected, record.Type), JsonSerializer.Serialize(read, record.Type));
        }
    }

    /// <summary>
    /// In the first row the field occurs twice and the last value wins, so "12" in quotes gives 12.
    /// The next two fail because 1.5 is not whole and 99999999999 exceeds the int maximum of
    /// 2147483647. A quoted "true" is not a boolean, and a bad element inside an array is reported
    /// under the array's own name.
    /// </summary>
    [Theory]
    [InlineData("{\"defaultGemsAmount\": 5, \"defaultGemsAmount\": \"12\", \"minRatingToNavigateToStore\": \"3.5\"}", null)]
    [InlineData("{\"defaultGemsAmount\": 1.5}", "defaultGemsAmount")]
    [InlineData("{\"defaultGemsAmount\": 99999999999}", "defaultGemsAmount")]
    [InlineData("{\"enableVibrations\": \"true\"}", "enableVibrations")]
    [InlineData("{\"dailyRewardsSettings\": {\"allDayRewards\": [1, \"x\"]}}", "allDayRewards")]
    [InlineData("{\"dailyRewardsSettings\": [1]}", "dailyRewardsSettings")]
    [InlineData("null", "null")]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{\"defaultGemsAmount\": 1", "")]
    public void A_field_of_the_wrong_kind_fails_the_record_with_its_name(string text, string? inError)
    {
        var parsed = AppSettings.Parse(text, out var error);
        if (inError == null)
        {
            Assert.Null(error);
            Assert.Equal((12, 3.5f), (parsed!.defaultGemsAmount, parsed.minRatingToNavigateToStore));
            return;
        }
        // An error yields no record at all, not one filled up to the bad field.
        Assert.Null(parsed);
        Assert.Contains(inError, error);
    }

    /// <summary>
    /// Names match regardless of case, and 0 stands for the same member as "notrequired". The
    /// quoted 30 is refused here, whereas AppSettings accepts numbers in quotes.
    /// </summary>
    [Theory]
    [InlineData("{\"consentSelection\": \"notrequired\"}", ConsentSelection.NotRequired, null)]
    [InlineData("{\"consentSelection\": 0}", ConsentSelection.NotRequired, null)]
    [InlineData("{\"consentSelection\": \"Sometimes\"}", null, "consentSelection")]
    [InlineData("{\"delayBetweenIngerstitials\": \"30\"}", null, "delayBetweenIngerstitials")]
    public void Advertising_choices_read_by_name_or_number_and_its_numbers_only_as_numbers(string text, ConsentSelection? consent, string? inError)
    {
        var parsed = AdSettings.Parse(text, out var error);
        // A failed parse gives null here, which is the expected consent in the failing rows.
        Assert.Equal(consent, parsed?.consentSelection);
        if (inError == null) Assert.Null(error);
        else Assert.Contains(inError, error);
    }

    // A JSON object for the type with every property set to something other than a new instance's value.
    private static string Sample(Type type, int depth)
    {
        // Supplies the defaults to differ from, so a settings type needs a parameterless
        // constructor.
        var fresh = Activator.CreateInstance(type);
        var json = new StringBuilder("{");
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var t = Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType;
            // A bool takes the opposite of its default, and the other kinds get fixed values that
            // a new default must not match. The int array has to be tested before arrays in
            // general, whose elements are built as objects by recursion. A type that contained
            // itself would recurse without end.
            var value = t == typeof(bool) ? ((bool)p.GetValue(fresh)! ? "false" : "true")
                : t == typeof(int) ? "7"
                : t == typeof(float) ? "1.25"
                : t == typeof(string) ? JsonSerializer.Serialize(p.Name + "!")
                : t.IsEnum ? JsonSerializer.Serialize(Enum.GetNames(t)[^1])
                : t == typeof(int[]) ? "[3, 1, 2]"
                : t.IsArray ? $"[{Sample(t.GetElementType()!, depth + 1)}, {Sample(t.GetElementType()!, depth + 2)}]"
                : Sample(t, depth + 1);
            // Leaves a comma after the last property, which the reader has to accept.
            json.Append($"\"{p.Name}\": {value}, ");
        }
        return json.Append('}').ToString();
    }
}

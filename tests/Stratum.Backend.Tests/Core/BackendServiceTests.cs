/*
 * Drives BackendService through its public calls and checks the returned values, the error codes
 * and, in places, the stored rows. A test builds a ServiceHarness, which supplies the service, its
 * database and a clock set by hand, then takes a session ticket from DeviceLogin or Player and
 * passes it to later calls. Ok unwraps a successful result and Fails checks the error code; both
 * come from the harness through the static using. Statistics tests post values and read them back
 * as boards. Many of them then call Restart, so that what is read next comes from the store and
 * can be compared with what the running service answered.
 */
using System.Collections.Concurrent;
using System.Text;
using Stratum.Backend.Api;
using Stratum.Backend.Storage;
using Stratum.Backend.Core;
using Stratum.Backend.Statistics;
using Stratum.Backend.Tests.Support;
using static Stratum.Backend.Tests.Support.ServiceHarness;

namespace Stratum.Backend.Tests.Core;

/// <summary>The service core against each store; every case runs on SQLite and on PostgreSQL.</summary>
public class BackendServiceTests
{
    /// <summary>
    /// Theories that name this member get the store name as their argument and pass it to the
    /// harness. Tests that pass "sqlite" themselves run on that store alone.
    /// </summary>
    public static TheoryData<string> Stores => TestDatabase.AllStores;

    [Theory, MemberData(nameof(Stores))]
    public void A_device_login_creates_the_account_once_and_returns_account_info_when_asked(string store)
    {
        using var h = new ServiceHarness(store);

        // The first login asks for account info and the second does not, so the payload checks
        // below show both that it is filled on request and that it is otherwise null.
        var first = h.DeviceLogin("dev-1", accountInfo: true);
        var again = h.DeviceLogin("dev-1");

        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayFabId, again.PlayFabId);
        Assert.Matches("^[0-9A-F]{16}$", first.PlayFabId);
        // The account is the same but the ticket is not: a login opens a new session instead of
        // handing back the earlier one.
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);
        Assert.Equal(first.PlayFabId, first.InfoResultPayload?.AccountInfo?.PlayFabId);
        Assert.NotNull(first.InfoResultPayload!.AccountInfo!.TitleInfo);
        // A new account has a TitleInfo object whose name is still null, so a reader must allow
        // for a missing name even when the info was requested.
        Assert.Null(first.InfoResultPayload.AccountInfo.TitleInfo!.DisplayName);
        Assert.Null(again.InfoResultPayload);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Logins_without_create_title_or_id_are_refused(string store)
    {
        using var h = new ServiceHarness(store);

        Fails(h.Service.LoginWithAndroidDeviceID(new() { TitleId = "Stratum", AndroidDeviceId = "new", CreateAccount = false }), BackendErrorCode.AccountNotFound);
        // CreateAccount is left out here, and the answer is the same as for an explicit false: an
        // unknown id does not create an account unless the caller asks for it.
        Fails(h.Service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "new" }), BackendErrorCode.AccountNotFound);
        // The remaining cases set CreateAccount to true, so a refusal comes from the title or the
        // id and not from a missing account. A wrong title and an absent one give the same code.
        Fails(h.Service.LoginWithAndroidDeviceID(new() { TitleId = "Other", AndroidDeviceId = "x", CreateAccount = true }), BackendErrorCode.InvalidTitleId);
        Fails(h.Service.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "x", CreateAccount = true }), BackendErrorCode.InvalidTitleId);
        Fails(h.Service.LoginWithAndroidDeviceID(new() { TitleId = "Stratum", AndroidDeviceId = "", CreateAccount = true }), BackendErrorCode.InvalidParams);
        // The id is 101 characters long and the next one holds a control character; length and
        // content are both refused as InvalidParams.
        Fails(h.Service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = new string('c', 101), CreateAccount = true }), BackendErrorCode.InvalidParams);
        Fails(h.Service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "bad\u0001id", CreateAccount = true }), BackendErrorCode.InvalidParams);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Ids_tickets_and_passwords_are_stored_only_as_hashes(string store)
    {
        using var h = new ServiceHarness(store);
        // The device id, custom id and password are distinctive strings, so a plain substring
        // search over the stored values can find a leak.
        var login = h.DeviceLogin("device-secret-123");
        Ok(h.Service.LinkCustomID(login.SessionTicket, new() { CustomId = "custom-secret-456" }));
        Ok(h.Service.AddUsernamePassword(login.SessionTicket, new() { Username = "alice", Email = "alice@example.org", Password = "password-789" }));

        // Gathers the columns to be searched. A secret kept in a column that is not listed here
        // would go unnoticed, so a new credential column belongs in this list.
        var stored = new List<object?>();
        foreach (var (table, column) in new[] { ("credentials", "id_hash"), ("sessions", "ticket_hash"), ("players", "password_hash"), ("meta", "value") })
            stored.AddRange(h.Db.ReadColumn(table, column));
        // Byte columns are decoded as UTF-8 as well as printed in hex, because a secret stored as
        // raw bytes would not be recognisable in the hex form. Other values are searched as their
        // ordinary text.
        var text = string.Join("\n", stored.Select(v => v is byte[] b ? Encoding.UTF8.GetString(b) + Convert.ToHexString(b) : v?.ToString()));

        // Two rows, one for the device id and one for the linked custom id. Adding the user name
        // and password does not add a third.
        Assert.Equal(2, h.Db.ReadColumn("credentials", "id_hash").Count);
        foreach (var secret in new[] { "device-secret-123", "custom-secret-456", "password-789", login.SessionTicket! })
            Assert.DoesNotContain(secret, text);
        // A positive check: without it the searches above would also pass if no password hash had
        // been read at all.
        Assert.Contains("pbkdf2-sha256$", text);
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_linked_custom_id_logs_into_the_same_account_and_cannot_be_taken_without_force(string store)
    {
        using var h = new ServiceHarness(store);
        var a = h.DeviceLogin("dev-a");
        var b = h.DeviceLogin("dev-b");

        Ok(h.Service.LinkCustomID(a.SessionTicket, new() { CustomId = "guid-1" }));
        Ok(h.Service.LinkCustomID(a.SessionTicket, new() { CustomId = "guid-1" })); // linking again is harmless
        // CreateAccount is true, yet the existing link wins: the login lands on the first account
        // and NewlyCreated stays false.
        var viaCustom = Ok(h.Service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "guid-1", CreateAccount = true }));
        Assert.Equal(a.PlayFabId, viaCustom.PlayFabId);
        Assert.False(viaCustom.NewlyCreated);

        // A second remembered id (another installation of the same player) joins the first rather than replacing it.
        Ok(h.Service.LinkCustomID(a.SessionTicket, new() { CustomId = "guid-2" }));
        Assert.Equal(a.PlayFabId, Ok(h.Service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "guid-2" })).PlayFabId);
        Assert.Equal(a.PlayFabId, Ok(h.Service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "guid-1" })).PlayFabId);

        // An id held by another account is refused by default. With ForceLink it moves, and the
        // login that follows shows that guid-1 now leads to the second account.
        Fails(h.Service.LinkCustomID(b.SessionTicket, new() { CustomId = "guid-1" }), BackendErrorCode.LinkedAccountAlreadyClaimed);
        Ok(h.Service.LinkCustomID(b.SessionTicket, new() { CustomId = "guid-1", ForceLink = true }));
        Assert.Equal(b.PlayFabId, Ok(h.Service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "guid-1" })).PlayFabId);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Unlinking_the_device_id_detaches_it_from_the_account(string store)
    {
        using var h = new ServiceHarness(store);
        var a = h.DeviceLogin("dev-a");

        // Unlinking an id the account does not hold is an error, not a silent success, and it
        // leaves the real link in place for the next call to remove.
        Fails(h.Service.UnlinkAndroidDeviceID(a.SessionTicket, new() { AndroidDeviceId = "dev-other" }), BackendErrorCode.AccountNotLinked);
        Ok(h.Service.UnlinkAndroidDeviceID(a.SessionTicket, new() { AndroidDeviceId = "dev-a" }));

        // The same device id now gives a new account with another PlayFabId, which shows that the
        // id was released and no longer leads to the old player.
        var next = h.DeviceLogin("dev-a");
        Assert.True(next.NewlyCreated);
        Assert.NotEqual(a.PlayFabId, next.PlayFabId);
    }

    [Theory, MemberData(nameof(Stores))]
    public void User_name_and_password_enable_the_email_login(string store)
    {
        using var h = new ServiceHarness(store);
        var a = h.DeviceLogin("dev-a");
        var b = h.DeviceLogin("dev-b");

        // The address is registered in mixed case and used in lower case below, both to log in and
        // to test for a duplicate, so addresses are matched without regard to case.
        var added = Ok(h.Service.AddUsernamePassword(a.SessionTicket, new() { Username = "alice", Email = "Alice@Example.org", Password = "secret1" }));
        Assert.Equal("alice", added.Username);

        var login = Ok(h.Service.LoginWithEmailAddress(new() { TitleId = "Stratum", Email = "alice@example.org", Password = "secret1", InfoRequestParameters = new() { GetUserAccountInfo = true } }));
        Assert.Equal(a.PlayFabId, login.PlayFabId);
        Assert.Equal("alice", login.InfoResultPayload!.AccountInfo!.Username);

        // Four failures with four codes: a wrong password for a known address, an unknown address,
        // text that is not an address, and an empty password. Callers can tell them apart, so
        // merging two codes would change the contract.
        Fails(h.Service.LoginWithEmailAddress(new() { TitleId = "Stratum", Email = "alice@example.org", Password = "wrong!" }), BackendErrorCode.InvalidEmailOrPassword);
        Fails(h.Service.LoginWithEmailAddress(new() { TitleId = "Stratum", Email = "nobody@example.org", Password = "secret1" }), BackendErrorCode.AccountNotFound);
        Fails(h.Service.LoginWithEmailAddress(new() { TitleId = "Stratum", Email = "not-an-email", Password = "secret1" }), BackendErrorCode.InvalidEmailAddress);
        Fails(h.Service.LoginWithEmailAddress(new() { TitleId = "Stratum", Email = "alice@example.org", Password = "" }), BackendErrorCode.InvalidPassword);

        // The first account already has a user name, so even a free name and address are refused.
        // The second account then fails once on the name alone, in another case, and once on the
        // address alone.
        Fails(h.Service.AddUsernamePassword(a.SessionTicket, new() { Username = "alice2", Email = "a2@example.org", Password = "secret1" }), BackendErrorCode.AccountAlreadyLinked);
        Fails(h.Service.AddUsernamePassword(b.SessionTicket, new() { Username = "ALICE", Email = "b@example.org", Password = "secret1" }), BackendErrorCode.UsernameNotAvailable);
        Fails(h.Service.AddUsernamePassword(b.SessionTicket, new() { Username = "bob", Email = "alice@example.org", Password = "secret1" }), BackendErrorCode.EmailAddressNotAvailable);
    }

    /// <summary>
    /// The shortest accepted case has three characters ("bob") and the two-character "ab" is
    /// refused. A space or punctuation is refused whatever the length.
    /// </summary>
    [Theory]
    [InlineData("ab", BackendErrorCode.InvalidUsername)]
    [InlineData("bad name", BackendErrorCode.InvalidUsername)]
    [InlineData("x'; DROP TABLE players;--", BackendErrorCode.InvalidUsername)]
    [InlineData("bob", BackendErrorCode.Success)]
    public void User_names_are_short_plain_words(string username, BackendErrorCode expected)
    {
        using var h = new ServiceHarness("sqlite");
        var a = h.DeviceLogin("dev-a");
        var result = h.Service.AddUsernamePassword(a.SessionTicket, new() { Username = username, Email = "bob@example.org", Password = "secret1" });
        // Success is mapped to an error code of its own, so one assertion covers both the accepted
        // and the refused rows.
        Assert.Equal(expected, result.IsSuccess ? BackendErrorCode.Success : result.Error!.Error);
    }

    /// <summary>
    /// A null second argument means the name is refused; otherwise it is the form to be stored.
    /// Length is counted in visible characters after trimming, so 25 digits pass and 26 do not.
    /// Normalising may reorder marks: in the Zoe case the dot below sorts before the diaeresis,
    /// joins the e as U+1EB9, and leaves U+0331 and U+0308 behind it.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("   Ann  ", "Ann")]
    [InlineData("二十五个字以内的名字", "二十五个字以内的名字")]
    [InlineData("a'; DROP TABLE players--", "a'; DROP TABLE players--")]
    [InlineData("1234567890123456789012345", "1234567890123456789012345")]
    [InlineData("Ab", null)]
    [InlineData("      ", null)]
    [InlineData("12345678901234567890123456", null)]
    [InlineData("tab\tname", null)]
    [InlineData("Re\u0301my", "R\u00e9my")] // stored in NFC, whichever way the accent was typed
    [InlineData("e\u0301e\u0301e\u0301", "\u00e9\u00e9\u00e9")]
    [InlineData("\U0001F642\U0001F642\U0001F642", "\U0001F642\U0001F642\U0001F642")] // three characters, six UTF-16 units
    [InlineData("Zoe\u0308\u0323\u0331", "Zo\u1eb9\u0331\u0308")] // a letter with three marks is still one character
    [InlineData("Ann\u200B", null)] // zero-width space
    [InlineData("An\u200Dn", null)] // zero-width joiner
    [InlineData("\u202EnnA", null)] // bidi override
    [InlineData("Ann\u2066x", null)] // bidi isolate
    [InlineData("An\u00ADn", null)] // soft hyphen
    [InlineData("\u3164\u3164\u3164", null)] // Hangul filler: looks empty
    [InlineData("\u2800\u2800\u2800", null)] // blank Braille
    [InlineData("A\u034Fnn", null)] // combining grapheme joiner
    [InlineData("Ann\u0378", null)] // unassigned
    public void Display_names_are_trimmed_and_must_be_3_to_25_printable_characters(string requested, string? stored)
    {
        using var h = new ServiceHarness("sqlite");
        var ticket = h.DeviceLogin("dev").SessionTicket;

        var result = h.Service.UpdateUserTitleDisplayName(ticket, new() { DisplayName = requested });

        if (stored is null)
        {
            Fails(result, BackendErrorCode.NameNotAvailable);
            // Reads the name back through a fresh login, because the error alone would not show
            // that nothing was written.
            Assert.Null(h.DeviceLogin("dev", accountInfo: true).InfoResultPayload!.AccountInfo!.TitleInfo!.DisplayName);
        }
        else
        {
            Assert.Equal(stored, Ok(result).DisplayName);
            // The reply and the stored name must agree, so a caller that keeps the reply shows the
            // same text as later logins.
            Assert.Equal(stored, h.DeviceLogin("dev", accountInfo: true).InfoResultPayload!.AccountInfo!.TitleInfo!.DisplayName);
        }
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_display_name_belongs_to_one_player_whatever_its_case(string store)
    {
        using var h = new ServiceHarness(store);
        var a = h.Player("Alice");
        var b = h.DeviceLogin("dev-b").SessionTicket;

        var taken = Fails(h.Service.UpdateUserTitleDisplayName(b, new() { DisplayName = "ALICE" }), BackendErrorCode.NameNotAvailable);
        // The error details are keyed by the request field at fault, which lets a caller point to
        // the name that was refused.
        Assert.Contains("DisplayName", taken.ErrorDetails!.Keys);
        Ok(h.Service.UpdateUserTitleDisplayName(a, new() { DisplayName = "alice" })); // the owner may change its own case
        Ok(h.Service.UpdateUserTitleDisplayName(b, new() { DisplayName = "Bob" }));
    }

    /// <summary>
    /// The argument is not the exact number of marks: marks / 2 + 1 pairs are added, so 6 gives 4
    /// pairs, or 8 marks, and 4503 gives 2252 pairs, or 4504 marks. One accent can merge into the
    /// letter under NFC, which still leaves 7 in the smaller case.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(4503)]
    public void Characters_buried_under_combining_marks_are_refused_however_short_they_look(int marks)
    {
        using var h = new ServiceHarness("sqlite");
        var ticket = h.DeviceLogin("dev").SessionTicket;
        // Three visible characters; the first carries a stack of accents.
        var name = "a" + string.Concat(Enumerable.Repeat("\u0301\u0300", marks / 2 + 1)) + "bc";

        Fails(h.Service.UpdateUserTitleDisplayName(ticket, new() { DisplayName = name }), BackendErrorCode.NameNotAvailable);
    }

    /// <summary>
    /// No name check is passed to the harness, so these rows test the default one. A banned word is
    /// found inside a longer run and in any case, as in "MyFUCKName", while "analysis" and "Essex
    /// Ann" must pass although parts of them resemble such words.
    /// </summary>
    [Theory]
    [InlineData("fuck you", false)]
    [InlineData("MyFUCKName", false)]
    [InlineData("玩家傻逼", false)]
    [InlineData("star*name", false)]          // what the game's masking would give; refused like a masked name
    [InlineData("\u200B\u200B\u200B", false)] // zero-width spaces only
    [InlineData("\u3164\u3164\u3164", false)] // Hangul fillers only
    [InlineData("\u2800\u2800\u2800", false)] // braille blanks only
    [InlineData("Zoe\u0301", true)]
    [InlineData("analysis", true)]
    [InlineData("Essex Ann", true)]
    [InlineData("奶茶店", true)]
    public void By_default_a_name_with_a_banned_word_or_showing_nothing_is_refused(string requested, bool allowed)
    {
        using var h = new ServiceHarness("sqlite");
        var ticket = h.DeviceLogin("dev").SessionTicket;

        var result = h.Service.UpdateUserTitleDisplayName(ticket, new() { DisplayName = requested });

        // Names are stored in NFC.
        if (allowed) Assert.Equal(requested.Normalize(), Ok(result).DisplayName);
        else Fails(result, BackendErrorCode.NameNotAvailable);
        // The stored name is checked for both outcomes: the NFC form if allowed, still null if
        // refused.
        Assert.Equal(allowed ? requested.Normalize() : null, h.DeviceLogin("dev", accountInfo: true).InfoResultPayload!.AccountInfo!.TitleInfo!.DisplayName);
    }

    [Fact]
    public void The_name_check_seam_can_refuse_a_name()
    {
        using var h = new ServiceHarness("sqlite", nameCheck: new RefuseContaining("bad"));
        var ticket = h.DeviceLogin("dev").SessionTicket;

        // A refusal by the supplied check reaches the caller with the same code as a malformed or
        // taken name. The next call uses the same ticket, so a refusal does not stop the player
        // from choosing again.
        Fails(h.Service.UpdateUserTitleDisplayName(ticket, new() { DisplayName = "so bad" }), BackendErrorCode.NameNotAvailable);
        Ok(h.Service.UpdateUserTitleDisplayName(ticket, new() { DisplayName = "so good" }));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Calls_need_a_live_ticket_and_act_only_for_its_owner(string store)
    {
        using var h = new ServiceHarness(store);
        var a = h.Player("Alice");
        var b = h.Player("Bob");
        // Alice's 10 is the value the refused posts of 99 must leave alone; the board below still
        // shows it.
        h.Post(a, "dailymax", 10);

        var request = new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = "dailymax", Value = 99 }] };
        // A null or empty ticket means the caller is not authenticated, while a ticket that is
        // present but unknown is an invalid session. The two codes are kept apart.
        Fails(h.Service.UpdatePlayerStatistics(null, request), BackendErrorCode.NotAuthenticated);
        Fails(h.Service.UpdatePlayerStatistics("", request), BackendErrorCode.NotAuthenticated);
        Fails(h.Service.UpdatePlayerStatistics("forged-ticket", request), BackendErrorCode.InvalidSessionTicket);
        // Changes just the last character, to B if it was A and to A otherwise, so the forged
        // ticket has the right length and is sure to differ from the real one.
        Fails(h.Service.UpdatePlayerStatistics(a[..^1] + (a[^1] == 'A' ? 'B' : 'A'), request), BackendErrorCode.InvalidSessionTicket);
        Fails(h.Service.UpdatePlayerStatistics(new string('x', 5000), request), BackendErrorCode.InvalidSessionTicket);

        h.Post(b, "dailymax", 20);
        var rows = h.Board(a, "dailymax").Leaderboard;
        Assert.Equal([("Bob", 20), ("Alice", 10)], rows.Select(r => (r.DisplayName, r.StatValue)));

        // Sessions survive a restart (they are stored) and expire after their lifetime.
        h.Restart();
        Ok(h.Service.GetLeaderboard(a, new() { StatisticName = "dailymax" }));
        // Advancing by exactly the lifetime is enough: a session is already refused at the moment
        // it expires, not only after it.
        h.Clock.Advance(h.Options.SessionLifetime);
        Fails(h.Service.GetLeaderboard(a, new() { StatisticName = "dailymax" }), BackendErrorCode.InvalidSessionTicket);
        // The repeated call shows that the answer stays the same once an expired ticket has been
        // presented.
        Fails(h.Service.GetLeaderboard(a, new() { StatisticName = "dailymax" }), BackendErrorCode.InvalidSessionTicket);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Best_values_rank_with_consecutive_positions_and_ties_go_to_the_earlier_post(string store)
    {
        using var h = new ServiceHarness(store);
        // Eve, at index 4, posts nothing until the restart. Until then she serves as a reader who
        // is not on the board.
        var players = new[] { "Ann", "Ben", "Cat", "Dan", "Eve" }.Select(h.Player).ToArray();
        h.Post(players[0], "dailymax", 50);
        h.Post(players[1], "dailymax", 70);
        h.Post(players[2], "dailymax", 50);   // ties with Ann, posted later
        h.Post(players[3], "dailymax", 10);
        h.Post(players[3], "dailymax", 90);   // improves
        h.Post(players[1], "dailymax", 30);   // lower: Ben keeps 70
        h.Post(players[0], "dailymax", 50);   // equal again: Ann keeps her earlier place

        var board = h.Board(players[4], "dailymax");

        // Positions start at 0 and are not shared: Ann and Cat both have 50 but take 2 and 3.
        Assert.Equal([(0, "Dan", 90), (1, "Ben", 70), (2, "Ann", 50), (3, "Cat", 50)],
            board.Leaderboard.Select(r => (r.Position, r.DisplayName, r.StatValue)));
        Assert.All(board.Leaderboard, r => Assert.Matches("^[0-9A-F]{16}$", r.PlayFabId));
        // Start refers to the position on the whole board and the rows keep it. Asking for 5 rows
        // when 2 remain gives those 2, and starting at 4, just past the end, gives an empty list
        // and not an error.
        Assert.Equal([(2, "Ann", 50), (3, "Cat", 50)], h.Board(players[4], "dailymax", start: 2, count: 5).Leaderboard.Select(r => (r.Position, r.DisplayName, r.StatValue)));
        Assert.Empty(h.Board(players[4], "dailymax", start: 4).Leaderboard);

        // With a window of one row, the row is the player's own. A player without a value gets a
        // successful but empty result.
        var around = Ok(h.Service.GetLeaderboardAroundPlayer(players[2], new() { StatisticName = "dailymax", MaxResultsCount = 1 }));
        Assert.Equal([(3, "Cat", 50)], around.Leaderboard.Select(r => (r.Position, r.DisplayName, r.StatValue)));
        var none = Ok(h.Service.GetLeaderboardAroundPlayer(players[4], new() { StatisticName = "dailymax", MaxResultsCount = 1 }));
        Assert.Empty(none.Leaderboard);

        // The rebuilt index gives the same order, and later posts still rank after earlier equal ones.
        h.Restart();
        // Eve ties with Ann and Cat but comes after both, so the order of earlier posts has to
        // survive in the store and not just in memory.
        h.Post(players[4], "dailymax", 50);
        Assert.Equal(["Dan", "Ben", "Ann", "Cat", "Eve"], h.Board(players[0], "dailymax").Leaderboard.Select(r => r.DisplayName));
    }

    /// <summary>
    /// A bad name fails both calls. A negative value fails just the post, since a read carries no
    /// value, and a bad start or count fails just the read.
    /// </summary>
    [Theory]
    // name, value, start, count -> whether the post and the read are refused
    [InlineData("nosuchstat", 5, 0, 11, true, true)]
    [InlineData("DAILYMAX", 5, 0, 11, true, true)]
    [InlineData("dailymax'; DELETE FROM statistic_values;--", 5, 0, 11, true, true)]
    [InlineData("", 5, 0, 11, true, true)]
    [InlineData("dailymax", -1, 0, 11, true, false)]
    [InlineData("dailymax", int.MinValue, 0, 11, true, false)]
    [InlineData("dailymax", 5, -1, 11, false, true)]
    [InlineData("dailymax", 5, 0, 0, false, true)]
    [InlineData("dailymax", 5, 0, 101, false, true)]
    public void Bad_statistic_names_values_and_pages_are_refused_with_invalid_params(string name, int value, int start, int count, bool postRefused, bool readRefused)
    {
        using var h = new ServiceHarness("sqlite");
        var t = h.Player("Ann");
        h.Post(t, "dailymax", 7);

        var post = h.Service.UpdatePlayerStatistics(t, new() { Statistics = [new() { StatisticName = name, Value = value }] });
        var read = h.Service.GetLeaderboard(t, new() { StatisticName = name, StartPosition = start, MaxResultsCount = count });

        Assert.Equal(postRefused ? BackendErrorCode.InvalidParams : BackendErrorCode.Success, post.IsSuccess ? BackendErrorCode.Success : post.Error!.Error);
        Assert.Equal(readRefused ? BackendErrorCode.InvalidParams : BackendErrorCode.Success, read.IsSuccess ? BackendErrorCode.Success : read.Error!.Error);
        // One expectation fits all rows: a refused post changes nothing, and an accepted 5 is
        // below the best value of 7.
        Assert.Equal([7], h.Board(t, "dailymax").Leaderboard.Select(r => r.StatValue));
    }

    [Fact]
    public void An_update_with_one_bad_entry_changes_nothing()
    {
        using var h = new ServiceHarness("sqlite");
        var t = h.Player("Ann");

        // The valid entry comes first, so a service that applied entries one by one would leave a
        // 5 behind. The empty board at the end shows that the call succeeds or fails as a whole.
        Fails(h.Service.UpdatePlayerStatistics(t, new() { Statistics = [new() { StatisticName = "dailymax", Value = 5 }, new() { StatisticName = "bogus", Value = 5 }] }), BackendErrorCode.InvalidParams);
        Fails(h.Service.UpdatePlayerStatistics(t, new() { Statistics = [] }), BackendErrorCode.InvalidParams);
        Fails(h.Service.UpdatePlayerStatistics(t, new() { Statistics = null }), BackendErrorCode.InvalidParams);

        Assert.Empty(h.Board(t, "dailymax").Leaderboard);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Crossing_a_reset_boundary_starts_a_new_version_and_keeps_the_old_one_readable(string store)
    {
        using var h = new ServiceHarness(store);
        h.Clock.Set(new DateTime(2026, 3, 15, 23, 59, 59, DateTimeKind.Utc)); // Sunday, last second of the week
        var ann = h.Player("Ann");
        var ben = h.Player("Ben");
        h.Post(ann, "dailymax", 500);
        h.Post(ann, "weeklymax", 500);
        h.Post(ann, "monthlymax", 500);
        var day0 = h.Board(ben, "dailymax");
        Assert.Equal(new DateTime(2026, 3, 16, 0, 0, 0, DateTimeKind.Utc), day0.NextReset);

        // The one-second step crosses the daily and weekly boundaries but not the monthly one.
        // Midnight itself already belongs to the new period.
        h.Clock.Set(new DateTime(2026, 3, 16, 0, 0, 0, DateTimeKind.Utc)); // Monday 00:00
        // The new values are lower than the old 500 on purpose: with best-value statistics, 100
        // can show only where a new version has begun.
        h.Post(ann, "dailymax", 100);
        h.Post(ann, "weeklymax", 100);
        h.Post(ann, "monthlymax", 100);
        h.Post(ben, "dailymax", 200);

        var day1 = h.Board(ben, "dailymax");
        Assert.Equal(day0.Version + 1, day1.Version);
        Assert.Equal([("Ben", 200), ("Ann", 100)], day1.Leaderboard.Select(r => (r.DisplayName, r.StatValue)));
        Assert.Equal(new DateTime(2026, 3, 17, 0, 0, 0, DateTimeKind.Utc), day1.NextReset);
        Assert.Equal([100], h.Board(ben, "weeklymax").Leaderboard.Select(r => r.StatValue));
        Assert.Equal([500], h.Board(ben, "monthlymax").Leaderboard.Select(r => r.StatValue)); // same month: the best stays

        var old = h.Board(ben, "dailymax", version: day0.Version);
        Assert.Equal([("Ann", 500)], old.Leaderboard.Select(r => (r.DisplayName, r.StatValue)));
        // A closed version has no reset ahead of it, so NextReset is null. A version number that
        // does not exist is refused instead of giving an empty board.
        Assert.Null(old.NextReset);
        Fails(h.Service.GetLeaderboard(ben, new() { StatisticName = "dailymax", Version = 99 }), BackendErrorCode.InvalidParams);

        // After a restart the versions and their rows are still there, and the old one loads from the store.
        h.Restart();
        Assert.Equal(day1.Version, h.Board(ben, "dailymax").Version);
        Assert.Equal([("Ann", 500)], h.Board(ben, "dailymax", version: day0.Version).Leaderboard.Select(r => (r.DisplayName, r.StatValue)));
        Assert.Equal([("Ben", 200), ("Ann", 100)], h.Board(ben, "dailymax").Leaderboard.Select(r => (r.DisplayName, r.StatValue)));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Closed_versions_read_in_turn_by_many_readers_load_once_each_and_stay_cached(string store)
    {
        using var h = new ServiceHarness(store);
        var ann = h.Player("Ann");
        // Four days: versions 0 to 2 of the daily statistic close, 3 is open.
        for (var day = 0; day < 4; day++)
        {
            h.Clock.Set(ServiceHarness.Start.AddDays(day));
            // Logs in again after each clock change, so the ticket used for the reads below was
            // issued at the final time.
            ann = h.DeviceLogin("device-Ann").SessionTicket!;
            h.Post(ann, "dailymax", 100 + day);
        }
        // The posting service is closed before another one opens the same database, so the closed
        // versions must be loaded from the store and cannot be left over in its memory.
        h.Service.Dispose();
        var loads = new ConcurrentDictionary<int, int>();
        // The wrapper reports store calls to this callback, which counts loads by version. It
        // takes the version from the second argument, so reordering the parameters of
        // LoadStatisticVersionAsync would break the cast. The counter is concurrent because the
        // readers run in parallel.
        using var service = new BackendService(ProbedStore.Wrap(h.Db.OpenStore(), (method, args) =>
        {
            if (method.Name == nameof(IBackendStore.LoadStatisticVersionAsync)) loads.AddOrUpdate((int)args[1]!, 1, (_, n) => n + 1);
        }), h.Options, h.Clock, logger: h.Log);

        // Each round sends 12 reads at once, and (i + round) % 3 gives each closed version 4 of
        // them. Readers therefore meet on a version that is not loaded yet in the first round, and
        // find it cached in the later ones.
        for (var round = 0; round < 3; round++)
        {
            var reads = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() =>
                service.GetLeaderboardAsync(ann, new GetLeaderboardRequest { StatisticName = "dailymax", Version = (i + round) % 3, MaxResultsCount = 10 }))));
            Assert.True(reads.All(r => r.IsSuccess), string.Join("\n", h.Log.Lines));
            // Version n was written on day n with the value 100 + n, so the value shows whether
            // the right version was returned.
            Assert.All(reads, r => Assert.Equal(100 + Ok(r).Version, Assert.Single(Ok(r).Leaderboard).StatValue));
        }

        // 36 reads lead to 3 loads, one for each closed version. The open version 3 must not
        // appear in the counts.
        Assert.Equal([(0, 1), (1, 1), (2, 1)], loads.OrderBy(l => l.Key).Select(l => (l.Key, l.Value)));
    }

    /// <summary>
    /// The posts 5, 9, 3 give 9 as the maximum, 3 as the last and 17 as the sum. A sum that would
    /// pass int.MaxValue stops there instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(StatisticAggregation.Max, new[] { 5, 9, 3 }, 9)]
    [InlineData(StatisticAggregation.Last, new[] { 5, 9, 3 }, 3)]
    [InlineData(StatisticAggregation.Sum, new[] { 5, 9, 3 }, 17)]
    [InlineData(StatisticAggregation.Sum, new[] { int.MaxValue, 9 }, int.MaxValue)]
    public void Aggregation_is_configuration(StatisticAggregation aggregation, int[] posts, int expected)
    {
        // These options define a single statistic, which is why dailymax is refused further down.
        // Its period is Never, so its board has no next reset.
        var options = new BackendOptions { Statistics = [new StatisticDefinition("custom", aggregation, StatisticResetPeriod.Never)] };
        using var h = new ServiceHarness("sqlite", options);
        var t = h.Player("Ann");

        foreach (var v in posts) h.Post(t, "custom", v);
        // Several entries for one statistic in one call combine in order too.
        var other = h.Player("Ben");
        Ok(h.Service.UpdatePlayerStatistics(other, new() { Statistics = posts.Select(v => new StatisticUpdate { StatisticName = "custom", Value = v }).ToList() }));

        Assert.All(h.Board(t, "custom").Leaderboard, r => Assert.Equal(expected, r.StatValue));
        Assert.Null(h.Board(t, "custom").NextReset);
        Fails(h.Service.GetLeaderboard(t, new() { StatisticName = "dailymax" }), BackendErrorCode.InvalidParams);
        h.Restart();
        Assert.All(h.Board(t, "custom").Leaderboard, r => Assert.Equal(expected, r.StatValue));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Concurrent_posts_leave_the_index_equal_to_the_store(string store)
    {
        using var h = new ServiceHarness(store);
        var tickets = Enumerable.Range(0, 20).Select(i => h.Player("P" + i.ToString("D2"))).ToArray();

        // 400 posts over 20 players make 20 for each, with up to 8 running at once, so posts for
        // one player can overlap as well as posts for different players.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // 7919 shares no factor with 1000, so the 400 values are distinct and scattered: i = 1
            // gives 919, i = 2 gives 838. Halving them for the weekly statistic brings ties, since
            // 838 and 839 both give 419.
            var value = (i * 7919) % 1000;
            Ok(h.Service.UpdatePlayerStatistics(tickets[i % tickets.Length], new()
            {
                Statistics = [new() { StatisticName = "dailymax", Value = value }, new() { StatisticName = "weeklymax", Value = value / 2 }],
            }));
        });
        // Taken before the restart, so this is the answer of the running index. The comparison
        // below is by sequence, so the order of equal values must match too.
        var live = h.Board(tickets[0], "dailymax", count: 100).Leaderboard.Select(r => (r.PlayFabId, r.StatValue)).ToList();
        var liveWeek = h.Board(tickets[0], "weeklymax", count: 100).Leaderboard.Select(r => (r.PlayFabId, r.StatValue)).ToList();

        h.Restart();

        Assert.Equal(20, live.Count);
        Assert.Equal(live, h.Board(tickets[0], "dailymax", count: 100).Leaderboard.Select(r => (r.PlayFabId, r.StatValue)));
        Assert.Equal(liveWeek, h.Board(tickets[0], "weeklymax", count: 100).Leaderboard.Select(r => (r.PlayFabId, r.StatValue)));
        // Pairs each row with the next one to check that values never rise down the board;
        // agreement between the two lists alone would not prove the order.
        Assert.True(live.Zip(live.Skip(1)).All(p => p.First.StatValue >= p.Second.StatValue));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Concurrent_posts_across_midnight_leave_both_days_equal_to_the_store(string store)
    {
        using var h = new ServiceHarness(store);
        h.Clock.Set(new DateTime(2026, 3, 11, 23, 59, 59, DateTimeKind.Utc));
        var tickets = Enumerable.Range(0, 20).Select(i => h.Player("P" + i.ToString("D2"))).ToArray();
        // The version is noted before the posts, because once midnight has passed a read without a
        // version returns the new day.
        var yesterday = h.Board(tickets[0], "dailymax").Version;

        var started = 0;
        // Exactly one post gets the count 150, so the clock is moved once. At most 7 others are
        // running then, so at least 142 posts are already finished on the old day and 250 have yet
        // to start, which is why neither board can be empty.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // The day ends while posts are in flight (counted in start order, as the loop hands out its indexes in
            // ranges): the first post to see midnight starts the new version.
            if (Interlocked.Increment(ref started) == 150) h.Clock.Set(new DateTime(2026, 3, 12, 0, 0, 0, DateTimeKind.Utc));
            h.Post(tickets[i % tickets.Length], "dailymax", (i * 7919) % 1000);
        });
        // Null reads the current version and a number reads that one. The function goes through
        // the harness each time, so after the restart it asks the new service.
        List<(string?, int)> Rows(int? version) =>
            h.Board(tickets[0], "dailymax", count: 100, version: version).Leaderboard.Select(r => (r.PlayFabId, r.StatValue)).ToList();
        var liveToday = Rows(null);
        var liveYesterday = Rows(yesterday);

        h.Restart();

        // Several threads may meet midnight together, yet the version must go up by one and no
        // more.
        Assert.Equal(yesterday + 1, h.Board(tickets[0], "dailymax").Version);
        Assert.NotEmpty(liveToday);
        Assert.NotEmpty(liveYesterday);
        Assert.Equal(liveToday, Rows(null));
        Assert.Equal(liveYesterday, Rows(yesterday));
    }

    [Fact]
    public void A_store_refuses_a_different_identity_key_instead_of_losing_its_logins()
    {
        using var h = new ServiceHarness("sqlite");
        var first = h.DeviceLogin("dev").PlayFabId;
        // Closes the running service so that the next one opens the store on its own.
        h.Service.Dispose();

        var other = new BackendOptions { IdentityKey = Convert.ToBase64String(new byte[32]) };
        // The key is checked when the service is constructed, so the mismatch stops it before any
        // login is served.
        Assert.Throws<InvalidOperationException>(() => new BackendService(h.Db.OpenStore(), other, h.Clock));

        // The refused start must leave the store as it was: with the harness's own options the
        // device still reaches its first account.
        h.Restart();
        Assert.Equal(first, h.DeviceLogin("dev").PlayFabId);
    }

    /// <summary>
    /// A name check that refuses names containing the given word in any case. True means allowed,
    /// so with "bad" the name "so bad" gives false and "so good" gives true.
    /// </summary>
    private sealed class RefuseContaining(string word) : INameCheck
    {
        public bool IsAllowed(string trimmedName) => !trimmedName.Contains(word, StringComparison.OrdinalIgnoreCase);
    }
}

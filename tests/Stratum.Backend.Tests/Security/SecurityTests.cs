/*
 * Checks password hashing, keyed identity hashing and session tickets through their return values
 * alone, with no store or service. Each test builds its own inputs and shares no state, so they
 * can run in any order.
 */
using Stratum.Backend.Security;

namespace Stratum.Backend.Tests.Security;

public class SecurityTests
{
    [Fact]
    public void A_password_hash_verifies_only_its_password_and_names_its_parameters()
    {
        var stored = PasswordHasher.Hash("correct horse", 1000);

        Assert.StartsWith("pbkdf2-sha256$1000$", stored);
        Assert.DoesNotContain("correct horse", stored);
        Assert.True(PasswordHasher.Verify("correct horse", stored));
        Assert.False(PasswordHasher.Verify("correct hors", stored));
        // Hashing the same password with the same count gives a new string each time, so stored
        // values can't be compared with each other; only Verify can match them.
        Assert.NotEqual(stored, PasswordHasher.Hash("correct horse", 1000));
    }

    /// <summary>
    /// Each row must give false, since an exception from Verify would also fail the test. "AAAA" is
    /// valid Base64 (three bytes), so the md5 and -5 rows turn on the scheme and the count.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("md5$1000$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$-5$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64!$AAAA")]
    [InlineData("pbkdf2-sha256$1000$AAAA")]
    public void A_malformed_stored_hash_never_verifies(string stored)
    {
        Assert.False(PasswordHasher.Verify("anything", stored));
    }

    [Fact]
    public void Identity_hashes_depend_on_key_kind_and_id()
    {
        var a = new IdentityHasher(new byte[32]);
        var b = new IdentityHasher(Enumerable.Repeat((byte)1, 32).ToArray());

        Assert.Equal(a.Hash(CredentialKind.Custom, "x"), a.Hash(CredentialKind.Custom, "x"));
        Assert.NotEqual(a.Hash(CredentialKind.Custom, "x"), a.Hash(CredentialKind.AndroidDevice, "x"));
        Assert.NotEqual(a.Hash(CredentialKind.Custom, "x"), b.Hash(CredentialKind.Custom, "x"));
        // Throws matches the exact type, so an exception derived from ArgumentException would fail
        // here.
        Assert.Throws<ArgumentException>(() => new IdentityHasher(new byte[16]));
    }

    [Fact]
    public void Tickets_are_256_random_bits_and_stored_only_as_a_hash()
    {
        var t1 = SessionTickets.NewTicket();
        var t2 = SessionTickets.NewTicket();

        Assert.NotEqual(t1, t2);
        Assert.Equal(43, t1.Length); // 32 bytes in unpadded Base64url
        Assert.Equal(32, SessionTickets.HashOf(t1).Length);
        Assert.NotEqual(System.Text.Encoding.UTF8.GetBytes(t1)[..32], SessionTickets.HashOf(t1));
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Stratum.Backend.Security;

/// <summary>
/// Session tickets: 256 random bits, Base64url text. Only their SHA-256 is stored, so the store cannot hand
/// out a usable ticket; a plain hash is enough because the ticket itself has full entropy.
/// </summary>
public static class SessionTickets
{
    /// <summary>Longest text accepted as a ticket before any work is done on it.</summary>
    public const int MaxTicketLength = 128;

    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashOf(string ticket) => SHA256.HashData(Encoding.UTF8.GetBytes(ticket));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

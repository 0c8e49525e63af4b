using System.Security.Cryptography;
using System.Text;

namespace Stratum.Backend.Security;

/// <summary>Kinds of login identifiers kept per player. The value is stored; do not renumber.</summary>
public enum CredentialKind : short
{
    AndroidDevice = 1,
    Custom = 2,
}

/// <summary>
/// Keyed hash (HMAC-SHA256) of device and custom ids: the store can match a login without holding the id.
/// A copy of the store alone reveals nothing only when the key is configured from outside it; a key the
/// service generated for itself is kept in the store's meta table.
/// </summary>
public sealed class IdentityHasher
{
    private readonly byte[] key;

    public IdentityHasher(byte[] key)
    {
        if (key.Length < 32) throw new ArgumentException("identity key must be at least 32 bytes", nameof(key));
        this.key = (byte[])key.Clone();
    }

    public byte[] Hash(CredentialKind kind, string id)
    {
        var bytes = Encoding.UTF8.GetBytes(((short)kind).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + id);
        return HMACSHA256.HashData(key, bytes);
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Xiangqi.Core.Protocols.Online;

namespace Xiangqi.Server.Accounts;

/// <summary>
/// Players' names and secrets. A registered player proves itself by a random secret of 256 bits that the
/// server hands out once; the server keeps only its SHA-256 hash (a secret that random needs no slow hash),
/// and compares hashes in constant time.
/// </summary>
public static class PlayerAccounts
{
    /// <summary>A new secret: 32 random bytes in base64url, 43 characters.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool Matches(string secret, string hash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(HashOf(secret)), Encoding.ASCII.GetBytes(hash));

    /// <summary>
    /// Why <paramref name="name"/> cannot be a player's name, or null when it can: 2 to 16 letters (Chinese
    /// ones too), digits, '_' or '-'; nothing invisible, nothing that turns the text's direction.
    /// </summary>
    public static string? NameFault(string name)
    {
        var length = new StringInfo(name).LengthInTextElements;
        if (length is < OnlineProtocol.MinNameLength or > OnlineProtocol.MaxNameLength)
        {
            return $"a name has {OnlineProtocol.MinNameLength} to {OnlineProtocol.MaxNameLength} characters";
        }

        return name.EnumerateRunes().All(r => Rune.IsLetterOrDigit(r) || r.Value is '_' or '-')
            ? null
            : "a name has letters, digits, '_' and '-' only";
    }

    /// <summary>The key of a name: names differing only in case are the same player.</summary>
    public static string KeyOf(string name) => name.ToLowerInvariant();

    /// <summary>A guest's name: 游客 and four digits.</summary>
    public static string GuestName() => $"游客{RandomNumberGenerator.GetInt32(10000):D4}";

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

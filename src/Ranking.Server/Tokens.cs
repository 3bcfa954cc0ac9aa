using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Ranking.Server;

/// <summary>Player ids and secret tokens. Only the SHA-256 of a token is ever stored.</summary>
public static class Tokens
{
    /// <summary>A new player id: 16 random bytes as 32 lower-case hex digits.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A new token: 32 random bytes, base64url.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool IsId(string? id)
    {
        if (id is not { Length: 32 }) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Whether the presented token hashes to the stored hash; constant time in the contents.</summary>
    public static bool Matches(string? presented, byte[]? storedHash)
    {
        if (presented == null || storedHash is not { Length: 32 }) return false;
        return CryptographicOperations.FixedTimeEquals(Hash(presented), storedHash);
    }

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }

    /// <summary>The avatar number of a player, derived from the id.</summary>
    public static int Avatar(string id) => Convert.ToInt32(id[..2], 16) % 8;
}

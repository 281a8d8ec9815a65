using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Pocketfall.Services.Security;

/// <summary>Session tokens and identifiers. Tokens are 32 random bytes in base64url; only their SHA-256 is stored.</summary>
internal static class Tokens
{
    public const int TokenLength = 43; // 32 bytes in unpadded base64url

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>128 random bits as 32 lower-case hex digits: player and match ids.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>True when <paramref name="token"/> has the shape of a token this service hands out.</summary>
    public static bool LooksLikeToken(ReadOnlySpan<char> token)
    {
        if (token.Length != TokenLength)
            return false;
        foreach (var c in token)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return false;
        }
        return true;
    }

    /// <summary>The token of an "Authorization: Bearer ..." header, or null when there is none.</summary>
    public static string? FromAuthorization(string? header)
    {
        if (header is null)
            return null;
        var value = header.AsSpan().Trim();
        const string scheme = "Bearer ";
        if (value.Length <= scheme.Length || !value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = value[scheme.Length..].Trim();
        return LooksLikeToken(token) ? token.ToString() : null;
    }
}

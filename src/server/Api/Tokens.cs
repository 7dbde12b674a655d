using System.Security.Cryptography;
using System.Text;

namespace Rollbound.Server.Api;

/// <summary>
/// Player tokens: 256 random bits, handed out once and kept only as a SHA-256 hash. A token that
/// long cannot be guessed, so a fast hash is enough and a stolen database holds no usable token.
/// </summary>
public static class Tokens
{
    public static string New() => Base64UrlEncode(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The token of an "Authorization: Bearer …" header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string prefix = "Bearer ";
        if (header == null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    private static string Base64UrlEncode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

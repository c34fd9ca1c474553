using System.Security.Cryptography;
using System.Text;

namespace Driftlink.Board.Players;

/// <summary>Players' secrets: 32 random bytes shown once, kept only as their SHA-256 hash.</summary>
public static class Tokens
{
    public static (string token, byte[] hash) New()
    {
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (token, Hash(token));
    }

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>The hash of the request's bearer token; null when it carries none.</summary>
    public static byte[]? FromRequest(HttpRequest request)
    {
        string? token = BearerToken(request);
        return token == null ? null : Hash(token);
    }

    public static string? BearerToken(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        const string scheme = "Bearer ";
        if (header == null || header.Length <= scheme.Length || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string token = header[scheme.Length..].Trim();
        // A token is 43 characters; anything far longer is not one and is not hashed.
        return token.Length is > 0 and <= 128 ? token : null;
    }

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ludo.Service.Identity;

/// <summary>
/// A short-lived signed statement: Base64url of a small JSON payload, ".", Base64url of its HMAC-SHA256.
/// Used for identity proofs ("this caller proved they own that name") and for room join keys.
/// </summary>
public static class SignedToken
{
    public const int MaxLength = 1024;

    /// <summary>Payload: a kind, a subject, a free text, an id (for single use) and the expiry in UTC ticks.</summary>
    public readonly record struct Claims(string Kind, string Subject, string Extra, string Id, long ExpiresTicks);

    public static string Issue(byte[] key, Claims c)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("k", c.Kind);
            w.WriteString("s", c.Subject);
            w.WriteString("x", c.Extra);
            w.WriteString("j", c.Id);
            w.WriteNumber("e", c.ExpiresTicks);
            w.WriteEndObject();
        }
        var payload = B64(ms.ToArray());
        return payload + "." + B64(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(payload)));
    }

    /// <summary>Checks signature, kind and expiry; false for anything else, never an exception.</summary>
    public static bool TryRead(byte[] key, string? token, string kind, long nowTicks, out Claims claims)
    {
        claims = default;
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength) return false;
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return false;
        var payload = token[..dot];
        var sig = FromB64(token[(dot + 1)..]);
        if (sig == null) return false;
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(payload));
        if (!CryptographicOperations.FixedTimeEquals(expected, sig)) return false;
        var json = FromB64(payload);
        if (json == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            claims = new Claims(r.GetProperty("k").GetString() ?? "", r.GetProperty("s").GetString() ?? "",
                r.GetProperty("x").GetString() ?? "", r.GetProperty("j").GetString() ?? "", r.GetProperty("e").GetInt64());
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return false;
        }
        return claims.Kind == kind && claims.ExpiresTicks > nowTicks;
    }

    public static string NewId() => B64(RandomNumberGenerator.GetBytes(16));

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromB64(string text)
    {
        if (text.Length > MaxLength) return null;
        var s = text.Replace('-', '+').Replace('_', '/');
        s = (s.Length % 4) switch { 2 => s + "==", 3 => s + "=", 0 => s, _ => "" };
        if (s.Length == 0) return null;
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}

/*
 * Signs and checks short-lived sign-in tokens with one shared secret, keeping no record of the
 * tokens it has issued. Issue encodes provider, account id and expiry as a payload and appends a
 * signature over that encoded text. Validate splits the token, recomputes the signature over the
 * text it received, and only then compares the fields with what the login claims. LoginHandler
 * calls Validate before it builds an account's identity. A token is accepted only by an instance
 * holding the same secret, and until its expiry.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tonk.Server.Hosting;

namespace Tonk.Server.Accounts;

/// <summary>
/// Issues and checks the sign-in tokens that prove an account id at login:
/// base64url(payload JSON) "." base64url(HMAC-SHA256(secret, payload part)).
/// </summary>
public sealed class IdTokenService
{
    private readonly byte[] _secret;
    private readonly IServerClock _clock;
    private readonly TimeSpan _lifetime;

    public IdTokenService(string secret, IServerClock clock, TimeSpan lifetime)
    {
        if (string.IsNullOrEmpty(secret)) throw new ArgumentException("The token secret is empty.", nameof(secret));
        _secret = Encoding.UTF8.GetBytes(secret);
        _clock = clock;
        _lifetime = lifetime;
    }

    public TimeSpan Lifetime => _lifetime;

    public string Issue(string provider, string accountId, out DateTimeOffset expires)
    {
        expires = _clock.UtcNow + _lifetime;
        var payload = new JsonObject { ["p"] = provider, ["sub"] = accountId, ["exp"] = expires.ToUnixTimeSeconds() };
        var body = Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>Checks signature, expiry, provider and account id; the error says which failed (never the token).</summary>
    public bool Validate(string? token, string provider, string accountId, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(token)) { error = "missing"; return false; }
        var dot = token.IndexOf('.');
        // Exactly one dot, with text before it: no dot gives -1, an empty payload part gives 0,
        // and a second dot makes the two searches differ.
        if (dot <= 0 || dot != token.LastIndexOf('.')) { error = "malformed"; return false; }
        var body = token[..dot];
        byte[] signature;
        JsonObject? payload;
        try
        {
            signature = FromBase64Url(token[(dot + 1)..]);
            payload = JsonNode.Parse(FromBase64Url(body)) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            error = "malformed";
            return false;
        }
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(body))) { error = "bad signature"; return false; }
        if (payload is null) { error = "malformed"; return false; }
        if ((string?)payload["p"] != provider) { error = "wrong provider"; return false; }
        if ((string?)payload["sub"] != accountId) { error = "wrong account"; return false; }
        // A missing or non-integer expiry reads as 0, so such a token counts as expired rather
        // than endless.
        var exp = payload["exp"] is JsonValue v && v.TryGetValue<long>(out var e2) ? e2 : 0;
        // The expiry second itself is already too late; as Issue drops fractions, a token can end
        // up to a second before the time it returned.
        if (_clock.UtcNow.ToUnixTimeSeconds() >= exp) { error = "expired"; return false; }
        return true;
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_secret, Encoding.ASCII.GetBytes(body));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Base64Url trimmed: 43 characters get one '=', while a multiple
        // of four gets none.
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    public override string ToString() => "IdTokenService";
}

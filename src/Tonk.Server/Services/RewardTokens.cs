using System.Security.Cryptography;
using System.Text;
using Tonk.Server.Hosting;

namespace Tonk.Server.Services;

/// <summary>
/// Signed proofs of finished videos: "v1|player|network|unit|nonce|issued" with an HMAC-SHA256 over it
/// under the server's reward secret. A token is valid for its player only, for a limited time, once: its nonce
/// is spent in the shared database (<see cref="IRewardStore"/>), so no other node pays it again.
/// </summary>
public sealed class RewardTokens
{
    public const string SecretFile = "reward.secret";

    private readonly byte[] _key;
    private readonly IServerClock _clock;
    private readonly TimeSpan _lifetime;
    private readonly IRewardStore _store;

    public RewardTokens(string secret, IServerClock clock, TimeSpan lifetime, IRewardStore store)
    {
        if (string.IsNullOrEmpty(secret)) throw new ArgumentException("The reward secret is empty.", nameof(secret));
        _key = Encoding.UTF8.GetBytes(secret);
        _clock = clock;
        _lifetime = lifetime;
        _store = store;
    }

    public string Issue(string player, string network, string unit)
    {
        var nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        var body = string.Join('|', "v1", player, network, unit, nonce, _clock.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var bytes = Encoding.UTF8.GetBytes(body);
        return Base64Url(bytes) + "." + Base64Url(HMACSHA256.HashData(_key, bytes));
    }

    /// <summary>Whether the token is genuine, fresh, for this player and not used yet; a valid token is used up by this call.</summary>
    public async Task<bool> TryRedeemAsync(string? token, string playerId)
    {
        if (!TryRead(token, out var fields) || fields[1] != playerId) return false;
        var issued = DateTimeOffset.FromUnixTimeSeconds(long.Parse(fields[5], System.Globalization.CultureInfo.InvariantCulture));
        var now = _clock.UtcNow;
        if (now - issued > _lifetime || issued - now > TimeSpan.FromMinutes(1)) return false;
        // remembered for as long as the token could still be shown
        return await _store.TrySpendAsync(fields[4], issued + _lifetime + TimeSpan.FromMinutes(1), now);
    }

    private bool TryRead(string? token, out string[] fields)
    {
        fields = Array.Empty<string>();
        if (token is not { Length: > 0 and < 1024 }) return false;
        var dot = token.IndexOf('.');
        if (dot <= 0) return false;
        byte[] body, mac;
        try
        {
            body = FromBase64Url(token[..dot]);
            mac = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException) { return false; }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(_key, body))) return false;
        fields = Encoding.UTF8.GetString(body).Split('|');
        return fields.Length == 6 && fields[0] == "v1" && long.TryParse(fields[5], out _);
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(t + new string('=', (4 - t.Length % 4) % 4));
    }
}

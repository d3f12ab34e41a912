using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tonk.Server.Realtime;

/// <summary>
/// A random token per logged-in session, given with the login answer ("sessionToken"), so an HTTP request
/// (a picture upload) can prove it comes from a player logged in right now. It dies with its session.
/// </summary>
public sealed class SessionTokens
{
    public const string Field = "sessionToken";
    private const string ItemKey = "session-token";
    private readonly ConcurrentDictionary<string, PlayerSession> _byToken = new(StringComparer.Ordinal);

    public string Issue(PlayerSession session)
    {
        Revoke(session);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        _byToken[token] = session;
        session.Items[ItemKey] = token;
        return token;
    }

    /// <summary>The logged-in session holding this token, or null.</summary>
    public PlayerSession? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || !_byToken.TryGetValue(token, out var session)) return null;
        if (session.IsLoggedIn && session.IsConnected) return session;
        _byToken.TryRemove(token, out _);
        return null;
    }

    public void Revoke(PlayerSession session)
    {
        if (session.Items.TryRemove(ItemKey, out var token) && token is string t) _byToken.TryRemove(t, out _);
    }
}

using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tonk.Server.Realtime;

/// <summary>Holds the one live session of each logged-in player.</summary>
public sealed class SessionRegistry : ISessionRegistry
{
    private readonly ConcurrentDictionary<string, PlayerSession> _byPlayer = new(StringComparer.Ordinal);
    private readonly ILogger<SessionRegistry> _log;

    public SessionRegistry(ILogger<SessionRegistry> log) => _log = log;

    public event Action<PlayerSession>? Disconnected;
    public event Action<PlayerSession>? LoggedIn;

    public IPlayerChannel? Find(string playerId) =>
        _byPlayer.TryGetValue(playerId, out var s) && s.IsConnected ? s : null;

    public PlayerSession? FindSession(string playerId) => _byPlayer.TryGetValue(playerId, out var s) ? s : null;

    public IEnumerable<IPlayerChannel> All => _byPlayer.Values.Where(s => s.IsConnected).ToArray();

    public int Count => _byPlayer.Count;

    /// <summary>Makes the session the player's live one; returns the session it replaced, if any.</summary>
    internal PlayerSession? Bind(PlayerSession session)
    {
        PlayerSession? previous = null;
        _byPlayer.AddOrUpdate(session.PlayerId, session, (_, old) =>
        {
            previous = ReferenceEquals(old, session) ? null : old;
            return session;
        });
        if (previous is not null) previous.Replaced = true;
        return previous;
    }

    /// <summary>Forgets a session when its socket is gone; only the live one raises Disconnected.</summary>
    internal void Unbind(PlayerSession session)
    {
        if (session.PlayerId.Length == 0) return;
        // A replaced session is not a disconnect: the player is still here on the newer one.
        if (((ICollection<KeyValuePair<string, PlayerSession>>)_byPlayer).Remove(new(session.PlayerId, session)))
            Raise(Disconnected, session);
    }

    /// <summary>
    /// Gives up a live session for one of the same player elsewhere (a login on another node): like a replaced
    /// one, it raises nothing. False when it was not the live one.
    /// </summary>
    internal bool Evict(PlayerSession session)
    {
        if (!((ICollection<KeyValuePair<string, PlayerSession>>)_byPlayer).Remove(new(session.PlayerId, session))) return false;
        session.Replaced = true;
        return true;
    }

    internal void RaiseLoggedIn(PlayerSession session) => Raise(LoggedIn, session);

    private void Raise(Action<PlayerSession>? handlers, PlayerSession session)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<PlayerSession>>())
        {
            try { handler(session); }
            catch (Exception e) { _log.LogError(e, "A session listener failed for {Session}", session.SessionId); }
        }
    }
}

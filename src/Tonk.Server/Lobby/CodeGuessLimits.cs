using System.Collections.Concurrent;
using Tonk.Server.Hosting;

namespace Tonk.Server.Lobby;

/// <summary>
/// Wrong private codes: a few per minute are normal typing mistakes; beyond that the player pauses for a
/// while, so nobody can walk through the codes to find other people's tables.
/// </summary>
internal sealed class CodeGuessLimits(IServerClock clock, int failuresPerMinute, TimeSpan coolOff)
{
    private readonly SlidingQuota _failures = new(clock, Math.Max(1, failuresPerMinute), TimeSpan.FromMinutes(1));
    private readonly ConcurrentDictionary<string, DateTimeOffset> _pausedUntil = new(StringComparer.Ordinal);

    public bool IsPaused(string playerId)
    {
        if (!_pausedUntil.TryGetValue(playerId, out var until)) return false;
        if (clock.UtcNow < until) return true;
        _pausedUntil.TryRemove(playerId, out _);
        return false;
    }

    public void Failed(string playerId)
    {
        if (!_failures.TryTake(playerId)) _pausedUntil[playerId] = clock.UtcNow + coolOff;
    }
}

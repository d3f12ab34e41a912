namespace Tonk.Server.Tables;

/// <summary>How many items each player has waiting, capped; a table has few players, so one lock is enough.</summary>
internal sealed class PerPlayerQuota(int perPlayer)
{
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public bool TryReserve(string playerId)
    {
        lock (_counts)
        {
            _counts.TryGetValue(playerId, out var n);
            if (n >= perPlayer) return false;
            _counts[playerId] = n + 1;
            return true;
        }
    }

    public void Release(string playerId)
    {
        lock (_counts)
        {
            if (!_counts.TryGetValue(playerId, out var n)) return;
            if (n <= 1) _counts.Remove(playerId);
            else _counts[playerId] = n - 1;
        }
    }
}

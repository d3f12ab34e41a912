namespace Tonk.Server.Hosting.Cluster;

/// <summary>The socket address a node gives players, as the bootstrap answers it.</summary>
public sealed record FrontNodeEndpoint(string Host, string Port, string Proto);

/// <summary>One live front node as the directory last saw it.</summary>
public sealed record FrontNodeLoad(string Silo, FrontNodeEndpoint Endpoint, int Sessions, int Tables, bool Draining);

/// <summary>Picks the front node a new player should connect to.</summary>
public interface IFrontNodeChooser
{
    /// <summary>The least loaded live node that takes players; null when none is known yet.</summary>
    FrontNodeEndpoint? Choose();
}

/// <summary>
/// Least sessions first, from the directory's last read. Players sent to a node since that read count towards it,
/// so a burst of bootstraps between two reads spreads over the nodes instead of piling onto one.
/// </summary>
public sealed class LeastLoadedChooser : IFrontNodeChooser
{
    private readonly object _gate = new();
    private IReadOnlyList<FrontNodeLoad> _nodes = [];
    private Dictionary<string, int> _sentSinceRead = new(StringComparer.Ordinal);

    public IReadOnlyList<FrontNodeLoad> Nodes
    {
        get { lock (_gate) return _nodes; }
    }

    /// <summary>A fresh read of the live nodes replaces the last one (and the players counted since).</summary>
    public void Update(IReadOnlyList<FrontNodeLoad> live)
    {
        lock (_gate)
        {
            _nodes = live;
            _sentSinceRead = new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    public FrontNodeEndpoint? Choose()
    {
        lock (_gate)
        {
            FrontNodeLoad? best = null;
            var bestLoad = int.MaxValue;
            foreach (var node in _nodes)
            {
                if (node.Draining) continue;
                var load = node.Sessions + _sentSinceRead.GetValueOrDefault(node.Silo);
                // ties go to the lower name, so every node answers alike
                if (load < bestLoad || (load == bestLoad && best is not null && string.CompareOrdinal(node.Silo, best.Silo) < 0))
                {
                    best = node;
                    bestLoad = load;
                }
            }
            if (best is null) return null;
            _sentSinceRead[best.Silo] = _sentSinceRead.GetValueOrDefault(best.Silo) + 1;
            return best.Endpoint;
        }
    }
}

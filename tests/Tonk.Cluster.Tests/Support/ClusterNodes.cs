using System.Diagnostics;

namespace Tonk.Cluster.Tests.Support;

/// <summary>Three game server nodes on loopback sharing one fresh PostgreSQL schema, up and in one cluster.</summary>
public sealed class ClusterNodes : IAsyncDisposable
{
    /// <summary>Quick rounds: short deals, turns and pauses, so a test sees whole rounds within seconds.</summary>
    public static readonly string[] FastPacing =
    [
        "Tonk:Config:RST=0", "Tonk:Config:NRT=0", "Tonk:Config:STT=5", "Tonk:Game:CountdownSeconds=0.5",
        "Tonk:Game:DealDelaySeconds=0.05", "Tonk:Game:DealSecondsPerCard=0", "Tonk:Game:RevealSeconds=0",
        "Tonk:Game:EndEventSeconds=0.05", "Tonk:Game:NextRoundSeconds=0.5", "Tonk:Game:BotThinkSeconds=0.05",
        "Tonk:Game:TurnSeconds=5", "Tonk:StopGraceSeconds=5",
    ];

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "tonk-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly List<NodeProcess> _nodes = [];

    private ClusterNodes(ClusterDatabase database) => Database = database;

    public ClusterDatabase Database { get; }
    public IReadOnlyList<NodeProcess> Nodes => _nodes;

    public static async Task<ClusterNodes> StartAsync(int count = 3, params string[] settings)
    {
        var cluster = new ClusterNodes(ClusterDatabase.Create());
        try
        {
            // all at once, as an operator's service manager would: the first start creates the tables
            for (var i = 0; i < count; i++)
                cluster._nodes.Add(NodeProcess.Start("node-" + (char)('a' + i), cluster.Database.ConnectionString,
                    Path.Combine(cluster._dataRoot, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), FastPacing.Concat(settings)));
            await cluster.WaitUntilAsync(async () =>
            {
                foreach (var node in cluster._nodes)
                {
                    if (node.HasExited) throw new InvalidOperationException($"{node} exited:\n{node.Output}");
                    if (await node.HealthAsync() is not { } h || (int?)h["node"]?["activeNodes"] != count) return false;
                }
                return true;
            }, TimeSpan.FromSeconds(90), "the nodes to form one cluster");
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Polls until the condition holds; the failure names what it waited for and what the nodes printed.</summary>
    public async Task<TimeSpan> WaitUntilAsync(Func<Task<bool>> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"waited {limit.TotalSeconds:F0} s for {what}\n" +
                                           string.Join("\n", _nodes.Select(n => $"--- {n}\n{n.Output}")));
            await Task.Delay(100);
        }
        return clock.Elapsed;
    }

    public Task<TimeSpan> WaitUntilAsync(Func<bool> condition, TimeSpan limit, string what) =>
        WaitUntilAsync(() => Task.FromResult(condition()), limit, what);

    public async ValueTask DisposeAsync()
    {
        await Task.WhenAll(_nodes.Select(n => n.DisposeAsync().AsTask()));
        Database.Dispose();
        try { Directory.Delete(_dataRoot, recursive: true); }
        catch (IOException) { }
    }
}

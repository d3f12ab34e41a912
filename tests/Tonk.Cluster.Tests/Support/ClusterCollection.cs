namespace Tonk.Cluster.Tests.Support;

/// <summary>The cluster tests run one after another: each starts three nodes, and the machine is shared.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}

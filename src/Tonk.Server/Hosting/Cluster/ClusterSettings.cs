namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// "Tonk:Cluster": whether this node joins a cluster of nodes sharing one database, and the ports its silo uses.
/// Without it the server runs one private silo on loopback.
/// </summary>
public sealed class ClusterSettings
{
    public const string Section = "Tonk:Cluster";

    public bool Enabled { get; set; }
    /// <summary>Silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; }
    /// <summary>Port for Orleans clients; 0 runs no gateway.</summary>
    public int GatewayPort { get; set; }
}

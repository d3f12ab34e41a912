using System.Net;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// "Tonk:Cluster": whether this node joins a cluster of nodes sharing one database, and the ports its silo uses.
/// Without it the server runs one private silo on loopback.
/// </summary>
public sealed class ClusterSettings
{
    public const string Section = "Tonk:Cluster";
    public const int DefaultSiloPort = 11111;

    public bool Enabled { get; set; }
    /// <summary>Silo-to-silo port; 0 picks a free one (alone), 11111 in a cluster.</summary>
    public int SiloPort { get; set; }
    /// <summary>Port for Orleans clients; 0 runs no gateway (the game needs none: every node is a silo).</summary>
    public int GatewayPort { get; set; }
    /// <summary>Nodes with the same id and database form one cluster; another id on the same database is another cluster.</summary>
    public string ClusterId { get; set; } = "tonk";
    /// <summary>
    /// The address other nodes reach this node's silo at, and the only one it listens on. Loopback (the default)
    /// suits nodes on one machine; across machines it is this machine's address on the cluster's private network.
    /// </summary>
    public string? AdvertisedAddress { get; set; }
    /// <summary>Certificate every node of the cluster shares (PFX, or PEM with <see cref="TlsKeyPath"/>): silo traffic is TLS
    /// and a peer must present this same certificate.</summary>
    public string? TlsCertificatePath { get; set; }
    public string? TlsKeyPath { get; set; }
    public string? TlsCertificatePassword { get; set; }
    /// <summary>Lets a node listen beyond loopback without the cluster certificate (a network nobody else reaches).</summary>
    public bool AllowPlainNetwork { get; set; }

    public int EffectiveSiloPort => SiloPort > 0 ? SiloPort : DefaultSiloPort;

    /// <summary>This node's address and silo port as a name (its bots' accounts carry it).</summary>
    public string NodeTag => EffectiveAdvertisedAddress.ToString().Replace('.', '-').Replace(':', '-') + "-" + EffectiveSiloPort;

    public IPAddress EffectiveAdvertisedAddress =>
        string.IsNullOrWhiteSpace(AdvertisedAddress) ? IPAddress.Loopback
        : IPAddress.TryParse(AdvertisedAddress.Trim(), out var ip) ? ip
        : throw new InvalidOperationException($"Tonk:Cluster:AdvertisedAddress \"{AdvertisedAddress}\" is not an IP address.");

    /// <summary>Throws a message naming the setting when cluster mode cannot start as configured.</summary>
    public void Validate(DatabaseSettings database)
    {
        if (!Enabled) return;
        if (!database.IsPostgres)
            throw new InvalidOperationException(
                "Tonk:Cluster:Enabled is true, but the nodes of a cluster share their data: set Tonk:Database:Provider=postgres " +
                "and Tonk:Database:ConnectionString.");
        database.Validate();
        if (string.IsNullOrWhiteSpace(ClusterId) || ClusterId.Length > 100)
            throw new InvalidOperationException("Tonk:Cluster:ClusterId must be a name of 1 to 100 characters.");
        foreach (var (name, port) in new[] { ("SiloPort", SiloPort), ("GatewayPort", GatewayPort) })
            if (port is < 0 or > 65535) throw new InvalidOperationException($"Tonk:Cluster:{name} {port} is not a port number.");
        if (GatewayPort > 0 && GatewayPort == EffectiveSiloPort)
            throw new InvalidOperationException("Tonk:Cluster:GatewayPort must differ from Tonk:Cluster:SiloPort.");
        // silo messages carry game state and run grain calls: off this machine they need the shared certificate
        if (!IPAddress.IsLoopback(EffectiveAdvertisedAddress) && string.IsNullOrEmpty(TlsCertificatePath) && !AllowPlainNetwork)
            throw new InvalidOperationException(
                $"Tonk:Cluster:AdvertisedAddress is {EffectiveAdvertisedAddress}, reachable from other machines: set " +
                "Tonk:Cluster:TlsCertificatePath (one certificate shared by the nodes) or, on a network nobody else reaches, " +
                "Tonk:Cluster:AllowPlainNetwork=true.");
    }

    public override string ToString() =>
        Enabled ? $"cluster {ClusterId} at {EffectiveAdvertisedAddress}:{EffectiveSiloPort} (tls {(TlsCertificatePath is null ? "off" : "on")})" : "alone";
}

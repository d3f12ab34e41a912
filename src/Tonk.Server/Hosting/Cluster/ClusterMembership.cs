using System.Net;
using Npgsql;
using Orleans.Configuration;
using Orleans.Connections.Security;
using Orleans.Hosting;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// How a node finds the other nodes of its cluster: Orleans' membership table in the shared PostgreSQL database,
/// a silo listening only on the advertised address, and TLS with one shared certificate when one is set.
/// </summary>
public static class ClusterMembership
{
    /// <summary>The ADO.NET provider name Orleans loads Npgsql by.</summary>
    public const string NpgsqlInvariant = "Npgsql";

    public static void Configure(ISiloBuilder silo, ClusterSettings cluster, DatabaseSettings database)
    {
        cluster.Validate(database);
        var connectionString = database.ConnectionString!;
        try { ClusterSchema.EnsureAsync(connectionString).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            // the connection string holds a password: the message names the setting, never its value
            throw new InvalidOperationException("The cluster database (Tonk:Database:ConnectionString) cannot be reached or set up: " + e.Message, e);
        }

        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = cluster.ClusterId;
            o.ServiceId = SiloHosting.ServiceId;
        });
        silo.UseAdoNetClustering(o =>
        {
            o.Invariant = NpgsqlInvariant;
            o.ConnectionString = connectionString;
        });

        var address = cluster.EffectiveAdvertisedAddress;
        var siloPort = cluster.EffectiveSiloPort;
        silo.Configure<EndpointOptions>(o =>
        {
            o.AdvertisedIPAddress = address;
            o.SiloPort = siloPort;
            o.GatewayPort = cluster.GatewayPort;
            // the advertised address only: a node meant for loopback is not reachable from the network
            o.SiloListeningEndpoint = new IPEndPoint(address, siloPort);
            o.GatewayListeningEndpoint = cluster.GatewayPort > 0 ? new IPEndPoint(address, cluster.GatewayPort) : null;
        });
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            // a killed node's players wait for its tables to come back: find out within seconds, not the default half minute
            o.ProbeTimeout = TimeSpan.FromSeconds(2);
            o.NumMissedProbesLimit = 2;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(5);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
            o.DefunctSiloExpiration = TimeSpan.FromHours(1);
        });

        if (TlsCertificate.Load(cluster.TlsCertificatePath, cluster.TlsKeyPath, cluster.TlsCertificatePassword) is { } certificate)
        {
            var thumbprint = certificate.Thumbprint;
            silo.UseTls(certificate, o =>
            {
                o.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
                o.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
                // one certificate for the whole cluster: a peer proves it is a node by holding it, whoever signed it
                o.RemoteCertificateValidation = (remote, _, _) =>
                    remote is not null && string.Equals(remote.Thumbprint, thumbprint, StringComparison.OrdinalIgnoreCase);
            });
        }
    }
}

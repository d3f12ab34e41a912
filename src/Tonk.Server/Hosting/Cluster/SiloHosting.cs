using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// The silo every server process runs beside its web host. Alone (the desktop, a standalone server without cluster
/// settings, every test) it is a private one-silo cluster on loopback: free ports and a cluster id of its own, so
/// any number of them run side by side on one machine.
/// </summary>
public static class SiloHosting
{
    public const string ServiceId = "tonk";

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        var cluster = options.Cluster;
        // the silo comes up while the web host does, instead of after it
        builder.Services.Configure<HostOptions>(o => o.ServicesStartConcurrently = true);
        builder.UseOrleans(silo =>
        {
            if (cluster.Enabled) ClusterMembership.Configure(silo, cluster, options.Database);
            else UseLocalSilo(silo, cluster);
        });
    }

    private static void UseLocalSilo(ISiloBuilder silo, ClusterSettings cluster)
    {
        var siloPort = cluster.SiloPort > 0 ? cluster.SiloPort : FreePort();
        silo.UseLocalhostClustering(siloPort, cluster.GatewayPort, serviceId: ServiceId, clusterId: "tonk-" + Guid.NewGuid().ToString("N"));
        silo.Configure<EndpointOptions>(o =>
        {
            o.AdvertisedIPAddress = IPAddress.Loopback;
            o.GatewayPort = cluster.GatewayPort;
        });
    }

    /// <summary>A loopback port nothing listens on now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

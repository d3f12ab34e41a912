using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Serialization;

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
        builder.UseOrleans(silo => Configure(silo, cluster, options.Database, options.ConfigureSilo));
        var ready = new SiloReadiness();
        builder.Services.AddSingleton(ready);
        if (!cluster.Enabled) StartInBackground(builder.Services, ready);
        else ready.Started(Task.CompletedTask);
    }

    /// <summary>The silo of one node: how it finds the others (or none) and how grain calls carry our records.</summary>
    public static void Configure(ISiloBuilder silo, ClusterSettings cluster, DatabaseSettings database, Action<ISiloBuilder>? clustering = null)
    {
        // records of other areas (players, table options) travel as JSON: they carry no Orleans attributes
        silo.Services.AddSerializer(s => s.AddJsonSerializer(isSupported: JsonCarried.Contains));
#pragma warning disable ORLEANSEXP003
        // a table must never run twice: the strongly consistent directory keeps one activation while silos come and go
        silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
        if (cluster.Enabled) ClusterMembership.Configure(silo, cluster, database);
        else if (clustering is not null) clustering(silo);
        else UseLocalSilo(silo, cluster);
    }

    private static readonly HashSet<Type> JsonCarried = [typeof(Accounts.PlayerRecord), typeof(Tables.TableOptions)];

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

    /// <summary>
    /// A private silo starts while the web host already serves: nothing before a table (the login, the lobby's
    /// lists) needs it, and the desktop's first screen should not wait for it. Table requests wait on
    /// <see cref="SiloReadiness"/>.
    /// </summary>
    private static void StartInBackground(IServiceCollection services, SiloReadiness ready)
    {
        var orleans = services.Last(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.Namespace == "Orleans.Hosting");
        services.Remove(orleans);
        // built on the background thread too: the silo's service graph is large
        services.AddSingleton<IHostedService>(sp => new BackgroundStart(
            () => (IHostedService)ActivatorUtilities.CreateInstance(sp, orleans.ImplementationType!), ready,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Silo")));
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte> HandedOut = new();

    /// <summary>
    /// A loopback port nothing listens on now. The silo binds it a moment later, so it is drawn below the
    /// system's range for outgoing connections (which could take it meanwhile) and never handed out twice in one
    /// process (test servers start side by side).
    /// </summary>
    public static int FreePort()
    {
        var high = Math.Min(32768, EphemeralLow());
        const int low = 20000;
        for (var attempt = 0; attempt < 200 && high > low; attempt++)
        {
            var port = Random.Shared.Next(low, high);
            if (!HandedOut.TryAdd(port, 0)) continue;
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException) { /* taken: draw again */ }
        }
        using var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return ((IPEndPoint)any.LocalEndpoint).Port;
    }

    private static int EphemeralLow()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])[' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 32768;
        }
    }

    private sealed class BackgroundStart(Func<IHostedService> create, SiloReadiness ready, ILogger log) : IHostedService
    {
        private IHostedService? _silo;

        public Task StartAsync(CancellationToken cancellationToken)
        {
            var starting = Task.Run(() => (_silo = create()).StartAsync(CancellationToken.None), CancellationToken.None);
            starting.ContinueWith(t => log.LogError(t.Exception, "The silo did not start; tables cannot open"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            ready.Started(starting);
            return Task.CompletedTask;
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            try { await ready.Task.WaitAsync(cancellationToken); }
            catch (Exception) { return; /* never started: nothing to stop */ }
            await _silo!.StopAsync(cancellationToken);
        }
    }
}

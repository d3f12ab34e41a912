using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tonk.Server.Hosting;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Metrics;
using Tonk.Server.Realtime;

namespace Tonk.Server.Http;

/// <summary>The bootstrap, the reachability check, health and metrics.</summary>
public static class PublicEndpoints
{
    /// <summary>The address clients fetch to test that the network is up.</summary>
    public const string PingPath = "/ping";

    public static void MapPublicEndpoints(this IEndpointRouteBuilder app)
    {
        // The bootstrap answer is always enciphered, whatever the socket setting.
        app.MapGet("/chooseServer", (BootstrapDocument doc, ServerSecrets secrets) =>
            Results.Text(secrets.Cipher.Encrypt(doc.Build().ToJsonString()), "text/plain"));

        app.MapGet(PingPath, () => Results.Text("ok", "text/plain"));

        app.MapGet("/health", (ServerMetrics metrics, IServerClock clock, StartTime started, ISessionRegistry sessions, NodeStatus node) =>
        {
            var self = node.Node();
            return Results.Json(new JsonObject
            {
                // a draining node still answers, but load balancers should send nobody new
                ["status"] = self["draining"]!.GetValue<bool>() ? "draining" : "ok",
                ["uptimeSeconds"] = (long)(clock.UtcNow - started.At).TotalSeconds,
                ["connections"] = metrics.Connections,
                ["sessions"] = sessions.Count,
                ["tables"] = metrics.Tables,
                ["node"] = self,
            });
        });

        // figures of the running server are the operator's: this machine, or anyone holding the admin token
        app.MapGet("/metrics", async (HttpContext http, ServerOptions options, ServerMetrics metrics, ISessionRegistry sessions, NodeStatus node) =>
            !Admin.AdminEndpoints.IsLoopback(http) && Admin.AdminEndpoints.CheckToken(http, options) is { } denied ? denied : Results.Json(new JsonObject
        {
            ["node"] = node.Node(),
            ["grains"] = await node.GrainsAsync(),
            ["nodes"] = node.Nodes(),
            ["connections"] = metrics.Connections,
            ["sessions"] = sessions.Count,
            ["tables"] = metrics.Tables,
            ["roundsPerMinute"] = metrics.RoundsPerMinute,
            ["roundsTotal"] = metrics.RoundsTotal,
            ["requestsTotal"] = metrics.RequestsTotal,
            ["requestLatencyMs"] = new JsonObject
            {
                ["p50"] = metrics.LatencyPercentile(50),
                ["p90"] = metrics.LatencyPercentile(90),
                ["p99"] = metrics.LatencyPercentile(99),
            },
            // collections and the time the process stood still for them: a latency spike's first suspect
            ["gc"] = new JsonObject
            {
                ["gen0"] = GC.CollectionCount(0),
                ["gen1"] = GC.CollectionCount(1),
                ["gen2"] = GC.CollectionCount(2),
                ["pauseMs"] = Math.Round(GC.GetTotalPauseDuration().TotalMilliseconds, 1),
            },
        }));
    }
}

/// <summary>When this server started (for uptime).</summary>
public sealed record StartTime(DateTimeOffset At);

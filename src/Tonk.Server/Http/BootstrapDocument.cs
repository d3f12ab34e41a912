using System.Text.Json.Nodes;
using Tonk.Server.Admin;
using Tonk.Server.Hosting;

namespace Tonk.Server.Http;

/// <summary>The configuration the client fetches before connecting: where to connect and how to behave.</summary>
public sealed class BootstrapDocument(ServerOptions options, MaintenanceState maintenance, ListenAddress listen,
    Hosting.Cluster.IFrontNodeChooser? frontNodes = null)
{
    /// <summary>Where this node itself tells players to connect.</summary>
    public Hosting.Cluster.FrontNodeEndpoint Self() => new(
        options.PublicHost is { Length: > 0 } h ? h : listen.Uri.Host,
        options.PublicPort is { Length: > 0 } p ? p : listen.Uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        // a server listening with TLS never tells clients to speak plain http to it
        listen.Uri.Scheme == "https" ? "https" : options.Proto is { Length: > 0 } proto ? proto : listen.Uri.Scheme);

    public JsonObject Build()
    {
        var c = options.Config;
        var config = new JsonObject
        {
            ["STT"] = c.STT,
            ["RST"] = c.RST,
            ["AV"] = c.AV,
            ["IV"] = c.IV,
            ["NRT"] = c.NRT,
            ["FRONTEND_LOG"] = c.FRONTEND_LOG,
            ["IS_IOS_OPEN_ADD"] = c.IS_IOS_OPEN_ADD,
            ["IA"] = c.IA,
            ["RA"] = c.RA,
            ["DAILY_BONUS"] = new JsonArray(c.EffectiveDailyBonus.Select(v => (JsonNode)v).ToArray()),
            ["BootAmountSlot"] = new JsonArray(c.EffectiveBootAmountSlot.Select(v => (JsonNode)v).ToArray()),
        };
        maintenance.WriteBootstrap(config);
        // in a cluster, the least loaded live node; alone (or before the cluster is known), this one
        var target = frontNodes?.Choose() ?? Self();
        return new JsonObject
        {
            ["host"] = target.Host,
            ["port"] = target.Port,
            ["proto"] = target.Proto,
            ["config"] = config,
        };
    }
}

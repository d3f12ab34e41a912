using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Server.Hosting;
using Tonk.Server.Realtime;

namespace Tonk.Server.Admin;

/// <summary>
/// Operator commands, reachable only from this machine and only with the admin token
/// ("Authorization: Bearer &lt;token&gt;"). Without a configured token they are off.
/// </summary>
public static class AdminEndpoints
{
    public static void MapAdminEndpoints(this IEndpointRouteBuilder app)
    {
        // POST {"start": ISO time, "end": ISO time, "message"?: text, "now"?: bool}: schedule and announce maintenance.
        app.MapPost("/admin/maintenance", async (HttpContext http, ServerOptions options, MaintenanceState state,
            ISessionRegistry sessions, ILoggerFactory logs) =>
        {
            if (Deny(http, options) is { } denied) return denied;
            JsonObject? body;
            try { body = await JsonNode.ParseAsync(http.Request.Body) as JsonObject; }
            catch (JsonException) { body = null; }
            if (body is null) return Results.BadRequest(new JsonObject { ["error"] = "Send a JSON object." });
            var start = MaintenanceState.ParseOrNull(Text(body["start"]));
            var end = MaintenanceState.ParseOrNull(Text(body["end"]));
            if (start is null || end is null || end < start)
                return Results.BadRequest(new JsonObject { ["error"] = "Give \"start\" and \"end\" as ISO times, end not before start." });
            var now = body["now"] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
            state.Schedule(start.Value, end.Value, Text(body["message"]), now);
            var pushed = Broadcast(state, sessions);
            logs.CreateLogger("Tonk.Admin").LogInformation("Maintenance scheduled {Start} to {End}; told {Count} sessions",
                MaintenanceState.Format(start.Value), MaintenanceState.Format(end.Value), pushed);
            return Results.Json(new JsonObject { ["ok"] = true, ["sessions"] = pushed, ["maintenance"] = state.MmofData() });
        });

        app.MapDelete("/admin/maintenance", (HttpContext http, ServerOptions options, MaintenanceState state, ISessionRegistry sessions) =>
        {
            if (Deny(http, options) is { } denied) return denied;
            state.Clear();
            var pushed = Broadcast(state, sessions);
            return Results.Json(new JsonObject { ["ok"] = true, ["sessions"] = pushed });
        });
    }

    private static int Broadcast(MaintenanceState state, ISessionRegistry sessions)
    {
        var data = state.MmofData();
        var count = 0;
        foreach (var channel in sessions.All)
        {
            channel.Send(EventCodes.MaintenanceUpdate, data);
            count++;
        }
        return count;
    }

    /// <summary>Null when the caller may proceed; otherwise the refusal to send.</summary>
    internal static IResult? Deny(HttpContext http, ServerOptions options)
    {
        if (string.IsNullOrEmpty(options.AdminToken)) return Results.NotFound();
        if (!IsLoopback(http)) return Results.StatusCode(StatusCodes.Status403Forbidden);
        return CheckToken(http, options);
    }

    /// <summary>
    /// Null when the request carries the admin token. Wrong tokens are counted per address: after a few,
    /// that address is refused for a while even with the right one, so the token cannot be guessed.
    /// </summary>
    internal static IResult? CheckToken(HttpContext http, ServerOptions options)
    {
        if (string.IsNullOrEmpty(options.AdminToken)) return Results.StatusCode(StatusCodes.Status401Unauthorized);
        var guard = http.RequestServices?.GetService<AdminGuard>();
        var address = Remote(http)?.ToString() ?? "";
        if (guard is not null && guard.IsLockedOut(address))
            return Results.Json(new JsonObject { ["error"] = AdminGuard.LockedOutMessage }, statusCode: StatusCodes.Status429TooManyRequests);
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var given = header.StartsWith(scheme, StringComparison.Ordinal) ? header[scheme.Length..].Trim() : "";
        if (CryptographicOperations.FixedTimeEquals(Hash(given), Hash(options.AdminToken))) return null;
        guard?.Failed(address);
        return Results.StatusCode(StatusCodes.Status401Unauthorized);
    }

    internal static bool IsLoopback(HttpContext http) => Remote(http) is { } remote && IPAddress.IsLoopback(remote);

    private static IPAddress? Remote(HttpContext http)
    {
        var remote = http.Connection.RemoteIpAddress;
        return remote is { IsIPv4MappedToIPv6: true } ? remote.MapToIPv4() : remote;
    }

    // Hashing first makes the comparison constant-time regardless of the two lengths.
    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace SocketIo.Server;

public static class SocketIoEndpointExtensions
{
    /// <summary>
    /// Adds the WebSockets middleware and maps <paramref name="server"/> at <paramref name="pattern"/>
    /// (usually "/socket.io/"). Host shutdown closes every connection.
    /// </summary>
    public static IEndpointConventionBuilder MapSocketIo(this WebApplication app, string pattern, SocketIoServer server)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        SocketIoHosting.UseThreadPoolForHttp(app, pattern.TrimEnd('/'));
        return ((IEndpointRouteBuilder)app).MapSocketIo(pattern, server);
    }

    /// <summary>Maps <paramref name="server"/>; the pipeline must already use the WebSockets middleware.</summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, string pattern, SocketIoServer server)
    {
        var lifetime = endpoints.ServiceProvider.GetService<IHostApplicationLifetime>();
        lifetime?.ApplicationStopping.Register(() =>
        {
            // Kestrel waits for open requests on shutdown; closing the sockets first lets it stop promptly.
            server.ShutdownAsync().Wait();
        });
        return endpoints.Map(pattern, server.HandleAsync);
    }
}

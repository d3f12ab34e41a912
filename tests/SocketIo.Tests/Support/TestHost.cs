using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace SocketIo.Tests.Support;

/// <summary>Our server on Kestrel at 127.0.0.1 on a free port.</summary>
public sealed class TestHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestHost(WebApplication app, SocketIoServer server, int port)
    {
        _app = app;
        Server = server;
        Port = port;
    }

    public SocketIoServer Server { get; }
    public int Port { get; }
    public Uri SocketUrl => new($"ws://127.0.0.1:{Port}/socket.io/?EIO=4&transport=websocket");
    public Uri HttpUrl => new($"http://127.0.0.1:{Port}");

    /// <summary>
    /// Frequent pings so a test sees many rounds quickly; a pong may still be two seconds late
    /// before the peer counts as lost, so a busy machine does not drop healthy connections.
    /// </summary>
    public const int PingTimeoutMs = 2000;

    public static SocketIoServerOptions FastOptions() => new()
    {
        PingInterval = TimeSpan.FromMilliseconds(200),
        PingTimeout = TimeSpan.FromMilliseconds(PingTimeoutMs),
        ConnectTimeout = TimeSpan.FromSeconds(5),
        CloseGrace = TimeSpan.FromMilliseconds(500),
    };

    public static async Task<TestHost> StartAsync(SocketIoServerOptions? options = null, Action<SocketIoServer>? setup = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders(); if (Environment.GetEnvironmentVariable("SIO_LOG") == "1") builder.Logging.AddConsole().SetMinimumLevel(LogLevel.Debug);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new SocketIoServer(options ?? FastOptions());
        setup?.Invoke(server);
        app.MapSocketIo("/socket.io/", server);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestHost(app, server, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

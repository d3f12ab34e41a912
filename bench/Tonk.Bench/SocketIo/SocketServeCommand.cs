using System.Runtime;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIo.Server;
using Tonk.Server.Hosting;

namespace Tonk.Bench.SocketIo;

/// <summary>
/// The server side of the socket benchmark, run as its own (pinned) process: <c>--socket-serve library</c>
/// is the SocketIo server alone answering "hb" with "hb" (and echoing "bench"); <c>--socket-serve tonk</c>
/// is the game server as the desktop embeds it, whose heartbeat path answers "hb". Prints "PORT n"; the
/// stdin line "settle" runs a full compacting collection and prints "SETTLED".
/// </summary>
internal static class SocketServeCommand
{
    public static int Run(string[] args)
    {
        string kind = args.FirstOrDefault() ?? "library";
        string? dataDir = null;
        IAsyncDisposable host;
        int port;
        if (kind == "tonk")
        {
            dataDir = Directory.CreateTempSubdirectory("tonk-socket-bench-").FullName;
            var server = EmbeddedServer.StartAsync(new ServerOptions { DataDir = dataDir }).GetAwaiter().GetResult();
            port = server.BaseAddress.Port;
            host = server;
        }
        else if (kind == "library")
        {
            var app = StartLibraryServer();
            port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
            host = app;
        }
        else
        {
            Console.Error.WriteLine($"--socket-serve: unknown server '{kind}' (library or tonk)");
            return 2;
        }

        Console.WriteLine($"PORT {port}");
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line.Trim() == "settle")
            {
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Console.WriteLine("SETTLED");
            }
        }
        host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        if (dataDir is not null)
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { /* a leftover temp folder */ }
        return 0;
    }

    private static WebApplication StartLibraryServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        if (Environment.GetEnvironmentVariable("BENCH_INLINE") == "1")
            builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        var app = builder.Build();
        var server = new SocketIoServer();
        server.OnConnection += c =>
        {
            c.On("hb", _ => c.Emit("hb", (JsonNode?)null));
            c.On("bench", args => c.Emit("bench", args.Count > 0 ? args[0] : null));
        };
        app.MapSocketIo("/socket.io/", server);
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }
}

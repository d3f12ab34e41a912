using System.Runtime;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Tonk.Bench.SocketIo;

/// <summary>
/// The library's side of the socket benchmark, run as its own (pinned) process: <c>--socket-serve</c> is the
/// SocketIo server alone, hosted as the game server hosts it (inline I/O), answering "hb" with "hb" and
/// echoing "bench". Prints "PORT n"; the stdin line "settle" runs a full compacting collection and prints
/// "SETTLED". (The game server itself runs as its own executable; see <see cref="SocketBenchCommand"/>.)
/// </summary>
internal static class SocketServeCommand
{
    public static int Run(string[] args)
    {
        var app = StartLibraryServer();
        int port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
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
        app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        return 0;
    }

    private static WebApplication StartLibraryServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        SocketIoHosting.UseInlineIo(builder);
        var app = builder.Build();
        var server = new SocketIoServer(new SocketIoServerOptions { MaxConnections = 0, InlineEvents = new HashSet<string> { "hb", "bench" } });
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

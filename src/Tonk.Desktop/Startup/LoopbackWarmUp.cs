using System.Net.WebSockets;
using SocketIo.Client;

namespace Tonk.Desktop.Startup;

/// <summary>
/// Sends the embedded server one bootstrap request and opens and closes one socket while the window opens and the
/// pictures load. The first request of a run pays for compiling the HTTP and socket paths on both ends (this is one
/// process); paid here, it is off the way to the first screen.
/// </summary>
internal static class LoopbackWarmUp
{
    public static Task Start(Uri baseAddress) => Task.Run(async () =>
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            using (var http = new HttpClient())
                (await http.GetAsync(new Uri(baseAddress, Tonk.Client.Core.SocketHandler.BootstrapPath), timeout.Token)).Dispose();
            var socketUrl = new Uri($"ws://{baseAddress.Host}:{baseAddress.Port}/socket.io/?EIO=4&transport=websocket");
            await using var socket = new SocketIoClient(socketUrl);
            await socket.ConnectAsync(timeout.Token);
        }
        // A warm-up that fails only costs the time it meant to save.
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or WebSocketException or InvalidOperationException)
        {
        }
    });
}

using System.Net.WebSockets;
using System.Text;

namespace Tonk.Bench.Server;

/// <summary>
/// A bare Engine.IO/Socket.IO peer for misbehaving on purpose: it joins the main namespace, then sends what it
/// is told and, unless told to read, never reads again (so the server's answers pile up towards it).
/// </summary>
internal sealed class RawSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();

    public static async Task<RawSocket> ConnectAsync(Uri baseAddress)
    {
        var raw = new RawSocket();
        var uri = new Uri($"ws://{baseAddress.Authority}/socket.io/?EIO=4&transport=websocket");
        await raw._ws.ConnectAsync(uri, CancellationToken.None);
        var buffer = new byte[4096];
        await raw._ws.ReceiveAsync(buffer, CancellationToken.None); // the open packet
        await raw.SendTextAsync("40");
        await raw._ws.ReceiveAsync(buffer, CancellationToken.None); // the namespace answer
        return raw;
    }

    public Task SendTextAsync(string text) => _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>An event whose one argument is a text of about <paramref name="chars"/> characters.</summary>
    public Task SendEventAsync(string name, int chars, string prefix = "") =>
        SendTextAsync("42[\"" + name + "\",{\"data\":\"" + prefix + new string('A', Math.Max(0, chars - prefix.Length)) + "\"}]");

    public async ValueTask DisposeAsync()
    {
        try { _ws.Abort(); } catch (Exception) { }
        _ws.Dispose();
        await Task.CompletedTask;
    }
}

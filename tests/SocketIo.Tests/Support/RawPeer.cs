using System.Net.WebSockets;
using System.Text;

namespace SocketIo.Tests.Support;

/// <summary>A bare WebSocket that speaks the wire format by hand, to poke the server with exact frames.</summary>
public sealed class RawPeer : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public static async Task<RawPeer> ConnectAsync(Uri url)
    {
        var peer = new RawPeer();
        peer._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await peer._socket.ConnectAsync(url, CancellationToken.None);
        return peer;
    }

    /// <summary>Connects, reads the open packet and joins "/"; returns the CONNECT answer.</summary>
    public static async Task<(RawPeer Peer, string Open, string Joined)> JoinAsync(Uri url)
    {
        var peer = await ConnectAsync(url);
        string open = await peer.ReceiveAsync() ?? throw new InvalidOperationException("closed before open");
        await peer.SendAsync("40");
        string joined = await peer.ReceiveAsync() ?? throw new InvalidOperationException("closed before join");
        return (peer, open, joined);
    }

    public Task SendAsync(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends one message split into WebSocket fragments of the given sizes (the rest goes last).</summary>
    public async Task SendFragmentedAsync(string text, params int[] sizes)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        int offset = 0;
        foreach (int size in sizes)
        {
            await _socket.SendAsync(bytes.AsMemory(offset, size), WebSocketMessageType.Text, false, CancellationToken.None);
            offset += size;
        }
        await _socket.SendAsync(bytes.AsMemory(offset), WebSocketMessageType.Text, true, CancellationToken.None);
    }

    public Task SendBinaryAsync(byte[] data) =>
        _socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next text message, or null once the server closed the socket.</summary>
    public async Task<string?> ReceiveAsync()
    {
        using var cts = new CancellationTokenSource(Wait.Patience);
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(buffer, cts.Token);
            }
            catch (WebSocketException)
            {
                return null;
            }
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    /// <summary>Reads until the server closes; returns everything received before that.</summary>
    public async Task<List<string>> ReceiveUntilClosedAsync()
    {
        var all = new List<string>();
        while (await ReceiveAsync() is { } text)
            all.Add(text);
        return all;
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        await Task.CompletedTask;
    }
}

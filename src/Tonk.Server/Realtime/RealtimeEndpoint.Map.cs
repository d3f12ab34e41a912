using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using SocketIo.Server;

namespace Tonk.Server.Realtime;

public sealed partial class RealtimeEndpoint
{
    /// <summary>Maps the Socket.IO server at /socket.io/ and gives each connection its session.</summary>
    public void Map(WebApplication app, SocketIoServer server)
    {
        server.OnConnection += connection =>
        {
            var session = Open(new SocketIoLink(connection));
            // The heartbeat is answered on the spot, ahead of the session's queue: it only proves the socket lives.
            connection.On(Tonk.Protocol.EventCodes.Socket.Heartbeat, _ => connection.Emit(Tonk.Protocol.EventCodes.Socket.Heartbeat, (JsonNode?)null));
            // The connection runs its handlers one at a time, so one player's requests keep their order.
            connection.OnAny((name, args, _) =>
                new ValueTask(OnEventAsync(session, name, args.Count > 0 ? args[0] : null)));
            connection.Disconnected += _ => Closed(session);
        };
        app.MapSocketIo(Path, server);
    }

    private sealed class SocketIoLink(SocketIoConnection connection) : ISessionLink
    {
        public string Id => connection.Id;
        public bool IsOpen => connection.IsConnected;
        public System.Net.IPAddress? RemoteAddress => connection.RemoteAddress;

        public Task EmitAsync(string eventName, JsonNode? payload)
        {
            connection.Emit(eventName, payload);
            return Task.CompletedTask;
        }

        public void HoldSends() => connection.HoldSends();
        public void ReleaseSends() => connection.ReleaseSends();

        public Task CloseAsync() => connection.DisconnectAsync();
    }
}

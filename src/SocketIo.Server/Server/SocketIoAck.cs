using System.Text.Json.Nodes;
using SocketIo.Protocol;

namespace SocketIo.Server;

/// <summary>Answers one event that asked for an acknowledgement. Only the first answer is sent.</summary>
public sealed class SocketIoAck
{
    private readonly SocketIoConnection _connection;
    private int _sent;

    internal SocketIoAck(SocketIoConnection connection, long id)
    {
        _connection = connection;
        Id = id;
    }

    public long Id { get; }

    public void Send(params JsonNode?[] args)
    {
        if (Interlocked.Exchange(ref _sent, 1) == 0)
            _connection.EnqueueFrame(PacketCodec.BuildAckFrame(_connection.Namespace, Id, args));
    }
}

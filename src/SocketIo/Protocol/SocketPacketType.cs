namespace SocketIo.Protocol;

/// <summary>Socket.IO 5 packet types; the digit after the Engine.IO message digit.</summary>
public enum SocketPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

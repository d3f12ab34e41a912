namespace SocketIo.Protocol;

/// <summary>Engine.IO 4 packet types; the digit that opens every text frame.</summary>
public enum EnginePacketType
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}

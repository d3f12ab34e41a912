namespace SocketIo.Server;

/// <summary>Reasons given to <see cref="SocketIoConnection.Disconnected"/>.</summary>
public static class DisconnectReasons
{
    public const string TransportClose = "transport close";
    public const string TransportError = "transport error";
    public const string ParseError = "parse error";
    public const string PingTimeout = "ping timeout";
    public const string MessageTooBig = "message too big";
    public const string ServerDisconnect = "server namespace disconnect";
    public const string ClientDisconnect = "client namespace disconnect";
    public const string ServerShutdown = "server shutting down";
    public const string SendQueueFull = "send queue full";
    public const string ConnectTimeout = "connect timeout";
    /// <summary>A packet for a namespace the client has not joined, or a second CONNECT for one it has.</summary>
    public const string ForcedServerClose = "forced server close";
}

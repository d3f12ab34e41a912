namespace Tonk.Client.Core;

// What the connection's state machine asks of the transport, and the views tests and tools read.
public sealed partial class SocketHandler
{
    public const float HeartbeatSeconds = Connection.HeartbeatSeconds;
    public const float ReconnectAttemptWait = Connection.ReconnectAttemptWait;

    /// <summary>Heartbeats in a row that got no reply.</summary>
    public int MissedHeartbeats => Connection.MissedHeartbeats;
    /// <summary>Heartbeats sent and replies received since launch.</summary>
    public int HeartbeatsSent => Connection.HeartbeatsSent;
    public int HeartbeatReplies => Connection.HeartbeatReplies;
    /// <summary>Reconnect sequences started since launch.</summary>
    public int ReconnectsStarted => Connection.ReconnectsStarted;

    internal ClientSettings Settings => _settings;
    internal bool Online => State is { isInternetActive: true };
    internal bool OnLoginScreen => State is { currentState: UIState.Login };
    internal void EmitHeartbeat() => socket?.Emit(Tonk.Protocol.EventCodes.Socket.Heartbeat, null);
    internal void CloseSocket() => socket?.Close();
    internal void LoginAgain() => State?.Hooks.LoginUser?.Invoke();
    internal void LogInfo(string line) => Log.Info(line);
    internal void LogWarning(string line) => Log.Warning(line);
}

using System.Collections;
using Engine.Timing;

namespace Tonk.Client.Core;

/// <summary>Where the one game connection stands.</summary>
public enum ConnectionPhase
{
    /// <summary>Before the socket first opens (bootstrap, first connect).</summary>
    Connecting,
    /// <summary>The socket is open and nobody is logged in (start-up, the login screen).</summary>
    Open,
    /// <summary>A login request is out; after a reconnect this is the re-login.</summary>
    LoggingIn,
    /// <summary>Logged in: the login answer arrived.</summary>
    Ready,
    /// <summary>The socket was lost; the frame check starts the reconnect.</summary>
    Lost,
    /// <summary>The reconnect attempts are running.</summary>
    Reconnecting,
    /// <summary>The maintenance screen holds the client off the server.</summary>
    Maintenance,
}

/// <summary>
/// The connection's state machine: every transition and every timer behind it (the heartbeat, the
/// reconnect attempts, the re-login watchdog) live here. GS's <c>isSocketDisconnect</c>, <c>onceTry</c>
/// and <c>isReloginCalled</c> are read-only views of it. Runs on the main thread, its timers on the
/// real-time clock of the transport's game.
/// </summary>
public sealed class Connection
{
    public const float HeartbeatSeconds = 3f;
    public const float OfflineHeartbeatSeconds = 1f;
    public const float ReconnectFirstWait = 1f;
    public const float ReconnectOfflineWait = 0.5f;
    public const float ReconnectAttemptWait = 3f;

    private readonly SocketHandler _transport;
    private Routine? _reconnect, _watchdog;
    private bool _heartbeatStarted;
    private bool _lostDuringRelogin;
    private bool _lostInMaintenance;
    private ConnectionPhase _beforeMaintenance;

    internal Connection(SocketHandler transport) => _transport = transport;

    public ConnectionPhase Phase { get; private set; } = ConnectionPhase.Connecting;
    /// <summary>The login under way is the one after a reconnect (the flags stay set until its answer).</summary>
    public bool IsRelogin { get; private set; }

    /// <summary>Told of every change (old phase, new phase).</summary>
    public event Action<ConnectionPhase, ConnectionPhase>? Changed;

    // ----- the views the rest of the client reads -----

    private bool Relogging => Phase == ConnectionPhase.LoggingIn && IsRelogin;

    /// <summary>Lost and not yet restored by a login answer (the network overlay shows).</summary>
    public bool IsSocketDisconnect =>
        Phase is ConnectionPhase.Lost or ConnectionPhase.Reconnecting || Relogging ||
        (Phase == ConnectionPhase.Maintenance && _lostInMaintenance);

    /// <summary>A reconnect is running or held off: no second one starts.</summary>
    public bool OnceTry => Phase is ConnectionPhase.Reconnecting or ConnectionPhase.Maintenance || Relogging;

    /// <summary>Back and re-logging in: transport errors wait for the login answer.</summary>
    public bool IsReloginCalled => Relogging;

    /// <summary>Heartbeats in a row that got no reply.</summary>
    public int MissedHeartbeats { get; private set; }
    public int HeartbeatsSent { get; private set; }
    public int HeartbeatReplies { get; private set; }
    /// <summary>Reconnect sequences started since launch.</summary>
    public int ReconnectsStarted { get; private set; }

    // ----- what happens to the connection -----

    /// <summary>The socket opened. Only the first open matters here: the reconnect watches its own.</summary>
    public void SocketOpened()
    {
        if (Phase == ConnectionPhase.Connecting) MoveTo(ConnectionPhase.Open);
    }

    /// <summary>The transport reported an error or a close.</summary>
    public void SocketLost()
    {
        switch (Phase)
        {
            case ConnectionPhase.LoggingIn when IsRelogin:
                // Transport events wait for the login answer; the watchdog starts over at once.
                _lostDuringRelogin = true;
                break;
            case ConnectionPhase.Maintenance:
                _lostInMaintenance = true;
                break;
            case ConnectionPhase.Lost or ConnectionPhase.Reconnecting:
                break;
            default:
                MoveTo(ConnectionPhase.Lost);
                break;
        }
    }

    /// <summary>A login request left (first login, or a login from the login screen).</summary>
    public void LoginSent()
    {
        if (Phase is ConnectionPhase.Open or ConnectionPhase.Ready or ConnectionPhase.LoggingIn && !Relogging)
            MoveTo(ConnectionPhase.LoggingIn, relogin: false);
    }

    /// <summary>The server accepted a login: all clear.</summary>
    public void LoggedIn()
    {
        if (Phase == ConnectionPhase.Maintenance) return;
        StopTimers();
        MoveTo(ConnectionPhase.Ready);
    }

    /// <summary>The maintenance screen opened: no reconnect until it closes.</summary>
    public void EnterMaintenance()
    {
        if (Phase == ConnectionPhase.Maintenance) return;
        StopTimers();
        _beforeMaintenance = Phase;
        _lostInMaintenance = IsSocketDisconnect;
        MoveTo(ConnectionPhase.Maintenance);
    }

    /// <summary>The maintenance screen closed: a socket lost meanwhile is reconnected by the frame check.</summary>
    public void LeaveMaintenance()
    {
        if (Phase != ConnectionPhase.Maintenance) return;
        if (_lostInMaintenance || !_transport.isSocketConnected && _beforeMaintenance != ConnectionPhase.Connecting)
            MoveTo(ConnectionPhase.Lost);
        else
            MoveTo(_beforeMaintenance == ConnectionPhase.Connecting ? ConnectionPhase.Connecting : ConnectionPhase.Open);
    }

    /// <summary>The frame check: a lost connection with no attempt running starts the reconnect.</summary>
    internal void OnFrame()
    {
        if (Phase != ConnectionPhase.Lost) return;
        ReconnectsStarted++;
        MoveTo(ConnectionPhase.Reconnecting);
        _reconnect = _transport.StartRoutine(Reconnect());
    }

    internal void HeartbeatReply() => HeartbeatReplies++;

    /// <summary>Starts the heartbeat (once per run).</summary>
    internal void StartHeartbeat()
    {
        if (_heartbeatStarted) return;
        _heartbeatStarted = true;
        _transport.StartRoutine(Heartbeat());
    }

    // ----- timers -----

    private IEnumerator Heartbeat()
    {
        yield return Wait.RealSeconds(HeartbeatSeconds);
        while (true)
        {
            if (_transport.isSocketConnected && _transport.Online)
            {
                _transport.isPongReceived = false;
                _transport.EmitHeartbeat();
                HeartbeatsSent++;
                yield return Wait.RealSeconds(HeartbeatSeconds);
                if (_transport.isPongReceived || !_transport.isSocketConnected) MissedHeartbeats = 0;   // a close is handled by its own event
                else MissedHeartbeat();
            }
            else
            {
                yield return Wait.RealSeconds(OfflineHeartbeatSeconds);
            }
        }
    }

    // The transport alone can miss a connection that died silently; enough unanswered heartbeats in
    // a row count as a loss. The socket is closed so the reconnect starts from a fresh session.
    private void MissedHeartbeat()
    {
        MissedHeartbeats++;
        if (MissedHeartbeats < Math.Max(1, _transport.Settings.HeartbeatMissesForLoss)) return;
        MissedHeartbeats = 0;
        if (OnceTry) return;
        _transport.LogWarning("[SocketIO] no heartbeat reply; treating the connection as lost");
        MoveTo(ConnectionPhase.Lost);
        _transport.CloseSocket();
    }

    private IEnumerator Reconnect()
    {
        yield return Wait.RealSeconds(ReconnectFirstWait);
        var attempts = 0;
        while (true)
        {
            while (!_transport.Online) yield return Wait.RealSeconds(ReconnectOfflineWait);
            if (_transport.isSocketConnected)
            {
                _reconnect = null;
                Relogin();
                yield break;
            }
            // the first attempt goes back to the same server; after that it may be gone for good, so ask where to go
            if (attempts++ > 0) yield return _transport.AskWhereToReconnect();
            _transport.Connect();
            yield return Wait.RealSeconds(ReconnectAttemptWait);
        }
    }

    /// <summary>Back online: log in again, or on the login screen just clear the flags.</summary>
    private void Relogin()
    {
        _transport.LogInfo("==============>ReLogin");
        if (_transport.OnLoginScreen)
        {
            MoveTo(ConnectionPhase.Open);
            return;
        }
        _lostDuringRelogin = false;
        MoveTo(ConnectionPhase.LoggingIn, relogin: true);
        _transport.LoginAgain();
        _transport.StopRoutine(_watchdog);
        _watchdog = _transport.StartRoutine(WatchRelogin());
    }

    // A re-login whose connection drops, or that gets no answer, would otherwise wait for ever:
    // transport events wait for the login answer. Give it a limit, then start over.
    private IEnumerator WatchRelogin()
    {
        var clock = _transport.Clock;
        double deadline = clock.UnscaledTime + Math.Max(0.5f, _transport.Settings.ReLoginTimeoutSeconds);
        yield return Wait.Until(() => !Relogging || _lostDuringRelogin || clock.UnscaledTime >= deadline);
        _watchdog = null;
        if (!Relogging) yield break;
        _transport.LogWarning(_lostDuringRelogin
            ? "[SocketIO] connection lost during re-login; reconnecting"
            : "[SocketIO] re-login got no answer; reconnecting");
        _lostDuringRelogin = false;
        _transport.CloseSocket();
        MoveTo(ConnectionPhase.Lost);
    }

    private void StopTimers()
    {
        _transport.StopRoutine(_reconnect);
        _transport.StopRoutine(_watchdog);
        _reconnect = _watchdog = null;
        _lostDuringRelogin = false;
    }

    private void MoveTo(ConnectionPhase next, bool relogin = false)
    {
        var previous = Phase;
        Phase = next;
        IsRelogin = next == ConnectionPhase.LoggingIn && relogin;
        if (next != ConnectionPhase.Maintenance) _lostInMaintenance = false;
        if (previous != next) Changed?.Invoke(previous, next);
    }
}

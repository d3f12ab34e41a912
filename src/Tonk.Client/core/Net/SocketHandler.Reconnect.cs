using System.Collections;
using Engine.Timing;

namespace Tonk.Client.Core;

public sealed partial class SocketHandler
{
    public const float HeartbeatSeconds = 3f;
    public const float OfflineHeartbeatSeconds = 1f;
    public const float ReconnectFirstWait = 1f;
    public const float ReconnectOfflineWait = 0.5f;
    public const float ReconnectAttemptWait = 3f;

    /// <summary>Heartbeats in a row that got no reply.</summary>
    public int MissedHeartbeats { get; private set; }
    /// <summary>Heartbeats sent and replies received since launch.</summary>
    public int HeartbeatsSent { get; private set; }
    public int HeartbeatReplies { get; private set; }
    /// <summary>Reconnect sequences started since launch.</summary>
    public int ReconnectsStarted { get; private set; }

    private bool _lostDuringRelogin;
    private Routine? _reloginWatch;

    /// <summary>The application heartbeat: "hb" every 3 s while open and online.</summary>
    private IEnumerator Heartbeat()
    {
        yield return Wait.RealSeconds(HeartbeatSeconds);
        while (true)
        {
            if (isSocketConnected && State is { isInternetActive: true })
            {
                isPongReceived = false;
                socket!.Emit(Tonk.Protocol.EventCodes.Socket.Heartbeat, null);
                HeartbeatsSent++;
                yield return Wait.RealSeconds(HeartbeatSeconds);
                if (isPongReceived || !isSocketConnected) MissedHeartbeats = 0;   // a close is handled by its own event
                else NoteMissedHeartbeat();
            }
            else
            {
                yield return Wait.RealSeconds(OfflineHeartbeatSeconds);
            }
        }
    }

    // The transport alone can miss a connection that died silently; two unanswered heartbeats in a
    // row count as a loss. The socket is closed so the reconnect starts from a fresh session.
    private void NoteMissedHeartbeat()
    {
        MissedHeartbeats++;
        if (MissedHeartbeats < Math.Max(1, _settings.HeartbeatMissesForLoss)) return;
        MissedHeartbeats = 0;
        if (State is not { } gs || gs.isReloginCalled || gs.onceTry) return;
        Log.Warning("[SocketIO] no heartbeat reply; treating the connection as lost");
        gs.isSocketDisconnect = true;
        socket?.Close();
    }

    /// <summary>The frame check: a lost connection with no attempt running starts the reconnect sequence.</summary>
    private void CheckReconnect()
    {
        if (State is not { } gs) return;
        if (!gs.isSocketDisconnect || gs.onceTry) return;
        gs.onceTry = true;
        gs.isReloginCalled = false;
        ReconnectsStarted++;
        StartRoutine(Reconnect());
    }

    private IEnumerator Reconnect()
    {
        yield return Wait.RealSeconds(ReconnectFirstWait);
        while (true)
        {
            while (State is { isInternetActive: false }) yield return Wait.RealSeconds(ReconnectOfflineWait);
            if (isSocketConnected)
            {
                if (State is { } gs) gs.isReloginCalled = true;
                ReLogin();
                yield break;
            }
            Connect();
            yield return Wait.RealSeconds(ReconnectAttemptWait);
        }
    }

    /// <summary>Logs in again after a reconnect; on the login screen only clears the flags.</summary>
    public void ReLogin()
    {
        Log.Info("==============>ReLogin");
        if (State is not { } gs) return;
        if (gs.currentState != UIState.Login)
        {
            _lostDuringRelogin = false;
            gs.Hooks.LoginUser?.Invoke();
            StopRoutine(_reloginWatch);
            _reloginWatch = StartRoutine(WatchRelogin());
            return;
        }
        gs.isSocketDisconnect = false;
        gs.onceTry = false;
        gs.isReloginCalled = false;
    }

    // A re-login whose connection drops, or that gets no answer, would otherwise wait for ever:
    // the flags hide transport events until the login answer. Give it a limit, then start over.
    private IEnumerator WatchRelogin()
    {
        double deadline = Clock.UnscaledTime + Math.Max(0.5f, _settings.ReLoginTimeoutSeconds);
        yield return Wait.Until(() => State is not { isReloginCalled: true } || _lostDuringRelogin || Clock.UnscaledTime >= deadline);
        if (State is not { isReloginCalled: true } gs) yield break;
        Log.Warning(_lostDuringRelogin
            ? "[SocketIO] connection lost during re-login; reconnecting"
            : "[SocketIO] re-login got no answer; reconnecting");
        _lostDuringRelogin = false;
        socket?.Close();
        gs.isSocketDisconnect = true;
        gs.isReloginCalled = false;
        gs.onceTry = false;
    }
}

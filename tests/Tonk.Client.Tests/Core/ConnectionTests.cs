/*
 * Drives a Connection by opening, dropping and silencing the harness's socket and by stepping
 * time, then compares the phases it went through with the flags GS shows. LoggedIn brings a client
 * to Ready, AnswerLogin plays the server's reply, and a Recorder collects later phase changes. The
 * screen held in currentState matters: it decides whether a reopened socket logs in again or stays
 * Open.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using static Tonk.Client.Core.ConnectionPhase;

namespace Tonk.Client.Tests.Core;

/// <summary>The connection's state machine, one transition (or path) per test, with the flags it shows.</summary>
public class ConnectionTests
{
    /// <summary>
    /// Lists the phases entered after it was built, not the one held at that moment, so it is
    /// created once the setup is done.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<ConnectionPhase> Phases = new();
        public Recorder(Connection c) => c.Changed += (_, next) => Phases.Add(next);
    }

    private static (bool Lost, bool OnceTry, bool Relogin) Flags(SpineHarness h) =>
        (h.GS.isSocketDisconnect, h.GS.onceTry, h.GS.isReloginCalled);

    private static void AnswerLogin(SpineHarness h) => h.ServerSends("GL", new JsonObject { ["_id"] = "p1", ["ult"] = "guest" });

    private static SpineHarness LoggedIn()
    {
        var h = new SpineHarness().Connected();
        // Set before any drop, because a reconnect on the Login screen sends no login, while on
        // the Dashboard it does.
        h.GS.currentState = UIState.Dashboard;
        h.GS.SocketHandler_OnSocketEmit("GL", new JsonObject { ["ult"] = "guest" });
        AnswerLogin(h);
        Assert.Equal(Ready, h.Handler.Connection.Phase);
        return h;
    }

    [Fact]
    public void First_open_then_login_then_answer_is_connecting_open_logging_in_ready_with_every_flag_clear()
    {
        using var h = new SpineHarness();
        var c = h.Handler.Connection;
        var log = new Recorder(c);
        Assert.Equal(Connecting, c.Phase);
        h.Connected();
        Assert.Equal(Open, c.Phase);
        h.GS.SocketHandler_OnSocketEmit("GL", new JsonObject { ["ult"] = "guest" });
        // Sending GL is what moves the phase on. A first login is not a re-login, so the flags
        // stay clear, and IsReady is already true before the answer arrives.
        Assert.Equal((LoggingIn, false), (c.Phase, c.IsRelogin));
        Assert.Equal((false, false, false), Flags(h));
        Assert.True(h.Handler.IsReady);
        AnswerLogin(h);
        Assert.Equal(new[] { Open, LoggingIn, Ready }, log.Phases);
        Assert.Equal((false, false, false), Flags(h));
    }

    [Fact]
    public void A_lost_socket_goes_lost_reconnecting_then_re_logging_in_until_the_answer()
    {
        using var h = LoggedIn();
        var c = h.Handler.Connection;
        var log = new Recorder(c);
        h.Socket!.Drop();
        h.Frames(1);
        Assert.Equal(new[] { Lost, Reconnecting }, log.Phases);   // the frame check starts the attempts at once
        Assert.Equal((true, true, false), Flags(h));
        Assert.False(h.Handler.IsReady);
        h.Seconds(5);
        Assert.Equal((LoggingIn, true), (c.Phase, c.IsRelogin));
        // A reopened socket does not clear the lost flag; all three flags hold until the login
        // answer comes.
        Assert.Equal((true, true, true), Flags(h));
        // One GL was sent by LoggedIn and the second by the client itself after the reconnect.
        Assert.Equal(2, h.RequestCount("GL"));
        AnswerLogin(h);
        Assert.Equal(new[] { Lost, Reconnecting, LoggingIn, Ready }, log.Phases);
        Assert.Equal((false, false, false), Flags(h));
    }

    [Fact]
    public void Reconnecting_on_the_login_screen_comes_back_open_without_a_login()
    {
        using var h = new SpineHarness().Connected();
        h.GS.currentState = UIState.Login;
        var log = new Recorder(h.Handler.Connection);
        h.Socket!.Drop();
        h.Seconds(5);
        Assert.Equal(new[] { Lost, Reconnecting, Open }, log.Phases);
        Assert.Equal((false, false, false), Flags(h));
        // With no session to restore, the reconnect ends at Open and clears the flags without
        // waiting for an answer.
        Assert.Equal(0, h.RequestCount("GL"));
    }

    [Fact]
    public void Lost_during_re_login_starts_over_at_once_and_the_events_meanwhile_change_nothing()
    {
        using var h = LoggedIn();
        var c = h.Handler.Connection;
        h.Socket!.Drop();
        h.Seconds(5);
        Assert.True(c.IsRelogin);
        var log = new Recorder(c);
        h.Socket.Drop();                      // lost before the login answer
        h.Frames(2);
        Assert.Equal(new[] { Lost, Reconnecting }, log.Phases);
        // Each drop starts its own reconnect, so the one during the re-login makes two.
        Assert.Equal(2, c.ReconnectsStarted);
        h.Seconds(5);
        Assert.Equal((LoggingIn, true), (c.Phase, c.IsRelogin));
        AnswerLogin(h);
        Assert.Equal(Ready, c.Phase);
    }

    /// <summary>
    /// No login was answered before the drop here; being on the Dashboard is enough to cause a
    /// re-login. The timeout is shortened to 4 seconds, so a further 4.2 seconds without an answer
    /// must run past it and start a new reconnect.
    /// </summary>
    [Fact]
    public void A_re_login_without_answer_times_out_to_lost()
    {
        using var h = new SpineHarness(SpineHarness.Settings(reloginTimeout: 4)).Connected();
        h.GS.currentState = UIState.Dashboard;
        var c = h.Handler.Connection;
        h.Socket!.Drop();
        h.Seconds(5);
        Assert.True(c.IsRelogin);
        var log = new Recorder(c);
        h.Seconds(4.2f);
        Assert.Equal(new[] { Lost, Reconnecting }, log.Phases);
    }

    [Fact]
    public void Two_missed_heartbeats_move_a_ready_connection_to_lost()
    {
        using var h = LoggedIn();
        var c = h.Handler.Connection;
        var log = new Recorder(c);
        h.Socket!.AutoPong = false;
        // After 6.2 seconds without pongs one heartbeat counts as missed and the phase holds; 3.1
        // seconds more bring the second miss, which gives the connection up.
        h.Seconds(6.2f);
        Assert.Equal(1, c.MissedHeartbeats);
        Assert.Empty(log.Phases);
        h.Seconds(3.1f);
        Assert.Equal(new[] { Lost, Reconnecting }, log.Phases);
        Assert.False(h.Socket.IsOpen);        // closed, so the reconnect starts from a fresh session
    }

    [Fact]
    public void Maintenance_holds_off_every_reconnect_and_hands_a_lost_socket_back_when_it_ends()
    {
        using var h = LoggedIn();
        var c = h.Handler.Connection;
        var log = new Recorder(c);
        c.EnterMaintenance();
        // Closing the socket during maintenance sets the lost flag but records no Lost phase, and
        // ten seconds later there is still just the first connect call.
        h.Handler.Close();
        h.Seconds(10);
        Assert.Equal(new[] { Maintenance }, log.Phases);
        Assert.Equal((true, true, false), Flags(h));     // the overlay shows, no attempt starts
        Assert.Equal(1, h.Socket!.ConnectCalls);
        // Leaving maintenance finds the socket closed, so the phase goes to Lost and the usual
        // path to a re-login follows.
        c.LeaveMaintenance();
        h.Seconds(5);
        Assert.Equal(new[] { Maintenance, Lost, Reconnecting, LoggingIn }, log.Phases);
        Assert.True(h.Socket.IsOpen);
    }

    /// <summary>
    /// Without a socket nothing counts as lost: maintenance shows only the middle flag, and leaving
    /// it returns to Connecting with the flags clear.
    /// </summary>
    [Fact]
    public void Maintenance_before_any_socket_ends_where_it_began()
    {
        using var h = new SpineHarness();
        var c = h.Handler.Connection;
        c.EnterMaintenance();
        Assert.Equal((false, true, false), Flags(h));
        c.LeaveMaintenance();
        Assert.Equal(Connecting, c.Phase);
        Assert.Equal((false, false, false), Flags(h));
    }
}

/*
 * Drives the client without its screens against a live server, with hooks standing in for what the
 * screens would do. The main test goes through bootstrap, login, heartbeat, server stop and
 * restart in that order, with each wait bounded by Limit. It runs both encrypted and plain. The
 * second test checks that a refused request reaches the ShowAlert hook.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.EndToEnd.Tests.Fixtures;

namespace Tonk.EndToEnd.Tests.Wire;

/// <summary>The client spine against the real server: bootstrap, connection, heartbeat, and recovery from a server restart.</summary>
public class ReconnectTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private static JsonObject GuestLogin() => new()
    {
        ["un"] = "guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "android",
        ["DeviceId"] = "e2e-wire-device", ["SerialNumber"] = "e2e-wire-device",
        ["av"] = "1.7", ["iv"] = "1.7", ["firebaseTokenId"] = "empty_token",
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Bootstraps_connects_keeps_the_heartbeat_and_recovers_from_a_server_restart(bool encrypt)
    {
        await using var server = await LiveServer.StartAsync(o => o.Encrypt = encrypt);
        using var client = new HeadlessClient(server);
        var gs = client.GS;
        int logins = 0;
        // The test calls this hook for the first login and the client calls it after reconnecting,
        // so the counter shows both who logged in and how often.
        gs.Hooks.LoginUser = () => { logins++; gs.SocketHandler_OnSocketEmit("GL", GuestLogin()); };

        Assert.True(client.RunUntil(() => client.Socket.isSocketConnected, Limit), "bootstrap and connect");
        // Host and port weren't set by the test: they come from the bootstrap answer, and the port
        // must match the one the socket really uses.
        Assert.Equal("127.0.0.1", gs._config.host);
        Assert.Equal(client.Socket.SocketUrl!.Port.ToString(), gs._config.port);

        gs.Hooks.LoginUser();
        Assert.True(client.RunUntil(() => client.CountReceived("GL") == 1, Limit), "login answer");
        // Kept to prove later that the second login returns the same player and not a new guest.
        var playerId = gs.myProfile._id;
        Assert.NotEqual("", playerId);
        gs.currentState = UIState.Dashboard;   // the dashboard would set this on the login answer

        // Waiting for two replies shows that the heartbeat repeats, which one reply wouldn't.
        Assert.True(client.RunUntil(() => client.Socket.HeartbeatReplies >= 2, Limit), "heartbeat answered");
        Assert.Equal(0, client.Socket.MissedHeartbeats);

        await server.StopAsync();
        Assert.True(client.RunUntil(() => gs.isSocketDisconnect, Limit), "loss noticed");
        client.RunGameSeconds(5);             // a few failed attempts while the server is down
        Assert.False(client.Socket.isSocketConnected);

        await server.RestartAsync();
        Assert.True(client.RunUntil(() => client.CountReceived("GL") == 2, Limit), "reconnected and logged in again");
        Assert.False(gs.isSocketDisconnect || gs.onceTry || gs.isReloginCalled);
        Assert.True(client.Socket.IsReady);
        // One login came from the test and one from the client itself; a third would mean that
        // recovery logged in twice.
        Assert.Equal(2, logins);
        Assert.Equal(playerId, gs.myProfile._id);
        // Several attempts failed while the server was down, yet they belong to one reconnect, so
        // the count is 1.
        Assert.Equal(1, client.Socket.ReconnectsStarted);

        // The baseline is read after recovery, so only a reply over the new connection can raise
        // it.
        int replies = client.Socket.HeartbeatReplies;
        Assert.True(client.RunUntil(() => client.Socket.HeartbeatReplies > replies, Limit), "heartbeat answered again");
    }

    [Fact]
    public async Task A_refused_request_comes_back_as_the_alert()
    {
        await using var server = await LiveServer.StartAsync();
        using var client = new HeadlessClient(server);
        var alerts = new List<string>();
        // Title and message are joined so that the prefix check below proves the title is exactly
        // "ALERT".
        client.GS.Hooks.ShowAlert = (title, message) => alerts.Add(title + ": " + message);
        Assert.True(client.RunUntil(() => client.Socket.isSocketConnected, Limit));
        client.GS.SocketHandler_OnSocketEmit("PPC", new JsonObject());   // not logged in: the server refuses
        Assert.True(client.RunUntil(() => alerts.Count == 1, Limit));
        Assert.StartsWith("ALERT: ", alerts[0]);
    }
}

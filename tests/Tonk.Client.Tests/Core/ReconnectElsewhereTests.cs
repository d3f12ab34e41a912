/*
 * Checks what a logged-in client does when its node stops answering. Each test takes the server
 * down, sets what the bootstrap will answer, drops the socket and lets harness time run. If the
 * bootstrap names another port, the client replaces its socket and logs in there; otherwise it
 * keeps retrying the one it has.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Client.Tests.Core;

/// <summary>A server of several nodes: a client whose node went away asks the bootstrap again and moves.</summary>
public class ReconnectElsewhereTests
{
    /// <summary>
    /// The quotes are part of the match, so only the whole value "4000" in the configuration is
    /// replaced.
    /// </summary>
    private static string Node(string port) => SpineHarness.Config().Replace("\"4000\"", "\"" + port + "\"");

    /// <summary>
    /// Emits the login request before its answer, as a real session would. The caller owns the
    /// harness and must dispose it.
    /// </summary>
    private static SpineHarness LoggedIn()
    {
        var h = new SpineHarness().Connected();
        h.GS.currentState = UIState.Dashboard;
        h.GS.SocketHandler_OnSocketEmit("GL", new JsonObject { ["ult"] = "guest" });
        h.ServerSends("GL", new JsonObject { ["_id"] = "p1", ["ult"] = "guest" });
        return h;
    }

    [Fact]
    public void A_node_that_stays_down_is_left_for_the_one_the_bootstrap_names_and_the_player_logs_in_there()
    {
        using var h = LoggedIn();
        var first = h.Socket!;
        // Connecting may already have used the bootstrap, so the test looks for growth over this
        // count.
        var bootstraps = h.Http.Requests.Count;
        first.ServerUp = false;
        h.ServeBootstrap(Node("4001"));
        first.Drop();
        h.Seconds(8);

        Assert.NotSame(first, h.Socket);
        Assert.Equal(4001, h.Socket!.Url.Port);
        Assert.Equal(4001, h.Handler.SocketUrl!.Port);
        Assert.True(h.Http.Requests.Count > bootstraps);
        Assert.Equal(1, h.RequestCount("GL"));
        Assert.Equal(1, h.Logins);
        h.ServerSends("GL", new JsonObject { ["_id"] = "p1", ["ult"] = "guest" });
        Assert.Equal(ConnectionPhase.Ready, h.Handler.Connection.Phase);
        // the old socket is closed and no longer heard: its late close changes nothing
        first.Drop();
        h.Frames(2);
        Assert.Equal(ConnectionPhase.Ready, h.Handler.Connection.Phase);
    }

    [Theory]
    [InlineData("same node")]
    [InlineData("bootstrap down")]
    [InlineData("bootstrap garbled")]
    public void Without_another_node_to_go_to_the_client_keeps_its_socket_and_shows_no_dialog(string bootstrap)
    {
        using var h = LoggedIn();
        var first = h.Socket!;
        first.ServerUp = false;
        switch (bootstrap)
        {
            case "same node": h.ServeBootstrap(SpineHarness.Config()); break;
            case "bootstrap down": h.Http.Bootstrap = _ => new HttpResult(false, "", "refused"); break;
            // The request succeeds but its body cannot be read, which must be handled like no
            // answer.
            default: h.Http.Bootstrap = _ => new HttpResult(true, "not a cipher text", ""); break;
        }
        first.Drop();
        h.Seconds(8);
        Assert.Same(first, h.Socket);
        Assert.True(first.ConnectCalls >= 3);
        Assert.Empty(h.Dialogs);
        first.ServerUp = true;
        // The retry now gets through, but no GL answer is sent here, so the phase stops at
        // LoggingIn and does not reach Ready.
        h.Seconds(7);
        Assert.Equal(ConnectionPhase.LoggingIn, h.Handler.Connection.Phase);
    }
}

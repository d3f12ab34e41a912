/*
 * Restarts the server under a client sitting in the lobby and checks that it recovers with a
 * single extra login. The count of received "GL" messages is the measure: one after the guest
 * login, two after the restart, and still two after a further wait.
 */
using Tonk.Client.Core;
using Tonk.Client.Core.Login;
using Tonk.EndToEnd.Tests.Fixtures;

namespace Tonk.EndToEnd.Tests.Wire;

/// <summary>The whole client (screens included) after a server restart: it logs in again by itself, once.</summary>
public class FullClientReconnectTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_lost_connection_in_the_lobby_ends_in_exactly_one_new_login()
    {
        await using var server = await LiveServer.StartAsync();
        using var client = new HeadlessClient(server, fullClient: true);
        var gs = client.GS;
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login, Limit), "first start shows the login screen");

        LoginUI.Inst!.OnUIBtnClick("guest");
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard, Limit), "guest login reaches the dashboard");
        Assert.Equal(GameSession.guest, gs.game_session);
        Assert.Equal(1, client.CountReceived("GL"));

        await server.RestartAsync();
        Assert.True(client.RunUntil(() => client.CountReceived("GL") == 2 && !gs.isSocketDisconnect, Limit), "logged in again");
        // Ten more seconds give a duplicate login time to arrive; checking the count at once could
        // miss it.
        client.RunGameSeconds(10);
        Assert.Equal(2, client.CountReceived("GL"));
        // Any of these flags left set would mean the reconnect hadn't wound down.
        Assert.False(gs.isSocketDisconnect || gs.onceTry || gs.isReloginCalled);
        Assert.Equal(UIState.Dashboard, gs.currentState);
    }
}

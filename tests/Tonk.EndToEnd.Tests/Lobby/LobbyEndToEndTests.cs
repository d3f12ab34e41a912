/*
 * Runs a headless client against a live server started for the test, and checks what a restart
 * brings back: a guest login, a seat at a table, and an identity signed in through the sign-in
 * sheet. A restart is played by disposing one HeadlessClient and building a second on the same
 * profile folder, while the server keeps running. That folder is what the first client leaves to
 * the second; the server holds the account and the seat. The screens are driven through their
 * click handlers, and RunUntil steps the client until its state shows the expected result or the
 * time limit passes.
 */
using Tonk.Client.Core;
using Tonk.Client.Core.Login;
using Tonk.Client.Lobby;
using Tonk.EndToEnd.Tests.Fixtures;

namespace Tonk.EndToEnd.Tests.Lobby;

/// <summary>The whole client against the real server: guest login, lobby, quick join, leave, restart.</summary>
public class LobbyEndToEndTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Guest_login_quick_join_leave_and_a_restart_that_logs_in_by_itself()
    {
        await using var server = await LiveServer.StartAsync();
        // The Guid makes the path new for this run, so the first client finds no stored login in
        // it.
        var profile = Path.Combine(Path.GetTempPath(), "tonk-e2e-lobby-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var client = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                var gs = client.GS;
                Assert.True(client.RunUntil(() => gs.currentState == UIState.Login, Limit), "first start shows the login screen");
                // With nothing stored, no GL message may have come before the guest button is
                // pressed; the restarted client below expects exactly one.
                Assert.Equal(0, client.CountReceived("GL"));

                LoginUI.Inst!.OnUIBtnClick("guest");
                Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard, Limit), "guest login reaches the dashboard");
                // The state can change before the label is filled, so the label gets its own wait.
                // It is compared as shown text: a balance of 10000 must read "10,000".
                Assert.True(client.RunUntil(() => DashboardUI.Inst!.userCoinTxt.Content == "10,000", Limit), "the dashboard shows the chips");
                Assert.True(client.RunUntil(() => gs._tableList.Count > 0, Limit), "the table types arrive");

                string? lastScreen = null;
                // Subscribed before the click so that the opening of the Play screen cannot be
                // missed; lastScreen keeps only the latest name.
                GS.OnOpenUI += s => lastScreen = s;
                DashboardUI.Inst!.OnDashboardPlayClick("knock");
                // Both signs are needed: the event tells that the screen was opened, the state
                // that the client has moved to it.
                Assert.True(client.RunUntil(() => lastScreen == "Play" && gs.currentState == UIState.Play, Limit), "quick join reaches the table");
                Assert.NotEqual("", gs.tbid);

                gs.SocketHandler_OnSocketEmit("LT", new System.Text.Json.Nodes.JsonObject());
                Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard, Limit), "leaving returns to the dashboard");
                // back from the table, the strip of top players is asked for again without opening the board
                Assert.True(client.RunUntil(() => client.CountReceived("LB") == 1, Limit), "the global board is asked for quietly");
                // Steps a little past the LB reply, so that a board opened by mistake would exist
                // by now and the strip has had time to fill before both are checked once.
                client.RunGameSeconds(0.2f);
                Assert.Null(Tonk.Client.Social.LeaderboardUI.Inst);
                // Children of the strip without a RankerEntry give null and are passed over; one
                // of the others must carry the player's own id.
                Assert.Contains(DashboardUI.Inst!.rankerContainer.Children, c => c.Get<RankerEntry>()?.id == gs.myProfile._id);
            }
            // The first client is disposed by now, so this one knows only what the profile folder
            // and the server kept.
            using (var again = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                var gs = again.GS;
                Assert.True(again.RunUntil(() => gs.currentState == UIState.Dashboard, Limit), "the restart logs in by itself");
                // Nothing is clicked in this client, so its single GL comes from the login it
                // starts by itself.
                Assert.Equal(1, again.CountReceived("GL"));
                Assert.Equal(GameSession.guest, gs.game_session);
            }
        }
        finally
        {
            // An IOException here is swallowed so that a file still in use cannot replace the
            // test's own result with a cleanup error.
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_restart_while_seated_goes_back_to_the_table_and_says_so()
    {
        // The server must outlive both clients, because the seat taken by the first is what the
        // second has to come back to.
        await using var server = await LiveServer.StartAsync();
        var profile = Path.Combine(Path.GetTempPath(), "tonk-e2e-lobby-" + Guid.NewGuid().ToString("N"));
        try
        {
            string table;
            using (var client = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                var gs = client.GS;
                Assert.True(client.RunUntil(() => gs.currentState == UIState.Login, Limit));
                LoginUI.Inst!.OnUIBtnClick("guest");
                Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard, Limit));
                DashboardUI.Inst!.OnDashboardPlayClick("knock");
                // Waits for a non-empty table id as well as the state, since the id is kept and
                // compared after the restart.
                Assert.True(client.RunUntil(() => gs.currentState == UIState.Play && gs.tbid.Length > 0, Limit), "seated");
                table = gs.tbid;
            } // the window closes while the player is seated
            using (var again = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                var gs = again.GS;
                Assert.True(again.RunUntil(() => gs.currentState == UIState.Play, Limit), "the restart goes back to the table");
                // The same id proves a return to the old seat's table and not a fresh quick join.
                Assert.Equal(table, gs.tbid);
                // An alert counts only once its parent is drawn at more than half size, so one
                // that exists but is still scaled down keeps the wait going.
                Assert.True(again.RunUntil(() => again.App.Root.FindAllInChildren<Tonk.Client.Core.Dialogs.AlertUI>()
                    .Any(a => a.Title.Content == LoginUI.RejoinedTitle && a.Node.Parent!.WorldScale.X > 0.5f), Limit), "the player is told why he is at a table");
            }
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Google_sign_in_through_the_server_then_a_restart_logs_in_with_the_stored_token()
    {
        await using var server = await LiveServer.StartAsync();
        var profile = Path.Combine(Path.GetTempPath(), "tonk-e2e-lobby-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the first client's block so that the id can be compared after that
            // client is gone.
            string playerId;
            using (var client = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                var gs = client.GS;
                Assert.True(client.RunUntil(() => gs.currentState == UIState.Login, Limit));
                LoginUI.Inst!.OnUIBtnClick("google");
                Tonk.Client.Platform.SignIn.SignInSheet? sheet = null;
                // The condition also stores the sheet it finds, so after the wait the variable
                // holds the instance to fill in.
                Assert.True(client.RunUntil(() => (sheet = client.App.Root.FindInChildren<Tonk.Client.Platform.SignIn.SignInSheet>()) is not null, Limit));
                sheet!.NameField.Content = "Ann";
                sheet.EmailField.Content = "ann@example.com";
                sheet.PasswordField.Content = "secret-1";
                sheet.Submit();
                Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard, Limit), "the signed-in account reaches the dashboard");
                Assert.Equal(GameSession.google, gs.game_session);
                Assert.Equal("Ann", DashboardUI.Inst!.userNameTxt.Content);
                playerId = gs.myProfile._id;
            }
            using (var again = new HeadlessClient(server, fullClient: true, profileFolder: profile))
            {
                var gs = again.GS;
                Assert.True(again.RunUntil(() => gs.currentState == UIState.Dashboard, Limit), "the restart logs in with the stored identity");
                // Inactive nodes are searched too, so even a hidden sheet fails the test: the
                // stored identity has to be enough.
                Assert.Null(again.App.Root.FindInChildren<Tonk.Client.Platform.SignIn.SignInSheet>(includeInactive: true));
                // Reaching the dashboard could also happen with a new account; the equal id shows
                // it is the same one.
                Assert.Equal(playerId, gs.myProfile._id);
            }
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}

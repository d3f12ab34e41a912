/*
 * Plays login from start-up to the dashboard or table, pressing nodes by path and answering over
 * the fake socket. GL is the login request and its answer, and RJT asks to rejoin the table named
 * by the answer's "tbid". Tests that need a stored session or a waiting notification set it up
 * before calling Connected, because the client logs in by itself while connecting. The checks look
 * at the fields sent, the screen shown and what stays in preferences afterwards.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.SignIn;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Login;

public class LoginFlowTests
{
    /// <summary>
    /// Clicks the button at a path below the root and steps two frames so that its effects show. A
    /// wrong path throws with its name instead of failing later on null.
    /// </summary>
    private static void Press(LobbyHarness h, string path)
    {
        var node = h.App.Root.Find(path) ?? throw new InvalidOperationException("no node " + path);
        node.Get<Button>()!.Click();
        h.Frames(2);
    }

    [Fact]
    public void First_start_shows_the_login_screen_and_sends_nothing_then_a_guest_login_sends_its_fields()
    {
        using var h = new LobbyHarness().Connected();
        Assert.Equal(UIState.Login, h.GS.currentState);
        // Full scale is what tells a shown screen from one that is shrunk away.
        Assert.Equal(Vector2.One, LoginUI.Inst!.Node.Scale);
        Assert.Empty(h.Requests());

        Press(h, "Screens/LoginUI/AndroidLoginOption/Guest");
        var gl = Assert.Single(h.Sent("GL"));
        // Compares the keys as a sequence, so a missing, extra or reordered field fails.
        Assert.Equal(new[] { "un", "ue", "ult", "det", "DeviceId", "SerialNumber", "av", "iv", "firebaseTokenId", "tz" }, gl.Select(p => p.Key));
        Assert.Equal(("guest", "EN", "guest", "android"), ((string)gl["un"]!, (string)gl["ue"]!, (string)gl["ult"]!, (string)gl["det"]!));
        Assert.Equal((string)gl["DeviceId"]!, (string)gl["SerialNumber"]!);
        Assert.True(((string)gl["DeviceId"]!).Length >= 16);

        h.AnswerLogin();
        Assert.Equal(UIState.Dashboard, h.GS.currentState);
        Assert.Equal("10,000", DashboardUI.Inst!.userCoinTxt.Content);
    }

    [Fact]
    public void Restart_after_an_account_login_logs_in_without_the_sheet_and_logout_keeps_the_identity()
    {
        // The test owns this folder, since both harnesses must share it; neither deletes it on
        // Dispose.
        var folder = Path.Combine(Path.GetTempPath(), "tonk-lobby-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first client before the second opens the same folder, as a real
            // restart would.
            using (var h = new LobbyHarness(folder).Connected())
            {
                Press(h, "Screens/LoginUI/AndroidLoginOption/Google");
                var sheet = h.Find<SignInSheet>()!;
                // A name of only spaces counts as missing, and the sheet refuses it before the
                // endpoint is asked, hence zero calls.
                sheet.NameField.Content = "  ";
                sheet.EmailField.Content = "ann@x.io";
                sheet.PasswordField.Content = "secret-1";
                sheet.Submit();
                h.Frames(3);
                Assert.Equal("Please enter your name.", sheet.ErrorText.Content);
                Assert.Equal(0, h.SignIn.Calls);

                sheet.NameField.Content = "Ann";
                sheet.Submit();
                h.Frames(1);
                // The request follows an asynchronous sign-in, so the test waits for it rather
                // than trusting a fixed number of frames.
                Assert.True(SpinUntil(h, () => h.Sent("GL").Count == 1));
                var gl = h.Sent("GL")[0];
                Assert.Equal(("google-ann@x.io", "tok-google"), ((string)gl["gid"]!, (string)gl["idToken"]!));
                h.AnswerLogin("google");
            }
            using (var h = new LobbyHarness(folder).Connected())
            {
                // Nothing was pressed in this client: the request comes from the stored identity
                // alone.
                var gl = Assert.Single(h.Sent("GL"));
                Assert.Equal(("google", "google-ann@x.io", "tok-google"), ((string)gl["ult"]!, (string)gl["gid"]!, (string)gl["idToken"]!));
                Assert.Null(h.Find<SignInSheet>());
                Assert.Equal(0, h.SignIn.Calls);

                h.AnswerLogin("google");
                // Going back to the login screen acts as the logout: the session becomes 0 while
                // the stored Google id remains.
                LoginUI.Inst!.showLoginUI();
                h.Frames(2);
                Assert.Equal(UIState.Login, h.GS.currentState);
                // The default of -1 tells a stored 0 from a missing key.
                Assert.Equal(0, h.Services.Preferences.GetInt("session", -1));
                Assert.Equal("google-ann@x.io", h.Services.Preferences.GetString("google_id"));
                // Still the one request from start-up, so the logout did not trigger a new login.
                Assert.Single(h.Sent("GL"));
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Steps one frame per poll, then returns the condition's final state for the caller to assert.
    /// </summary>
    private static bool SpinUntil(LobbyHarness h, Func<bool> done)
    {
        AsyncWait.Until(done, dt => h.Frames(1, dt));
        return done();
    }

    [Fact]
    public void Notifications_before_login_invitation_rides_once_refund_shows_after_the_answer()
    {
        // Left unconnected so that the session and the notification are in place before the first
        // login goes out.
        using var h = new LobbyHarness();
        h.Services.Preferences.SetInt("session", 1);
        h.GS.game_session = GameSession.guest;
        FirebaseManager.DeliverLaunchNotification("""{"type":"PLAY_INVITATION","tbid":"T7"}""");
        h.Connected();
        var first = Assert.Single(h.Sent("GL"));
        Assert.Equal("T7", (string)first["notificationData"]!["tbid"]!);
        h.AnswerLogin();
        // A second login shows that the invitation was used up by the first.
        LoginUI.Inst!.LoginUser();
        h.Frames(2);
        Assert.False(h.Sent("GL")[1].ContainsKey("notificationData"));

        FirebaseManager.DeliverLaunchNotification("""{"type":"PLAY_REFUNDED","message":"Stake back"}""");
        h.Frames(2);
        // In the lobby a refund opens the native dialog at once.
        Assert.Equal("Stake back", h.Find<NativeDialog>()!.MessageText.Content);
    }

    [Fact]
    public void Refund_before_login_is_the_ALERT_after_the_answer_and_tbid_rejoins_after_the_dashboard()
    {
        using var h = new LobbyHarness();
        h.GS.game_session = GameSession.guest;
        h.Connected();
        // Arrives after connecting but before the login answer, so it has to wait for that answer.
        FirebaseManager.Inst!.OnMessageReceived(new Dictionary<string, string?> { ["notificationData"] = """{"type":"PLAY_REFUNDED","message":"Refunded 50"}""" });
        // Starts at -1 so that a final 0 proves two things: the dashboard did open, and no RJT had
        // been sent by then.
        int rjtAtDashboard = -1;
        GS.OnOpenUI += s => { if (s == "DashboardUI") rjtAtDashboard = h.Sent("RJT").Count; };
        h.AnswerLogin(tbid: "T1");
        var alert = h.Find<AlertUI>()!;
        Assert.Equal(("ALERT", "Refunded 50"), (alert.Title.Content, alert.Msg.Content));
        Assert.Equal(0, rjtAtDashboard);
        var rjt = Assert.Single(h.Sent("RJT"));
        Assert.Equal("""{"_id":"P1","tbid":"T1"}""", rjt.ToJsonString());
        // The refund is dropped once shown, so it cannot appear again.
        Assert.Null(h.GS.notificationData);
    }

    [Theory]
    [InlineData(false, true)]  // start-up: the player did not know he was still seated
    [InlineData(true, false)]  // re-login after a lost connection at that table: nothing to explain
    public void A_table_rejoined_at_start_up_says_so_once_its_snapshot_arrives(bool atTable, bool told)
    {
        using var h = new Tonk.Client.Tests.Social.SocialHarness();
        // Seats the player first, so that the login answer below names a table the client is
        // already at.
        if (atTable) h.SitDown("", ("P1", 0, "Ann"), ("B1", 1, "Bob"));
        // told on screen: not under the dashboard, which shrinks away for the table
        bool Told() => h.FindAll<AlertUI>().Any(a => a.Title.Content == LoginUI.RejoinedTitle && a.Msg.Content == LoginUI.RejoinedText
            && a.Node.Parent!.WorldScale.X > 0.5f);
        h.Receive("GL", new JsonObject { ["_id"] = "P1", ["un"] = "Ann", ["Chips"] = 5000, ["ult"] = "guest", ["tbid"] = "T1" });
        Assert.Equal("""{"_id":"P1","tbid":"T1"}""", h.Sent("RJT").Last()!.ToJsonString());
        // Sending the rejoin request is not enough; the message waits for the table itself.
        Assert.False(Told());
        // Delivers the table's snapshot, which completes the rejoin.
        h.SitDown("", ("P1", 0, "Ann"), ("B1", 1, "Bob"));
        Assert.Equal(UIState.Play, h.GS.currentState);
        Assert.Equal(told, Told());
    }

    [Fact]
    public void A_refused_login_shows_the_alert_and_keeps_the_stored_kind()
    {
        using var h = new LobbyHarness();
        h.Services.Preferences.SetInt("session", 2);
        h.GS.game_session = GameSession.facebook;
        // A stored identity lets the Facebook login run without opening the sheet.
        h.Services.Preferences.SetString("fb_session", """{"id":"F1","name":"Ann","email":"a@x","picture":"","idToken":"t"}""");
        h.Connected();
        h.ServerSends("GL", null, "error");
        Assert.Equal("ALERT", h.Find<AlertUI>()!.Title.Content);
        // Read with a default of 0, so a cleared session would fail here; the refusal must leave
        // the 2 in place.
        Assert.Equal(2, h.Services.Preferences.GetInt("session", 0));
    }
}

/*
 * Tests the dashboard and the parts it leads to: level rewards, the level bar, diamond conversion,
 * invitations, button logging, code sharing, settings, alerts and toasts. Each test starts from a
 * client already logged in as a guest, then presses buttons or sends server messages and steps
 * frames. Results are read from the shared GS state, from the dialogs and the current toast, and
 * from the requests the client sent.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Lobby;

public class DashboardTests
{
    /// <summary>
    /// The session kind is set before the login is answered, so the client enters the lobby as a
    /// guest. The caller owns the harness and has to dispose it.
    /// </summary>
    private static LobbyHarness InLobby()
    {
        var h = new LobbyHarness();
        h.GS.game_session = GameSession.guest;
        h.Connected();
        h.AnswerLogin();
        return h;
    }

    [Fact]
    public void Level_reward_is_announced_once_even_when_the_dashboard_opens_twice()
    {
        using var h = InLobby();
        int popups = 0;
        // Counts how often the level pop-up is asked for, while still returning a real layer for
        // the caller to work with.
        h.GS.lvlUpTemplate = parent => { popups++; return parent.AddChild("LevelUp").Add<DialogLayer>(); };
        h.GS.levelUPChip = 250;
        // Both openings happen before a frame runs, so the first one has to use up the reward or
        // the second would announce it again.
        GS.OpenScreenUI("DashboardUI");
        GS.OpenScreenUI("DashboardUI");
        h.Frames(2);
        Assert.Equal(1, popups);
        Assert.Equal("You got 250 levelup rewards.", ToastHelper.Current!.Message.Content);
    }

    [Fact]
    public void The_level_bar_follows_the_points_of_every_hand()
    {
        using var h = InLobby();
        GS.OpenScreenUI("DashboardUI");
        // "lvc" is the level, "ulp" the points reached and "tlp" the points needed, which becomes
        // the upper end of the slider.
        h.ServerSends("UC", new JsonObject { ["Chips"] = 5100, ["lvc"] = 2, ["ulp"] = 30, ["tlp"] = 120 });
        // The frames give the slider time to reach 30, and the check below allows it to be half a
        // point off.
        h.Frames(80);
        Assert.Equal((2, 30, 120), (h.GS.myProfile.LevelInfo.levelNumber, h.GS.myProfile.LevelInfo.ulplvlNumber, h.GS.myProfile.LevelInfo.tlplvlNumber));
        var d = DashboardUI.Inst!;
        Assert.Equal("Level: 2", d.lvltxt.Content);
        Assert.Equal(120, d.lvlSlider.Max);
        Assert.Equal(30, d.lvlSlider.Value, 0.5f);
        // A chips push without level fields leaves the level as it is.
        h.ServerSends("UC", new JsonObject { ["Chips"] = 5200 });
        Assert.Equal(30, h.GS.myProfile.LevelInfo.ulplvlNumber);
    }

    [Fact]
    public void Conversion_lowers_diamonds_only_and_invites_need_a_facebook_login()
    {
        using var h = InLobby();
        h.GS.myProfile.userdiamonds = 300;
        // 300 diamonds less 100 leaves 200. The 5000 chips show only in the alert text; the
        // balance stays at 10000.
        h.ServerSends("DTOC", new JsonObject { ["Coins"] = 100, ["Chips"] = 5000 });
        Assert.Equal(200, h.GS.myProfile.userdiamonds);
        Assert.Equal(10000, h.GS.myProfile.userchips);
        Assert.Contains(h.FindAll<AlertUI>(), a => a.Msg.Content == "Congratulations, You successfully converted 100 diamonds to 5,000 coins.");

        DashboardUI.Inst!.OnInviteFBFrindz();
        h.Frames(1);
        Assert.Contains(h.FindAll<AlertUI>(), a => a.Title.Content == "Alert" && a.Msg.Content == "Please login with facebook to invite friend.");

        // Changing the session kind alone is enough to pass the check that refused the invitation
        // above.
        h.GS.game_session = GameSession.facebook;
        DashboardUI.Inst!.OnInviteFBFrindz();
        h.Frames(2);
        Assert.False(Preloader.Inst!.IsShowing);
        Assert.Equal(Tonk.Client.Platform.SignIn.FacebookPlatform.InvitationSentToast, ToastHelper.Current!.Message.Content);
    }

    [Fact]
    public void Every_button_name_is_logged_upper_cased_only_for_a_facebook_player_online()
    {
        using var h = InLobby();
        var fb = Tonk.Client.Core.Login.FacebookLoginManager.Inst!.Service!;
        h.GS.isInternetActive = true;
        DashboardUI.Inst!.OnDashboardBtnClick("nosuchbutton");
        Assert.Empty(fb.LoggedEvents); // not logged in to Facebook

        // The callback is ignored. The login completes through the sheet filled in below, and the
        // test polls IsLoggedIn to learn when.
        fb.LogInWithReadPermissions(new[] { "public_profile" }, _ => { });
        var sheet = h.Find<Tonk.Client.Platform.SignIn.SignInSheet>()!;
        sheet.NameField.Content = "Ann";
        sheet.EmailField.Content = "a@x.io";
        sheet.PasswordField.Content = "secret-1";
        sheet.Submit();
        AsyncWait.Until(() => fb.IsLoggedIn, dt => h.Frames(1, dt));
        DashboardUI.Inst!.OnDashboardBtnClick("nosuchbutton");
        // Of the three presses the first came before the login and this last one comes while
        // offline, so the log holds just the one between them.
        h.GS.isInternetActive = false;
        DashboardUI.Inst!.OnDashboardBtnClick("rate");
        Assert.Equal(new[] { "NOSUCHBUTTON" }, fb.LoggedEvents);
        // None of the presses reached the game server: the login request "GL" is the only kind
        // sent.
        Assert.DoesNotContain(h.Requests(), r => (string?)r["en"] != "GL");
    }

    [Fact]
    public void Private_code_share_copies_the_code_then_shares_the_invitation_text()
    {
        using var h = InLobby();
        // Mode and stake are set first because the invitation text quotes both, the stake with a
        // thousands separator.
        h.GS._gameMode = GameMODE.NoKnock;
        h.GS.boot_amount = 1000;
        PrivateTableShare.Share("K7Q2XM");
        h.Frames(1);
        Assert.Equal(PrivateTableShare.CopiedToast, ToastHelper.Current!.Message.Content);
        // The clipboard ends up holding the whole invitation, with the code inside it, and not the
        // bare code.
        var text = h.Services.Clipboard;
        Assert.StartsWith("Hey, Let's go! Use my private table code 'K7Q2XM' and come on the game to play a private table with NoKnock mode on 1,000 coin amount.", text);
        Assert.Contains("\nhttps://play.google.com/store/apps/details?id=", text);
    }

    [Fact]
    public void Presses_for_screens_still_to_come_answer_with_a_toast_and_settings_can_log_out()
    {
        using var h = InLobby();
        var d = DashboardUI.Inst!;
        d.OnDashboardBtnClick("chipstore");
        h.Frames(1);
        Assert.Equal("The chip store" + DashboardUI.ComingSoonSuffix, ToastHelper.Current!.Message.Content);
        // Toasts queue, so the first has to run out before the next press can show its own; 0.6 s
        // is the margin for the change.
        h.Seconds(ToastHelper.ShortSeconds + 0.6f);
        d.OnDashboardBtnClick("profile");
        h.Frames(1);
        Assert.Single(h.Sent("MP")); // still asked for, so the screen only has to answer it when it comes
        Assert.Equal("Profile" + DashboardUI.ComingSoonSuffix, ToastHelper.Current!.Message.Content);

        d.OnDashboardBtnClick("setting");
        h.Frames(2);
        var settings = h.Find<Tonk.Client.Core.Settings.SettingUI>()!;
        settings.OnSettingBtnClick("sound");
        Assert.False(h.GS.isSoundOn);
        settings.OnSettingBtnClick("logout");
        h.Seconds(1);
        Assert.Equal(UIState.Login, h.GS.currentState);
        // The default of -1 tells a stored 0 apart from a session that was never written.
        Assert.Equal(0, h.Services.Preferences.GetInt("session", -1));
        Assert.Null(h.Find<Tonk.Client.Core.Settings.SettingUI>());
    }

    [Fact]
    public void A_refusal_away_from_the_lobby_shows_an_alert_at_full_size()
    {
        using var h = InLobby();
        GS.OpenScreenUI("Play"); // the dashboard shrinks out of sight
        h.ServerSends("JT", new JsonObject(), status: "error");
        h.Frames(30);
        var alert = Assert.Single(h.FindAll<AlertUI>());
        Assert.Equal("ALERT", alert.Title.Content);
        float scale = 1;
        // A node's scale multiplies with those of its parents, so the product up to the root is
        // the size on screen. An alert at scale 1 under a parent shrunk to 0 would give 0.
        for (var n = alert.Node; n is not null; n = n.Parent) scale *= n.Scale.X;
        Assert.True(scale > 0.9f, $"the alert shows at scale {scale}");
    }

    [Fact]
    public void Toasts_wait_their_turn_short_for_0_2_3_and_long_for_1()
    {
        using var h = InLobby();
        h.GS.ShowToastMsg("first", 1);
        // Queued behind the first toast. Kind 1 takes the long time and kind 3 the short one.
        h.GS.ShowToastMsg("second", 3);
        h.Frames(1);
        Assert.Equal(("first", ToastHelper.LongSeconds), (ToastHelper.Current!.Message.Content, ToastHelper.Current.Seconds));
        // Waits past the first toast's full time, plus 0.6 s for the change to the next.
        h.Seconds(ToastHelper.LongSeconds + 0.6f);
        Assert.Equal(("second", ToastHelper.ShortSeconds), (ToastHelper.Current!.Message.Content, ToastHelper.Current.Seconds));
        h.Seconds(ToastHelper.ShortSeconds + 0.6f);
        Assert.Null(ToastHelper.Current);
    }
}

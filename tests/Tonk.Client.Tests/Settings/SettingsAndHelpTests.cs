/*
 * Tests the settings screen and what it leads to: saved switches, account deletion, web pages,
 * help, the vibration shake and the back key. Each test logs a guest into a LobbyHarness lobby,
 * creates a screen under a dashboard or settings node, presses buttons by their word and then
 * advances frames or seconds. Time must be advanced because closing, scrolling and shaking run
 * over several frames. DashboardUI, AdsManager and SettingUI are reached through static Inst
 * fields, so they refer to the lobby of the running test.
 */
using System.Numerics;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Settings;
using Tonk.Client.Lobby;
using Tonk.Client.Tests.Ads;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Settings;

public class SettingsAndHelpTests
{
    /// <summary>
    /// Passing a folder lets two harnesses share saved data, as the restart test does.
    /// </summary>
    private static LobbyHarness InLobby(string? folder = null)
    {
        var h = new LobbyHarness(folder);
        h.GS.game_session = GameSession.guest;
        h.Connected();
        h.AnswerLogin();
        return h;
    }

    [Fact]
    public void Sound_switched_off_stays_off_after_a_restart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tonk-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block ends the first session completely before a second one opens the same
            // folder.
            using (var h = InLobby(folder))
            {
                var s = SettingUITemplate.Create(DashboardUI.Inst!.Node);
                h.Frames(2);
                s.OnSettingBtnClick("sound");
                Assert.False(h.GS.isSoundOn);
                h.App.Game.Quit();
            }
            // This session never logs in, so the switch can only have come from what the first one
            // left in the folder.
            using var again = new LobbyHarness(folder);
            again.Frames(1);
            Assert.False(again.GS.isSoundOn);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void At_the_table_the_two_rows_hide_and_closing_shows_the_banner_and_never_an_interstitial()
    {
        using var h = InLobby();
        var (mobile, _) = AdsKit.Install(AdsManager.Inst!, video: false);
        h.Frames(2);
        // Gives the fake network an interstitial to show, so that an empty Shown at the end means
        // none was wanted and not that none was ready.
        mobile.Fill(Platform.Ads.AdFormat.Interstitial);
        AdsManager.Inst!.ADMOB_ShowBanner();
        // Set before the settings are created, since the state is what hides the two rows; in the
        // lobby the first row is visible.
        h.GS.currentState = UIState.Play;
        // Ten rounds, so an advert that came only on every few closes would be noticed too.
        for (int i = 0; i < 10; i++)
        {
            var s = SettingUITemplate.Create(DashboardUI.Inst!.Node);
            h.Frames(2);
            Assert.False(s.rows[0].ActiveSelf);
            Assert.False(s.rows[1].ActiveSelf);
            // The banner shown earlier goes away while the settings are open and returns once they
            // have closed.
            Assert.False(AdsManager.Inst.IsBannerShowing);
            s.OnSettingBtnClick("close");
            h.Seconds(1);
            Assert.True(AdsManager.Inst.IsBannerShowing);
            Assert.Null(SettingUI.Inst);
        }
        Assert.Empty(mobile.Shown);
    }

    [Fact]
    public void Delete_sends_AccountDelete_with_null_and_returns_to_the_login_screen_at_once()
    {
        using var h = InLobby();
        var s = SettingUITemplate.Create(DashboardUI.Inst!.Node);
        h.Frames(2);
        Assert.True(s.rows[0].ActiveSelf);
        s.OnDeletePressed(); // the first press only asks again
        h.Frames(1);
        Assert.DoesNotContain(h.Requests(), r => (string?)r["en"] == "AccountDelete");
        s.OnDeletePressed();
        h.Frames(1);
        var request = Assert.Single(h.Requests(), r => (string?)r["en"] == "AccountDelete");
        // The "data" value must be null, not an empty object such as the buddy lists send.
        Assert.Null(request["data"]);
        // One frame after the second press, with no server answer fed in, the client is already at
        // the login screen.
        Assert.Equal(UIState.Login, h.GS.currentState);
    }

    [Fact]
    public void Pages_open_with_their_titles_under_the_settings()
    {
        using var h = InLobby();
        var opened = new List<(string Title, string Url)>();
        // Replaces the static opener with a recorder, so no page is really loaded. It outlives the
        // test, hence the reset to null in the finally block.
        SettingUI.OpenWebView = (parent, title, url) => opened.Add((title, url));
        try
        {
            var s = SettingUITemplate.Create(DashboardUI.Inst!.Node);
            h.Frames(2);
            s.OnSettingBtnClick("privacy");
            s.OnSettingBtnClick("rules");
            // These spellings are the titles the screen passes, so the test must match them letter
            // for letter.
            Assert.Equal(new[] { "PRIVACY PLOCIY", "GMAE RULES" }, opened.Select(o => o.Title));
            Assert.EndsWith("/home/privacy", opened[0].Url);
            Assert.EndsWith("/rules/fennimar", opened[1].Url);
        }
        finally { SettingUI.OpenWebView = null; }
    }

    /// <summary>
    /// The first two rows push past either end, where the page must stay at 4 or 0; the others move
    /// one page inside the range.
    /// </summary>
    [Theory]
    [InlineData("next", 4, 4)]
    [InlineData("back", 0, 0)]
    [InlineData("next", 1, 2)]
    [InlineData("back", 3, 2)]
    public void Help_buttons_stay_within_the_five_pages(string word, int from, int to)
    {
        using var h = InLobby();
        var help = HelpUITemplate.Create(DashboardUI.Inst!.Node);
        help.page = from;
        h.Frames(2);
        help.OnHelpBtnClick(word);
        h.Seconds(0.5f);
        Assert.Equal(to, help.page);
        // Five pages spread over a scroll bar from 0 to 1, so page 2 sits at 2 / 4 = 0.5 and page
        // 4 at 1.
        Assert.Equal(to / 4f, help.sb.Value, 3);
        // The second colour in roundClr marks the dot of the current page.
        Assert.Equal(help.roundClr[1], help.Rounds[to].Color);
        // an arrow shows only where it turns a page
        Assert.Equal((to > 0, to < 4), (help.backBtn!.ActiveSelf, help.nextBtn!.ActiveSelf));
    }

    /// <summary>
    /// A negative dx drags to the left and goes forward, so -200 turns page 2 into 3 and 200 turns
    /// it into 1. A drag of 100 either way is too short, which puts the limit somewhere between 100
    /// and 200.
    /// </summary>
    [Theory]
    [InlineData(-100, 2)]
    [InlineData(100, 2)]
    [InlineData(-200, 3)]
    [InlineData(200, 1)]
    public void A_short_drag_snaps_back_and_a_long_one_turns_the_page(float dx, int expected)
    {
        using var h = InLobby();
        var help = HelpUITemplate.Create(DashboardUI.Inst!.Node);
        help.page = 2;
        h.Frames(2);
        help.TouchDown(new Vector2(0, 0));
        help.TouchUp(new Vector2(dx, 10));
        h.Seconds(0.5f);
        Assert.Equal(expected, help.page);
        Assert.Equal(expected / 4f, help.sb.Value, 3);
    }
}

public class SettingsBackKeyTests
{
    [Fact]
    public void The_back_key_closes_the_help_opened_from_the_settings_and_leaves_the_settings_open()
    {
        using var h = new LobbyHarness();
        h.GS.game_session = GameSession.guest;
        h.Connected();
        h.AnswerLogin();
        var s = SettingUITemplate.Create(DashboardUI.Inst!.Node);
        h.Frames(2);
        // Parented to the settings node, so the help lies over the settings and has to take the
        // key first.
        var help = HelpUITemplate.Create(s.Node);
        h.Frames(2);
        var escape = new Engine.Input.RawInput();
        escape.PressedKeys.Add(Engine.Input.Key.Escape);
        // Feeds the key through a real game frame, so the test covers who receives it and not just
        // a close method.
        h.App.Game.Frame(0.05f, escape);
        Assert.True(help.IsClosing);
        h.Seconds(1);
        Assert.True(help.IsDestroyed);
        Assert.False(s.IsClosing);

        // A second press, now that the help is gone, must reach the settings.
        escape.PressedKeys.Add(Engine.Input.Key.Escape);
        h.App.Game.Frame(0.05f, escape);
        Assert.True(s.IsClosing);
    }
}

/// <summary>
/// Covers the feedback given when vibration is switched on: one shake of the window and a brief
/// sideways movement of the whole UI.
/// </summary>
public class VibrationSwitchTests
{
    [Fact]
    public void Switching_vibration_on_gives_a_short_shake_that_settles_where_it_began()
    {
        using var h = new LobbyHarness();
        h.GS.game_session = GameSession.guest;
        h.Connected();
        h.AnswerLogin();
        // Starts from off, so the first click is the one that switches on.
        h.GS.isVibrateOn = false;
        var s = SettingUITemplate.Create(DashboardUI.Inst!.Node);
        h.Frames(2);
        var window = (Engine.Platform.HeadlessWindow)h.Services.Window;
        s.OnSettingBtnClick("vibrate");
        Assert.True(h.GS.isVibrateOn);
        Assert.Equal(1, window.Shakes);
        float most = 0;
        // Looks at 0.2 seconds in steps of 0.02 and keeps the largest distance, because a single
        // frame could catch the swing near its middle.
        for (int i = 0; i < 10; i++) { h.Frames(1, 0.02f); most = MathF.Max(most, MathF.Abs(h.App.UIParent.LocalPosition.X)); }
        Assert.True(most > 2);
        h.Seconds(1);
        // Must be exactly 0: any rest left over would shift the UI a little further with each
        // switch.
        Assert.Equal(0, h.App.UIParent.LocalPosition.X);

        s.OnSettingBtnClick("vibrate");
        Assert.False(h.GS.isVibrateOn);
        // Still 1, because switching off gives no shake.
        Assert.Equal(1, window.Shakes);
    }
}

/// <summary>
/// Checks the order in which repeated back presses close things: one press closes one layer, from
/// the front backwards.
/// </summary>
public class PopupBackKeyTests
{
    /// <summary>
    /// Presses the key for one frame, then runs 1.5 seconds so that whatever began to close is
    /// destroyed before the caller looks.
    /// </summary>
    private static void Escape(LobbyHarness h)
    {
        var escape = new Engine.Input.RawInput();
        escape.PressedKeys.Add(Engine.Input.Key.Escape);
        h.App.Game.Frame(0.05f, escape);
        h.Seconds(1.5f);
    }

    [Fact]
    public void The_back_key_closes_the_front_most_pop_up_over_the_dashboard_one_at_a_time()
    {
        using var h = new LobbyHarness();
        h.GS.game_session = GameSession.guest;
        h.Connected();
        h.AnswerLogin();
        // The component has to sit on a node in the running tree to see the key, so the test adds
        // it itself.
        h.App.Root.AddChild("PopupBackKey").Add<Tonk.Client.Lobby.PopupBackKey>();
        var games = Tonk.Client.Services.MoreGame.MoreGameUITemplate.Create(DashboardUI.Inst!.Node);
        var settings = SettingUITemplate.Create(DashboardUI.Inst!.Node);
        h.Frames(2);
        // The stack is now games, settings, and the rating screen inside the settings; the presses
        // below must undo it in reverse.
        var rate = Tonk.Client.Services.Rating.RateUsTemplate.Create(settings.Node);
        h.Seconds(1);

        Escape(h); // the screen opened from the settings goes first, the settings stay
        Assert.True(rate.IsDestroyed);
        Assert.False(settings.IsClosing);
        Escape(h); // then the settings, by their own handling
        Assert.True(settings.IsDestroyed);
        Assert.False(games.IsDestroyed);
        var hidden = DashboardUI.Inst!.Node.AddChild("Chooser"); // in front, but shrunk out of sight
        hidden.Scale = Vector2.Zero;
        // Counts presses of the hidden pop-up's Close button. It must stay 0 while the key passes
        // on to the games screen behind it.
        int hiddenCloses = 0;
        Tonk.Client.Core.Dialogs.UiKit.Button(hidden, "Close", "X", new Vector2(64, 64), Tonk.Client.Core.Dialogs.UiKit.ButtonRed,
            Vector2.Zero, () => hiddenCloses++, 30);
        Escape(h);
        Assert.True(games.IsDestroyed);
        Assert.Equal(0, hiddenCloses);

        // With no pop-up left, an open table list goes back to the dashboard.
        DashboardUI.Inst!.ShowTables(noKnock: false);
        h.Seconds(1);
        // The table list is shown and hidden by its scale, so near 1 means open and near 0 closed;
        // the margins allow for rounding.
        Assert.True(DashboardUI.Inst.playTableList.Scale.X >= 0.99f);
        Escape(h);
        Assert.True(DashboardUI.Inst.playTableList.Scale.X < 0.01f);
    }
}

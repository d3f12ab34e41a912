/*
 * Tests the lobby screens on a logged-in client with a scripted server: the loader, the
 * maintenance notice and screen, the table list, the create and join pop-ups, quick join and the
 * exit alert. Each test presses controls or sends a server message, steps frames so that screens
 * can open, move or close, then checks what is shown and the exact requests sent. State in GS,
 * such as chips, unlocked tables and the last stake, is shared by these screens, so several tests
 * set it before opening one.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;
using Tonk.Client.Tests.Ads;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Lobby;

public class LobbyScreenTests
{
    /// <summary>
    /// Logs in as a guest with the given chips, which decide what the player can afford later. The
    /// caller disposes the harness.
    /// </summary>
    private static LobbyHarness InLobby(double chips = 10000)
    {
        var h = new LobbyHarness();
        h.GS.game_session = GameSession.guest;
        h.Connected();
        h.AnswerLogin(chips: chips);
        return h;
    }

    [Fact]
    public void One_answer_cancels_both_scheduled_loader_hidings()
    {
        using var h = InLobby();
        var p = Preloader.Inst!;
        p.EnablePreloader(10);
        h.Seconds(5);
        // The first hiding is due at 10 s and this one at 15 s, so two are pending when the answer
        // comes at 6 s. One left behind could hide a later loader too early.
        p.EnablePreloader(10);
        h.Seconds(1);
        h.ServerSends("DS", null);
        Assert.False(p.IsShowing);
        Assert.False(p.IsScheduled(nameof(Preloader.DisablePreloader)));
    }

    /// <summary>
    /// The clock has no days, so 25 hours ahead reads as one hour.
    /// </summary>
    [Theory]
    [InlineData(90 * 60, "01:30:00", "01:29:59")]
    [InlineData(25 * 3600, "01:00:00", "00:59:59")]
    public void Maintenance_notice_counts_down_on_the_dashboard(int secondsAhead, string first, string next)
    {
        using var h = InLobby();
        // The extra half second keeps both readings away from a change of second: after one frame
        // about 5400.48 s remain and show as 01:30:00, and 1.05 s later about 5399.43 s show as
        // 01:29:59.
        h.GS._config.MMSD = h.Services.Now().AddSeconds(secondsAhead + 0.5);
        h.GS.startMaintananceTimer();
        h.Frames(1);
        Assert.Equal("Game under maintenance after : " + first, DashboardUI.Inst!.maintanaceTxt.Content);
        h.Seconds(1.05f);
        Assert.Equal("Game under maintenance after : " + next, DashboardUI.Inst!.maintanaceTxt.Content);
        h.GS.stopMaintananceTimer();
        // The text is cleared by the stop itself, without a frame.
        Assert.Equal("", DashboardUI.Inst!.maintanaceTxt.Content);
    }

    [Fact]
    public void The_notice_goes_when_the_countdown_reaches_the_window()
    {
        using var h = InLobby();
        // The window opens after 1.5 s and lasts until 60 s, so the 2.5 s wait below ends inside
        // it.
        h.GS._config.MMSD = h.Services.Now().AddSeconds(1.5);
        h.GS._config.MMED = h.Services.Now().AddSeconds(60);
        h.GS.startMaintananceTimer();
        h.Frames(1);
        Assert.NotEqual("", DashboardUI.Inst!.maintanaceTxt.Content);
        h.Seconds(2.5f);
        Assert.NotNull(MaintenanceUI.Inst);
        Assert.Equal("", DashboardUI.Inst!.maintanaceTxt.Content); // not a stale "00:00:00" behind the screen
    }

    [Fact]
    public void Maintenance_screen_holds_reconnects_until_the_window_ends()
    {
        using var h = InLobby();
        // The window is already open and has three seconds left, so the maintenance screen comes
        // up within the first frames.
        h.GS._config.MMSD = h.Services.Now().AddSeconds(-1);
        h.GS._config.MMED = h.Services.Now().AddSeconds(3);
        h.GS.startMaintananceTimer();
        h.Frames(3);
        Assert.NotNull(MaintenanceUI.Inst);
        Assert.True(h.GS.onceTry);
        Assert.False(h.App.SocketHandler.isSocketConnected);
        // Still inside the window, so the only "GL" is the one from the login in InLobby.
        h.Seconds(1.5f);
        Assert.Single(h.Sent("GL")); // held off while the window lasts
        // About 6 s have passed by the end of this wait, well beyond the window's end at 3 s, so
        // the screen must be gone.
        h.Seconds(4.5f);
        Assert.Null(MaintenanceUI.Inst);
        // The reconnect takes its own time after the screen closes, hence the long wait before the
        // connection is checked.
        h.Seconds(8);
        Assert.True(h.App.SocketHandler.isSocketConnected);
        Assert.Equal(2, h.Sent("GL").Count); // reconnected and logged in again
    }

    /// <summary>
    /// The three rows differ in stake and level: A has no level, B needs 3 and C needs 1. The
    /// unreadable title colour on A must not keep its row from being built.
    /// </summary>
    private static void Tables(LobbyHarness h) => h.ServerSends("GTL", new JsonObject
    {
        ["lists"] = new JsonArray(
            new JsonObject { ["_id"] = "A", ["cn"] = "Rookie", ["bv"] = 500, ["cap"] = 3, ["circleColor"] = "FF0000FF", ["titleColor"] = "bad" },
            new JsonObject { ["_id"] = "B", ["cn"] = "Pro", ["bv"] = 1000, ["cap"] = 1, ["lvl"] = 3 },
            new JsonObject { ["_id"] = "C", ["cn"] = "Club", ["bv"] = 600, ["cap"] = 0, ["lvl"] = 1 })
    });

    [Fact]
    public void Each_rule_modes_table_list_keeps_its_own_scroll_place()
    {
        using var h = InLobby(chips: 500);
        var many = new JsonArray();
        for (int i = 0; i < 10; i++)
            many.Add(new JsonObject { ["_id"] = "T" + i, ["cn"] = "Table " + i, ["bv"] = 100 * (i + 1), ["cap"] = 0 });
        h.ServerSends("GTL", new JsonObject { ["lists"] = many });
        var d = DashboardUI.Inst!;
        var scroll = d.playTable.scroll!;

        d.ShowTables(noKnock: false);
        h.Seconds(1);
        Assert.True(scroll.MaxOffset.Y > 300, "ten rows must overflow the list");
        // Leaves the classic list at 300 and later the other list at 100, so the two places cannot
        // be mistaken for each other.
        scroll.ScrollBy(new System.Numerics.Vector2(0, 300));
        d.OnClosePlayNowTable();
        h.Seconds(1);

        d.ShowTables(noKnock: true);
        h.Seconds(1);
        Assert.Equal(0, scroll.Offset.Y); // the other mode's list opens at its top
        scroll.ScrollBy(new System.Numerics.Vector2(0, 100));
        d.OnClosePlayNowTable();
        h.Seconds(1);

        d.ShowTables(noKnock: false);
        h.Seconds(1);
        // Back at 300 and not at 100, so closing and reopening restores the place of this mode and
        // not the last one used.
        Assert.Equal(300, scroll.Offset.Y);
    }

    [Fact]
    public void Table_list_locks_all_but_the_first_row_per_mode_and_needs_chips_above_the_stake()
    {
        using var h = InLobby(chips: 500);
        Tables(h);
        // Makes videos finish at once, so pressing a locked row unlocks it within a frame.
        AdsKit.InstantVideos(AdsManager.Inst!);
        var d = DashboardUI.Inst!;
        d.ShowTables(noKnock: false);
        h.Seconds(1);
        var rows = d.playTable.Rows.ToList();
        Assert.Equal(3, rows.Count);
        Assert.Equal("(Classic / Knock)", d.playTable.playTableTitle.Content);
        Assert.Equal(("Rookie", "500", "3"), (rows[0].Title.Content, rows[0].bootAmount.Content, rows[0].activePlayers.Content));
        Assert.False(rows[0].lockObj.ActiveSelf);
        Assert.True(rows[1].lockObj.ActiveSelf);

        rows[0].OnPlayTableClick(); // 500 chips, stake 500: not enough
        h.Frames(2);
        Assert.Empty(h.Sent("STAJ"));
        Assert.Contains(h.FindAll<AlertUI>(), a => a.Msg.Content == "You do not have enough coins to play!");

        rows[1].OnPlayTableClick(); // locked: the video unlocks it for this mode
        h.Frames(1);
        Assert.False(rows[1].lockObj.ActiveSelf);
        Assert.Contains("classicB", h.GS._unlockTables);

        // Above both stakes used next, 1000 and 500, so the presses reach the server instead of
        // the alert about too few coins.
        h.GS.myProfile.userchips = 5000;
        rows[1].OnPlayTableClick();
        var staj = Assert.Single(h.Sent("STAJ"));
        // the finished video's proof rides along, so the server can open a table above the player's level
        Assert.Equal("""{"_id":"B","bv":1000,"gameType":"classic","rewardToken":"tok"}""", staj.ToJsonString());
        // Row A was never unlocked by a video, so its request carries no reward token.
        rows[0].OnPlayTableClick();
        Assert.Equal("""{"_id":"A","bv":500,"gameType":"classic"}""", h.Sent("STAJ")[^1].ToJsonString());

        // Turned down above his level (2 < 3), the unlock did not hold on the server: the row locks again,
        // so another video can open it. A row within his level keeps its unlock through a refusal.
        h.ServerSends("STAJ", new JsonObject(), "error");
        Assert.True(rows[1].lockObj.ActiveSelf);
        Assert.DoesNotContain("classicB", h.GS._unlockTables);
        // The first press only unlocks the row; the second one sends the join that is then
        // refused.
        rows[2].OnPlayTableClick(); // unlocks
        rows[2].OnPlayTableClick();
        h.ServerSends("STAJ", new JsonObject(), "error");
        Assert.False(rows[2].lockObj.ActiveSelf);
        Assert.Contains("classicC", h.GS._unlockTables);

        d.OnClosePlayNowTable();
        h.Seconds(1);
        d.ShowTables(noKnock: true);
        h.Seconds(1);
        // Row B is closed in this list too, as unlocks are stored per mode.
        Assert.True(d.playTable.Rows.ToList()[1].lockObj.ActiveSelf);
    }

    /// <summary>
    /// The slot rules read back from the real slider: 5000 chips with a last stake of 1000 give the
    /// range 0 to 3 and start at 2.
    /// </summary>
    [Theory]
    [InlineData(700, 0, 1, 0)]
    [InlineData(5000, 1000, 3, 2)]
    [InlineData(5000, 99999, 3, 0)]
    public void Create_screen_slider_range_and_start(double chips, double lastStake, int max, int start)
    {
        using var h = InLobby(chips);
        // Set before the screen is made, because the slider's start is worked out from it.
        h.GS.boot_amount = lastStake;
        var c = CreateTableTemplate.Create(DashboardUI.Inst!.Node);
        h.Frames(2);
        Assert.Equal(max, (int)c.betSlider.Max);
        Assert.Equal(start, (int)c.betSlider.Value);
    }

    [Fact]
    public void Creating_variant_two_sends_classic_seven_cards_and_joining_sends_the_code_as_typed()
    {
        using var h = InLobby();
        var c = CreateTableTemplate.Create(DashboardUI.Inst!.Node);
        h.Frames(2);
        c.onTypeSelection(2);
        // Slider values are slot indices, so 1 is sent as a stake of 500.
        c.betSlider.Value = 1;
        c.OnPlayOptionsClick();
        h.Seconds(1);
        Assert.Equal("""{"bv":500,"gameType":"classic","gameCardType":"sevenCards"}""", Assert.Single(h.Sent("MPR")).ToJsonString());
        // The pop-up closes after the request is sent, without waiting for an answer.
        Assert.Null(CreateTable.Inst);

        var j = JoinTableTemplate.Create(DashboardUI.Inst!.Node);
        h.Frames(2);
        j.onTableJoin(); // empty: nothing
        Assert.Empty(h.Sent("joinPrivateTable"));
        // The space and the dash are removed before sending, while upper and lower case are kept.
        j.joinCodeField.Content = "ab 12-CD";
        j.onTableJoin();
        Assert.Equal("ab12CD", (string)Assert.Single(h.Sent("joinPrivateTable"))["code"]!);

        // A wrong code: the refusal's alert shows and the pop-up stays, its field ready for another try.
        h.ServerSends("joinPrivateTable", null, status: "error");
        h.Seconds(1);
        Assert.Same(j, JoinTable.Inst);
        Assert.True(j.joinCodeField.IsFocused);
        // The right one: the table's snapshot closes it.
        j.onTableJoin();
        // The field kept its code through the refusal, so pressing again sends a second request
        // without typing.
        Assert.Equal(2, h.Sent("joinPrivateTable").Count);
        h.ServerSends("GT", new JsonObject { ["_id"] = "P1" });
        h.Seconds(1);
        Assert.Null(JoinTable.Inst);
    }

    [Fact]
    public void The_chosen_variant_keeps_its_picture_from_frame_to_frame()
    {
        using var h = InLobby();
        var assets = h.App.Game.Assets;
        // Each sprite carries its own name, so a button's look can be read as text. They are added
        // before the screen is made, so that it can find them.
        foreach (var name in new[] { "button_gold", "button_gold_pressed", "button_grey", "button_grey_pressed" })
            assets.AddSprite("UI/" + name, Engine.Assets.Sprite.FromTexture(new Engine.Graphics.Texture(4, 4), name));
        var c = CreateTableTemplate.Create(DashboardUI.Inst!.Node);
        h.Frames(3);
        string[] Looks() => c.btns.Select(b => b.Sprite!.Name).ToArray();
        // Variant 0 is chosen when the screen opens.
        Assert.Equal(new[] { "button_gold", "button_grey", "button_grey" }, Looks());

        c.btns[2].Node.Get<Engine.UI.Button>()!.Click();
        // Several frames pass after the click because the choice has to outlast the button's own
        // updates, not just show in the frame of the click.
        h.Frames(3);
        Assert.Equal(new[] { "button_grey", "button_grey", "button_gold" }, Looks());
    }

    [Fact]
    public void Quick_join_words_and_the_alert_exit()
    {
        using var h = InLobby();
        var d = DashboardUI.Inst!;
        // Both quick joins are pressed without a server answer between them, and the requests are
        // read back in the order of the presses.
        d.OnDashboardPlayClick("knock");
        d.OnDashboardPlayClick("7CardsPlayClassic");
        var staj = h.Sent("STAJ");
        Assert.Equal(("classic", "fiveCards"), ((string)staj[0]["gameType"]!, (string)staj[0]["gameCardType"]!));
        Assert.Equal(("classic", "sevenCards"), ((string)staj[1]["gameType"]!, (string)staj[1]["gameCardType"]!));

        var alert = AlertUI.ShowChoice(d.Node, "Leave?", "Leave the table?");
        h.Seconds(1);
        alert.OnAlertBtnClick("exit");
        h.Seconds(1);
        // Leaving sends an empty object, so the request names no table.
        Assert.Equal("{}", Assert.Single(h.Sent("LT")).ToJsonString());
        Assert.True(alert.IsDestroyed || alert.Node.IsDestroyed);
    }
}

/*
 * Checks the result window that the winner message "WD" opens over a table of three. Each test
 * seats the players through the harness, delivers a "WD" whose entries are built by Entry, and
 * then reads the open window from the static WinUI.Inst. That reference turns null when the window
 * closes, so tests that look at a closed window keep their own reference first. Later steps
 * advance frames, press a button or send another message to see how the window closes and what the
 * table shows afterwards.
 */
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.Client.Seats.Result;
using Tonk.Client.Table;
using Tonk.Client.Tests.Core;
using static Tonk.Client.Tests.Table.TableHarness;

namespace Tonk.Client.Tests.Table;

public class ResultScreenTests
{
    /// <summary>
    /// The "w" and "penalty" keys are written only when asked for, so an entry without them really
    /// lacks the key instead of carrying false or null.
    /// </summary>
    private static JsonObject Entry(string id, int si, double chips, string[] cards, bool winner = false, string? penalty = null)
    {
        var o = new JsonObject { ["_id"] = id, ["si"] = si, ["chips"] = chips, ["cards"] = Codes(cards) };
        if (winner) o["w"] = true;
        if (penalty is not null) o["penalty"] = penalty;
        return o;
    }

    /// <summary>
    /// P1 is the local player in seat 0. The config text holds the server timings, and a test that
    /// needs another countdown passes its own.
    /// </summary>
    private static TableHarness ThreeAtTable(string config = "\"RST\":5,\"STT\":30,\"NRT\":5")
    {
        var h = new TableHarness(config);
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"), Seat("O2", 2, "Cy"));
        return h;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_shown_panels_share_the_middle_with_the_versus_mark_between_the_first_two(int players)
    {
        using var h = ThreeAtTable();
        var ids = new[] { "P1", "O1", "O2" };
        // The first entry wins, which is the local player in all three cases, so only the number
        // of panels changes the layout.
        h.Receive("WD", new JsonObject
        {
            ["pv"] = 300,
            ["pi"] = new JsonArray(Enumerable.Range(0, players).Select(i => (JsonNode?)Entry(ids[i], i, 900, new[] { "c-7" }, winner: i == 0)).ToArray()),
        });
        var win = WinUI.Inst!;
        // The window keeps its unused panels as hidden nodes, so only active ones are measured.
        // Positions that add up to 0 mean the row is centred, and a single panel therefore stands
        // exactly in the middle.
        var xs = win._players.Where(p => p.Node.ActiveSelf).Select(p => p.Node.LocalPosition.X).ToList();
        Assert.Equal(players, xs.Count);
        Assert.Equal(0, xs.Sum(), 3);
        if (players > 1) Assert.Equal((xs[0] + xs[1]) / 2, win.vsObj.LocalPosition.X, 3);
    }

    [Fact]
    public void Local_win_of_three_puts_you_first_and_shows_the_losses_in_red()
    {
        using var h = ThreeAtTable();
        // The winner is deliberately the second entry, so the order checked below has to come from
        // the window and not from the message.
        h.Receive("WD", new JsonObject
        {
            ["pv"] = 300,
            ["pi"] = new JsonArray(
                Entry("O1", 1, 900, new[] { "l-3", "f-10", "k-2" }, penalty: "100"),
                Entry("P1", 0, 1300, new[] { "c-7" }, winner: true),
                Entry("O2", 2, 900, Array.Empty<string>())),
        });
        var win = WinUI.Inst!;
        Assert.Equal(0, win.TitleIndex);
        Assert.True(win.LocalWon);
        Assert.True(win.ConfetiTemplates[0].IsPlaying);
        Assert.Equal(new[] { "P1", "O1", "O2" }, win.gameUsers.Select(s => s._playerDetail._id));
        var (you, bob, cy) = (win._players[0], win._players[1], win._players[2]);
        Assert.Equal("You", you.userName.Content);
        Assert.Equal("+ 300", you.userCoins.Content);
        Assert.Equal("7", you.userDeadwood.Content);
        Assert.Equal("3+10+2=15", bob.userDeadwood.Content);
        // A player with no cards gets an empty text, not a 0.
        Assert.Equal("", cy.userDeadwood.Content);
        Assert.Equal("Penalty : 100", bob.penalty.Content);
        // Bob and Cy both end on 900 chips, yet Bob's loss reads 200: the 100 entry amount plus
        // his penalty of 100. The loss is therefore not taken from the chip balance.
        Assert.Equal("<color=red>- 200</color>", bob.userCoins.Content);
        Assert.Equal("", cy.penalty.Content);
        Assert.Equal("<color=red>- 100</color>", cy.userCoins.Content);
        // Three cards are revealed, so the fourth card slot of the panel must stay hidden.
        Assert.Equal(new[] { true, true, true, false }, bob.playerCards.Take(4).Select(c => c.Node.ActiveSelf));
        // Revealed cards sit centred on the panel: three around the middle, a single one in it.
        Assert.Equal(new[] { -WinPlayer.CardPitch, 0, WinPlayer.CardPitch }, bob.playerCards.Take(3).Select(c => c.Node.LocalPosition.X));
        Assert.Equal(0, you.playerCards[0].Node.LocalPosition.X);
        // -1 stands for no penalty at the seat, which keeps it apart from a penalty of 0.
        Assert.Equal(-1, h.SeatOf(2).Penalty);
    }

    [Fact]
    public void A_void_round_shows_no_winner_and_no_losses()
    {
        using var h = ThreeAtTable();
        // Two Tonks on the deal: every boot went back. The server still names a seat "w"; the mark "void" wins.
        h.Receive("WD", new JsonObject
        {
            ["pv"] = 0, ["void"] = true,
            ["pi"] = new JsonArray(
                Entry("O1", 1, 1000, new[] { "l-10", "f-10", "k-10", "c-10", "l-9" }, winner: true),
                Entry("P1", 0, 1000, new[] { "k-13", "c-13", "f-13", "l-12", "k-9" }),
                Entry("O2", 2, 1000, new[] { "c-2" }, penalty: "100")),
        });
        var win = WinUI.Inst!;
        Assert.True(win.IsVoid);
        Assert.False(win.LocalWon);
        // Title 0 is a local win, 1 another player's win and 2 a void round.
        Assert.Equal(2, win.TitleIndex);
        Assert.False(win.ConfetiTemplates[0].IsPlaying);
        // The local player stays second, as sent; only a local win moves that panel to the front.
        Assert.Equal(new[] { "O1", "P1", "O2" }, win.gameUsers.Select(s => s._playerDetail._id));
        // O2's entry carries a penalty of 100, so the empty penalty text shows that a void round
        // drops penalties as well as gains and losses.
        Assert.All(win._players, p =>
        {
            Assert.DoesNotContain("-", p.userCoins.Content);
            Assert.DoesNotContain("+", p.userCoins.Content);
            Assert.Contains(WinPlayer.RefundedText, p.userCoins.Content);
            Assert.Equal("", p.penalty.Content);
        });
        // The cards are still revealed and added up in a void round: four tens and a nine make 49.
        Assert.Equal("10+10+10+10+9=49", win._players[0].userDeadwood.Content);
        // The waiting line is filled by the running window, so it needs frames before it can be
        // read.
        h.Frames(2);
        Assert.StartsWith(WinUI.VoidText, win.waitingLbl.Content);
    }

    [Fact]
    public void Another_winner_takes_title_one_and_a_single_entry_shows_one_panel()
    {
        using var h = ThreeAtTable();
        h.Receive("WD", new JsonObject { ["pv"] = 200, ["pi"] = new JsonArray(Entry("O1", 1, 1200, new[] { "l-1" }, winner: true)) });
        var win = WinUI.Inst!;
        Assert.Equal(1, win.TitleIndex);
        // With one panel there is nobody to stand against, so the mark between the panels is
        // hidden too.
        Assert.False(win.vsObj.ActiveSelf);
        Assert.True(win._players[0].Node.ActiveSelf);
        Assert.False(win._players[1].Node.ActiveSelf);
        Assert.False(win._players[2].Node.ActiveSelf);
        Assert.Equal("Bob", win._players[0].userName.Content);
    }

    [Fact]
    public void Entries_missing_chips_cards_or_penalty_still_show_what_they_have()
    {
        using var h = ThreeAtTable();
        // The message has no pot value, one winner without chips or cards, a penalty that is not a
        // number, and an entry for somebody who is not seated. None of these may stop the window
        // from opening.
        h.Receive("WD", new JsonObject
        {
            ["pi"] = new JsonArray(
                new JsonObject { ["_id"] = "O1", ["si"] = 1, ["w"] = true },
                new JsonObject { ["_id"] = "P1", ["si"] = 0, ["penalty"] = "lots" },
                new JsonObject { ["_id"] = "nobody", ["si"] = 7 }),
        });
        Assert.Equal(0, h.GS.DispatchFaults);
        var win = WinUI.Inst!;
        // Without "chips" the seat's earlier balance stays. The separator is normalised because
        // the number format may use a dot or a comma.
        Assert.Equal("1,000", win.gameUsers[0].userChips.Content.Replace(".", ","));
        // "lots" cannot be read as a number, so it counts as no penalty.
        Assert.Equal(-1, h.SeatOf(0).Penalty);
        Assert.Equal("", win._players[1].penalty.Content);
        // With no "pv" the prize falls back to 100 for each active player.
        Assert.Equal("+ " + GS.FormatNumber(100 * h.GS.activePlayer), win._players[0].userCoins.Content);
    }

    [Fact]
    public void Countdown_reads_five_to_two_and_closes_about_four_seconds_later()
    {
        using var h = ThreeAtTable();
        h.Receive("WD", new JsonObject { ["pv"] = 300, ["pi"] = new JsonArray(Entry("O1", 1, 1200, new[] { "l-1" }, winner: true)) });
        var win = WinUI.Inst!;
        var texts = new List<string>();
        // The frame limit makes a window that never closes fail on the null check below instead of
        // looping forever.
        for (int i = 0; i < 120 && WinUI.Inst is not null; i++)
        {
            // A text is recorded only when it changes, so the list holds one entry per step
            // however many frames each step lasts.
            if (texts.Count == 0 || texts[^1] != win.waitingLbl.Content) texts.Add(win.waitingLbl.Content);
            h.Frames(1);
        }
        // The step that would read 1 closes the window instead, so a countdown of five shows four
        // texts of about a second each.
        Assert.Equal(new[] { "New round start in 5 seconds..", "New round start in 4 seconds..", "New round start in 3 seconds..", "New round start in 2 seconds.." },
            texts.Where(t => t.Length > 0));
        Assert.Null(WinUI.Inst);
        // After closing, the table's own waiting line takes over until the next round.
        Assert.Equal(PlayUI.WaitNextRoundText, h.Driver.WaitingLine);
        Assert.True(h.Table.IsWaitingLabelShown);
    }

    [Fact]
    public void A_countdown_of_one_closes_on_its_first_step()
    {
        using var h = ThreeAtTable("\"NRT\":1");
        // No frames run during delivery, because this window is gone after the first step and
        // could not be captured later.
        h.Receive("WD", new JsonObject { ["pi"] = new JsonArray(Entry("O1", 1, 1200, new[] { "l-1" }, winner: true)) }, frames: 0);
        var win = WinUI.Inst!;
        h.Frames(2);
        Assert.Null(WinUI.Inst);
        Assert.True(win.IsDestroyed);
        // A countdown of one never reaches a text, in line with the longer countdown that stops at
        // 2.
        Assert.Equal("", win.waitingLbl.Content);
    }

    [Fact]
    public void Continue_closes_and_brings_the_banner_back_leave_sends_LT_without_it()
    {
        using var h = ThreeAtTable();
        h.Receive("WD", new JsonObject { ["pi"] = new JsonArray(Entry("O1", 1, 1200, new[] { "l-1" }, winner: true)) });
        // The counter is static and keeps its value between tests, so only the difference is
        // compared.
        int banners = ResultAds.BannerShows;
        WinUI.Inst!.OnUIBtnClick("continue");
        h.Frames(1);
        Assert.Null(WinUI.Inst);
        Assert.Equal(banners + 1, ResultAds.BannerShows);

        h.Receive("WD", new JsonObject { ["pi"] = new JsonArray(Entry("O1", 1, 1200, new[] { "l-1" }, winner: true)) });
        // Counted again after the first close, so the check at the end covers leaving alone.
        banners = ResultAds.BannerShows;
        WinUI.Inst!.OnUIBtnClick("leave");
        h.Frames(1);
        Assert.Single(h.Sent("LT"));
        // Pressing leave only sends the request. The server's answer naming the local player is
        // what takes the player off the table, and the window must be gone by then.
        h.Receive("LT", new JsonObject { ["uid"] = "P1", ["ap"] = 2 });
        Assert.Null(WinUI.Inst);
        Assert.Equal(banners, ResultAds.BannerShows);
    }

    [Fact]
    public void Next_round_timer_closes_an_open_result()
    {
        using var h = ThreeAtTable();
        h.Receive("WD", new JsonObject { ["pi"] = new JsonArray(Entry("O1", 1, 1200, new[] { "l-1" }, winner: true)) });
        // This is past the seat clearing one second after the declaration but well inside the
        // five-second countdown, so it is the timer message that closes the window.
        h.Seconds(1.2f);
        h.Receive("RTS", new JsonObject());
        Assert.Null(WinUI.Inst);
        Assert.StartsWith("Game Starting in", h.Driver.WaitingLine);
    }

    /// <summary>
    /// The sum is added only when more than one card is shown: 3+10+2 becomes 3+10+2=15, while a
    /// lone 7 would merely repeat itself as 7=7.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, "")]
    [InlineData("7", 7, 1, "7")]
    [InlineData("3+10+2", 15, 3, "3+10+2=15")]
    public void Deadwood_text(string joined, int sum, int shown, string expected) =>
        Assert.Equal(expected, WinPlayer.DeadwoodText(joined, sum, shown));
}

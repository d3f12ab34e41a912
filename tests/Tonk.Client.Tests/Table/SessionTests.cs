/*
 * Checks the life of a table from joining to leaving: seating, the start countdown, collecting the
 * entry amount, invitations, rejoining and messages that name nobody. Server messages are
 * delivered through the harness, and the tests read the seats, the waiting line and the messages
 * the client has sent. A round goes from "RTS", which starts the countdown, to "CBV", which
 * charges the seats and fills the pot. Leaving is a request "LT" from the client, and the seat
 * goes away only when the server sends "LT" with its player id. Several tests also require the
 * dispatch fault count to stay 0, meaning that odd input was handled without an exception.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tonk.Client.Ads;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.Ads;
using Tonk.Client.Seats.Result;
using Tonk.Client.Table;
using Tonk.Client.Table.Hand;
using Tonk.Client.Tests.Core;
using static Tonk.Client.Tests.Table.TableHarness;

namespace Tonk.Client.Tests.Table;

public class SessionTests
{
    /// <summary>
    /// A position is the seat's distance from the local one, counted round the table: (seat - local
    /// + 3) % 3. With the local player in seat 2, seat 0 gives (0 - 2 + 3) % 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 2, 0 })]
    [InlineData(0, new[] { 0, 1, 2 })]
    [InlineData(1, new[] { 2, 0, 1 })]
    public void Seats_sit_around_the_local_player_at_the_bottom(int localSi, int[] positionOfSeat)
    {
        using var h = new TableHarness();
        var seats = Enumerable.Range(0, 3).Select(si => si == localSi ? Seat("P1", si, "Ann") : Seat("O" + si, si, "Bot" + si)).ToArray();
        h.Join("", seats);
        Assert.True(h.Table.IsShown);
        for (int si = 0; si < 3; si++)
        {
            var seat = h.SeatOf(si);
            Assert.Equal(positionOfSeat[si], seat.PosIndex);
            Assert.Equal(h.Table._userRef[positionOfSeat[si]].LocalPosition, seat.Node.LocalPosition);
            // The meld slots keep the server's seat number, not the screen position, because
            // messages name seats by that number.
            Assert.All(seat._tableGrpDetail._grpRef, slot => Assert.Equal(si, slot._seatIndex));
        }
        Assert.True(h.SeatOf(localSi).isLocalUser);
    }

    [Fact]
    public void Joins_and_leaves_add_and_remove_seats_once()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"));
        h.Receive("JT", Seat("O1", 1, "Bob"));
        // The same join twice must not add a second seat, and the one after it, with an empty
        // player id, must add none.
        h.Receive("JT", Seat("O1", 1, "Bob"));
        h.Receive("JT", Seat("", 2, "Nobody"));
        Assert.Equal(2, h.Table._Players.Count);
        // An unknown player id removes nobody; the next message removes Bob and also sets the
        // active player count.
        h.Receive("LT", new JsonObject { ["uid"] = "ghost", ["ap"] = 2 });
        Assert.Equal(2, h.Table._Players.Count);
        h.Receive("LT", new JsonObject { ["uid"] = "O1", ["ap"] = 1 });
        Assert.Single(h.Table._Players);
        Assert.Equal(1, h.GS.activePlayer);
        Assert.Equal(0, h.GS.DispatchFaults);
    }

    [Fact]
    public void Countdown_of_five_with_two_seats_counts_down_collects_then_hides()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        h.Receive("RTS", new JsonObject());
        var seen = new List<(string Text, bool Back)>();
        // Long enough for the five counted seconds and the three seconds of collecting, with some
        // time left to see the label hidden.
        for (int i = 0; i < 9 * 20; i++)
        {
            var t = h.Driver.WaitingLine;
            // The text and the back button are recorded as a pair, so a change of either one adds
            // an entry and their timing is compared together.
            var entry = (h.Table.IsWaitingLabelShown ? t : "(hidden)", h.Table.backBtn.Interactable);
            if (seen.Count == 0 || seen[^1] != entry) seen.Add(entry);
            h.Frames(1);
        }
        // Back is open at 5 and 4, closed from 3 until the collecting is over, then open again.
        // The general waiting text is left out of the comparison.
        Assert.Equal(new (string, bool)[]
        {
            ("Game Starting in 5 Second..", true), ("Game Starting in 4 Second..", true), ("Game Starting in 3 Second..", false),
            ("Game Starting in 2 Second..", false), ("Game Starting in 1 Second..", false), ("Collecting boot amount ..", false),
            ("(hidden)", true),
        }, seen.Where(s => s.Text != "Wait for next round to start..").ToArray());
        // "Collecting" stays for three seconds.
    }

    [Fact]
    public void Countdown_with_one_seat_searches_at_once_and_stops_when_a_player_leaves()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"));
        h.Table.StartRoundTIMER(5);
        // With a single seat no second is counted: one frame is enough to get the search text.
        h.Frames(1);
        Assert.Equal(PlayUI.SearchingText, h.Driver.WaitingLine);
        Assert.True(h.Table.backBtn.Interactable);

        h.Receive("JT", Seat("O1", 1, "Bob"));
        h.Receive("RTS", new JsonObject());
        // Two and a half seconds in, the count reads 3, so the back button is already closed.
        h.Seconds(2.5f);
        Assert.False(h.Table.backBtn.Interactable);
        h.Receive("LT", new JsonObject { ["uid"] = "O1", ["ap"] = 1 });
        // The running countdown notices the missing player at its next step, so a little over a
        // second is allowed.
        h.Seconds(1.1f);
        Assert.Equal(PlayUI.SearchingText, h.Driver.WaitingLine);
        Assert.True(h.Table.backBtn.Interactable);
    }

    [Fact]
    public void Boot_collection_with_three_seats_fills_the_pot_and_charges_every_seat()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann", 1000), Seat("O1", 1, "Bob", 1000), Seat("O2", 2, "Cy", 1000));
        h.Receive("RTS", new JsonObject());
        // The timer message puts the seats out of play; only paying the entry amount brings them
        // back in.
        Assert.All(h.Table._Players, p => Assert.False(p.isActive));
        // Seat 9 does not exist and "x" is no number. Both are skipped, which leaves three coins
        // for the three real seats.
        h.Receive("CBV", new JsonObject { ["s"] = new JsonArray(0, 1, 2, 9, "x") });
        Assert.Equal(3, h.Table.TempCardParent.Children.Count(c => c.Name == "Coin"));
        // The coins need time to fly. After that the pot reads 3 x 100 = 300, each balance is 1000
        // - 100 = 900, and the coins are gone.
        h.Seconds(1.6f);
        Assert.Equal("300", h.Driver.PotText);
        Assert.True(h.Table.IsPotShown);
        Assert.All(h.Table._Players, p =>
        {
            Assert.Equal(900, p._playerDetail.userchips);
            Assert.True(p.isActive);
            Assert.Equal("900", p.userChips.Content);
        });
        Assert.DoesNotContain(h.Table.TempCardParent.Children, c => c.Name == "Coin");
        // A pot of 0 is hidden rather than shown as a zero.
        h.Table.ValueUpdateBoot(0);
        Assert.False(h.Table.IsPotShown);
        Assert.Equal(0, h.GS.DispatchFaults);
    }

    [Fact]
    public void Back_leaves_at_once_before_a_round_and_asks_first_after()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        // No answer from the server is fed here, so the player is still seated and the same table
        // can be used for the second half.
        h.Driver.Press("back");
        h.Frames(1);
        Assert.Single(h.Sent("LT"));
        Assert.Null(h.App.Root.FindInChildren<AlertUI>());

        h.Receive("RTS", new JsonObject());
        h.Driver.Press("back");
        h.Frames(1);
        // Still only the first request: once the countdown has begun, pressing back opens the
        // question and sends nothing by itself.
        Assert.Single(h.Sent("LT"));
        var alert = h.App.Root.FindInChildren<AlertUI>();
        Assert.NotNull(alert);
        Assert.Equal("Exit Table", alert!.Title.Content);
        Assert.Equal("Are you sure ? \nYou will lose your entry coin amount.", alert.Msg.Content);
    }

    /// <summary>
    /// The toast depends on the lives held when the server removes the local player: with one left
    /// the removal has some other cause and is not explained this way.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Being_sent_away_with_no_lives_left_says_why(int lives, bool toast)
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        h.SeatOf(0)._playerDetail.TimeoutCount = lives;
        h.Receive("LT", new JsonObject { ["uid"] = "P1", ["ap"] = 1 });
        h.Frames(1);
        Assert.Equal(toast, ToastHelper.Current?.Message.Content == PlayUI.MissedTurnsToast);
    }

    [Fact]
    public void Invite_with_a_full_room_shows_the_toast_and_sends_nothing()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"), Seat("O2", 2, "Cy"));
        // Three seats fill the table, so the request is stopped in the client before anything is
        // sent.
        h.Table.OnGamesOptions("inviteBuddies");
        h.Frames(1);
        Assert.Empty(h.Sent("ITF"));
        Assert.Equal("Game room full! You can not able to invite your friends!", ToastHelper.Current?.Message.Content);
        // One free seat is enough for the same button to send its request.
        h.Receive("LT", new JsonObject { ["uid"] = "O2", ["ap"] = 2 });
        h.Table.OnGamesOptions("inviteBuddies");
        h.Frames(1);
        Assert.Single(h.Sent("ITF"));
    }

    [Fact]
    public void Private_table_shows_its_code_and_shares_an_invitation()
    {
        using var h = new TableHarness();
        // "_ip" marks the table as private and "ptc" carries the code shown to the player.
        h.JoinWith("", new JsonObject { ["_ip"] = 1, ["ptc"] = "QX7K2P" }, Seat("P1", 0, "Ann"));
        Assert.True(h.Table.PrivateTableCodeObj.ActiveSelf);
        Assert.Equal("QX7K2P", h.Table.PrivateTableCode.Content);
        Assert.Equal("Invite your friends to gameplay", h.Driver.WaitingLine);
        h.Table.OnPlayingOptionClick("privatecode");
        Assert.Contains("'QX7K2P'", h.Services.Clipboard);
        // Joining a public table afterwards must hide the old code and bring back the usual search
        // line.
        h.JoinWith("", new JsonObject { ["_ip"] = 0 }, Seat("P1", 0, "Ann"));
        Assert.False(h.Table.PrivateTableCodeObj.ActiveSelf);
        Assert.Equal("Searching for a players..", h.Driver.WaitingLine);
    }

    [Fact]
    public void The_private_code_and_the_maintenance_notice_stay_clear_of_the_tables_banner()
    {
        using var h = new TableHarness();
        h.JoinWith("", new JsonObject { ["_ip"] = 1, ["ptc"] = "QX7K2P" }, Seat("P1", 0, "Ann"));
        var centre = BannerStrip.Place(AdsManager.TableBannerPosition);
        // The banner is placed by its centre, so its box reaches half its size to each side.
        var banner = (Min: centre - BannerStrip.Size / 2, Max: centre + BannerStrip.Size / 2);
        static (Vector2 Min, Vector2 Max) Box(Engine.Node n)
        {
            // Two opposite corners are converted to canvas units and then sorted, because a
            // flipped node would swap the smaller and the larger one.
            Vector2 a = n.LocalToCanvas(-n.Size / 2), b = n.LocalToCanvas(n.Size / 2);
            return (Vector2.Min(a, b), Vector2.Max(a, b));
        }
        // Boxes that only touch at an edge do not count as overlapping.
        static bool Overlap((Vector2 Min, Vector2 Max) p, (Vector2 Min, Vector2 Max) q) =>
            p.Min.X < q.Max.X && q.Min.X < p.Max.X && p.Min.Y < q.Max.Y && q.Min.Y < p.Max.Y;

        var code = Box(h.Table.PrivateTableCodeObj);
        Assert.False(Overlap(code, banner));
        Assert.False(Overlap(Box(h.Table.maintanaceTxt.Node), banner));
        Assert.False(Overlap(Box(h.Table._gameModeTxt.Node), code));
    }

    [Theory]
    [InlineData("")]
    [InlineData("RoundTimerStarted")]
    [InlineData("StartDealingCard")]
    [InlineData("RoundStarted")]
    [InlineData("winnerDeclare")]
    public void Rejoining_twice_in_any_state_keeps_one_seat_and_one_card_object_per_card(string tst)
    {
        using var h = new TableHarness();
        // One snapshot serves every state. It also carries cards, a turn and a pot where the state
        // does not call for them, so the client has to decide by the state what to show.
        var extra = new JsonObject { ["thc"] = Codes("k-9", "c-4"), ["tos"] = 1, ["Timer"] = 12, ["ap"] = 2, ["pv"] = 200 };
        JsonObject[] seats =
        {
            Seat("P1", 0, "Ann", s: "playing", cards: Codes("l-1", "l-2", "l-3", "f-9", "k-13"), hit: new JsonArray(Codes("c-7", "k-7", "f-7"))),
            Seat("O1", 1, "Bob", s: "playing", cards: Codes("x-0", "x-0", "x-0", "x-0")),
        };
        h.JoinWith(tst, extra, seats);
        h.Seconds(1);
        // The second join has to replace what the first one built and not add to it.
        h.JoinWith(tst, extra, seats);
        h.Seconds(1);
        Assert.Equal(2, h.Table._Players.Count);
        // Seat nodes are counted apart from the player list, so a node left behind by the first
        // join would show up here.
        Assert.Equal(2, h.Table._playerParent.Children.Count(c => c.Get<Tonk.Client.Seats.HUDPlayer>() is not null));
        var cards = h.App.Root.FindAllInChildren<CardCell>();
        Assert.Equal(cards.Count, cards.Select(c => c.Node).Distinct().Count());
        if (tst is "RoundStarted" or "StartDealingCard")
        {
            Assert.Equal(5, h.Table.localPlayerCardParent.ChildCount);
            Assert.Equal(4, h.SeatOf(1).playerCardList.Count);
            // 5 own + 3 in the meld + 2 on the pile left the stock; the 4 masked cards count as taken too.
            Assert.Equal(52 - 5 - 3 - 2 - 4, h.Table.DeckCount);
            Assert.Equal((52 - 14).ToString(), h.Driver.DeckCounter);
            // While the cards are dealt nobody holds the turn yet, whatever seat the snapshot names.
            Assert.Equal(tst == "RoundStarted", h.SeatOf(1).isTurn);
        }
        else Assert.Empty(cards);
        if (tst == "RoundTimerStarted") Assert.StartsWith("Game Starting in", h.Driver.WaitingLine);
        if (tst == "winnerDeclare") Assert.Equal(PlayUI.WaitNextRoundText, h.Driver.WaitingLine);
        Assert.Equal(0, h.GS.DispatchFaults);
    }

    [Fact]
    public void Local_leave_returns_to_the_dashboard_and_closes_the_result()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        // The entries carry no winner mark, and the result window opens all the same.
        h.Receive("WD", new JsonObject { ["pv"] = 200, ["pi"] = new JsonArray(Seat("P1", 0, "Ann", 1100), Seat("O1", 1, "Bob", 900)) });
        Assert.NotNull(WinUI.Inst);
        // The local player's own id empties the table, closes the result and changes the screen,
        // instead of removing one seat.
        h.Receive("LT", new JsonObject { ["uid"] = "P1", ["ap"] = 1 });
        h.Frames(2);
        Assert.Null(WinUI.Inst);
        Assert.Empty(h.Table._Players);
        Assert.False(h.Table.IsShown);
        Assert.Equal(Tonk.Client.Core.UIState.Dashboard, h.GS.currentState);
    }

    [Fact]
    public void Events_naming_no_seat_change_nothing_and_never_throw()
    {
        using var h = new TableHarness();
        h.Join("", Seat("P1", 0, "Ann"), Seat("O1", 1, "Bob"));
        // One body holds the keys of all these messages, and each handler picks out its own. Seat
        // 7 and hit index 8 lie outside the table.
        foreach (var code in new[] { "KOG", "TONK", "TONKOUT", "AW", "TUT", "COR", "UTS", "PPC", "PTC", "TCD", "SPRD", "HIT" })
            h.Receive(code, new JsonObject { ["si"] = 7, ["nt"] = 7, ["hitIndex"] = 8, ["c"] = "l-5", ["ctth"] = "l-5", ["meld"] = Codes("l-1", "l-2", "l-3") });
        // Here the shape itself is wrong: a text stands where a list of seats is expected.
        h.Receive("CBV", new JsonObject { ["s"] = "not an array" });
        h.Receive("SDC", new JsonObject { ["s"] = new JsonArray(new JsonObject { ["si"] = 5, ["cards"] = Codes("l-1") }) });
        h.Receive("WD", new JsonObject { ["pi"] = new JsonArray(new JsonObject { ["_id"] = "ghost", ["si"] = 9, ["w"] = true }) });
        // Some effects of an event come about a second later, so time has to pass before the
        // absence of faults means anything.
        h.Seconds(2);
        Assert.Equal(0, h.GS.DispatchFaults);
        Assert.Equal(2, h.Table._Players.Count);
        // Nobody lost a life, so the timeout for seat 7 was not charged to another seat.
        Assert.All(h.Table._Players, p => Assert.Equal(3, p._playerDetail.TimeoutCount));
    }
}

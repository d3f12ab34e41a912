using Tonk.Server.Lobby.Matchmaking;

namespace Tonk.Server.Tests.Lobby;

/// <summary>A kind's tables as the matchmaker hands out their seats.</summary>
public class SeatBookTests
{
    private long _now;
    private SeatBook NewBook() => new(() => _now, promiseMs: 5_000);

    [Fact]
    public void Joiners_arriving_together_are_spread_over_the_free_seats_fullest_table_first()
    {
        var book = NewBook();
        book.Update("A", seated: 3, free: 1, []);
        book.Update("B", seated: 1, free: 3, []);
        book.Update("C", seated: 2, free: 0, []);

        Assert.Equal("A", book.Promise("p1", []));
        // A's last seat is on its way to p1: the others go to B, however many ask before A reports again
        Assert.Equal("B", book.Promise("p2", []));
        Assert.Equal("B", book.Promise("p3", []));
        Assert.Equal("B", book.Promise("p4", []));
        Assert.Null(book.Promise("p5", []));

        // p1 sat down: A is full and its seat is not counted twice
        book.Update("A", seated: 4, free: 0, ["x", "y", "z", "p1"]);
        Assert.Null(book.Promise("p5", []));
        Assert.Equal(7, book.Seated);
    }

    [Fact]
    public void A_seat_comes_free_again_when_its_joiner_asks_anew_gives_it_back_or_never_arrives()
    {
        var book = NewBook();
        book.Update("A", seated: 2, free: 1, []);
        book.Update("B", seated: 1, free: 2, []);

        Assert.Equal("A", book.Promise("p1", []));
        // refused at A (a bot was quicker): asked again, he is sent elsewhere and A's seat is no longer his
        Assert.Equal("B", book.Promise("p1", ["A"]));
        Assert.Equal("A", book.Promise("p2", []));

        // p2 never arrives: after the promise lapses the seat is offered again
        Assert.Equal("B", book.Promise("p3", []));
        _now += 5_000;
        Assert.Equal("A", book.Promise("p4", []));

        // p4 is refused for good at A and gives the seat back: the next joiner gets it at once
        book.Withdraw("p4");
        Assert.Equal("A", book.Promise("p6", []));

        book.Closed("A");
        Assert.Equal("B", book.Promise("p5", []));
        Assert.Equal(1, book.Seated);
    }
}

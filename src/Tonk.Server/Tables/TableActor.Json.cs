using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Accounts;

namespace Tonk.Server.Tables;

public sealed partial class TableActor
{
    /// <summary>The "GT" table snapshot as one seat may see it: its own cards real, every other hand masked.</summary>
    private JsonObject Snapshot(TableSeat viewer)
    {
        var round = _round;
        var seats = new JsonArray();
        foreach (var seat in _seats)
            if (seat is not null) seats.Add(SeatEntry(seat, viewer, withCards: true));

        var dealtCount = 0;
        foreach (var seat in _seats) if (seat is { InRound: true }) dealtCount++;
        var timer = _status switch
        {
            TableStatus.Countdown => _phase.SecondsLeft(),
            TableStatus.Playing => _turn.SecondsLeft(TimeSpan.FromSeconds(Settings.TurnGraceSeconds)),
            _ => 0,
        };
        return new JsonObject
        {
            [Fields.GameType] = Options.GameTypeText,
            [Fields.GameCardType] = Options.CardTypeText,
            ["_ip"] = Options.IsPrivate ? 1 : 0,
            ["ptc"] = Options.PrivateCode ?? "",
            // what the seats that paid put in, from the boot collection on
            [Fields.PotValue] = RoundOpen ? _potHeld : 0,
            [Fields.BootValue] = Boot,
            [Fields.Id] = Id,
            ["pi"] = seats,
            ["thc"] = round is null ? new JsonArray() : CardJson.Codes(round.Discard),
            ["tst"] = _status,
            // a turn is named only while one runs: during the deal no seat holds it yet (-1 names no seat)
            ["tos"] = _status == TableStatus.Playing && round is { IsOver: false } ? round.CurrentSeat : -1,
            ["Timer"] = timer,
            ["ap"] = round?.ActiveCount ?? dealtCount,
        };
    }

    /// <summary>A seat entry ("pi" element of "GT", body of "JT"). Cards and spreads only with <paramref name="withCards"/>.</summary>
    private JsonObject SeatEntry(TableSeat seat, TableSeat? viewer, bool withCards)
    {
        var entry = PlayerJson.Record(seat.Record with { Chips = seat.Chips });
        var player = seat.InRound ? _round?.Player(seat.Number) : null;
        var playing = player is { Left: false };
        entry[Fields.Seat] = seat.Number;
        entry[Fields.Lives] = seat.Lives;
        entry[Fields.KnockCount] = player?.KnockCount ?? 0;
        entry["s"] = !seat.InRound ? ""
            : playing && _round is { IsOver: false } r && r.CurrentSeat == seat.Number && r.HasDrawn ? EventCodes.PickPileCard
            : "playing";
        if (!withCards) return entry;

        entry[Fields.Cards] = player is null ? new JsonArray() : CardJson.Hand(player.Hand, seat == viewer);
        var spreads = new JsonArray();
        if (_round is { } round)
            foreach (var spread in round.Spreads)
                if (spread.OwnerSeat == seat.Number) spreads.Add(CardJson.Codes(spread.Cards));
        entry["hit"] = spreads;
        return entry;
    }
}

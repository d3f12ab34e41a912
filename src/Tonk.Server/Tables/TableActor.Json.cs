using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Table;
using Tonk.Server.Accounts;
using MessageCatalog = Tonk.Protocol.Messages.MessageCatalog;

namespace Tonk.Server.Tables;

public sealed partial class TableActor
{
    /// <summary>The "GT" table snapshot as one seat may see it: its own cards real, every other hand masked.</summary>
    private JsonObject Snapshot(TableSeat viewer)
    {
        var round = _round;
        var seats = new List<SeatEntry>();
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
        var snapshot = new TableSnapshot
        {
            GameType = Options.GameTypeText,
            GameCardType = Options.CardTypeText,
            IsPrivate = Options.IsPrivate ? 1 : 0,
            PrivateCode = Options.PrivateCode ?? "",
            // what the seats that paid put in, from the boot collection on
            PotValue = RoundOpen ? _potHeld : 0,
            BootValue = Boot,
            TableId = Id,
            Players = seats,
            OpenPile = round is null ? new List<string>() : round.Discard.Select(c => c.Code).ToList(),
            TableStatus = _status,
            // a turn is named only while one runs: during the deal no seat holds it yet (-1 names no seat)
            TurnSeat = _status == TableStatus.Playing && round is { IsOver: false } ? round.CurrentSeat : -1,
            Timer = timer,
            ActivePlayers = round?.ActiveCount ?? dealtCount,
        };
        return (JsonObject)MessageCatalog.ServerMessage<TableSnapshot>().ToNode(snapshot)!;
    }

    /// <summary>A seat entry ("pi" element of "GT", body of "JT"). Cards and spreads only with <paramref name="withCards"/>.</summary>
    private SeatEntry SeatEntry(TableSeat seat, TableSeat? viewer, bool withCards) => SeatEntry<SeatEntry>(seat, viewer, withCards);

    private T SeatEntry<T>(TableSeat seat, TableSeat? viewer, bool withCards) where T : SeatEntry, new()
    {
        var entry = PlayerJson.Fill(new T(), seat.Record with { Chips = seat.Chips });
        var player = seat.InRound ? _round?.Player(seat.Number) : null;
        var playing = player is { Left: false };
        entry.Seat = seat.Number;
        entry.Lives = seat.Lives;
        entry.KnockCount = player?.KnockCount ?? 0;
        entry.Status = !seat.InRound ? ""
            : playing && _round is { IsOver: false } r && r.CurrentSeat == seat.Number && r.HasDrawn ? EventCodes.PickPileCard
            : "playing";
        if (!withCards) return entry;

        entry.Cards = player is null ? new List<string>()
            : seat == viewer ? player.Hand.Select(c => c.Code).ToList()
            : Enumerable.Repeat(CardCode.Masked, player.Hand.Count).ToList();
        if (_round is { } round)
            foreach (var spread in round.Spreads)
                if (spread.OwnerSeat == seat.Number) entry.Melds.Add(spread.Cards.Select(c => c.Code).ToList());
        return entry;
    }

    /// <summary>The "JT" body: the seat entry without cards.</summary>
    private JsonNode JoinedEntry(TableSeat seat) =>
        MessageCatalog.ServerMessage<PlayerJoined>().ToNode(SeatEntry<PlayerJoined>(seat, viewer: null, withCards: false))!;
}

using Tonk.Server.Accounts;
using Tonk.Server.Realtime;

namespace Tonk.Server.Tables;

/// <summary>A player sitting at a table. Lives only inside the table's mailbox.</summary>
internal sealed class TableSeat
{
    public TableSeat(int number, PlayerRecord record, IPlayerChannel channel)
    {
        Number = number;
        Record = record;
        Channel = channel;
        Chips = record.Chips;
    }

    public int Number { get; }
    public PlayerRecord Record { get; set; }
    public string PlayerId => Record.Id;
    public bool IsBot => Record.IsBot;
    public IPlayerChannel Channel { get; set; }
    public long Chips { get; set; }
    public int Lives { get; set; }
    /// <summary>Dealt into the running round.</summary>
    public bool InRound { get; set; }
    /// <summary>Runs while the player's connection is down and the seat is being kept.</summary>
    public TableTimer? Grace { get; set; }
    public bool Away => Grace is { Pending: true };
    public DateTimeOffset LastChat { get; set; } = DateTimeOffset.MinValue;

    public void Send(string en, System.Text.Json.Nodes.JsonNode? data) => Channel.Send(en, data);
}

/// <summary>What the lobby learns from a table.</summary>
public interface ITableHost
{
    void PlayerSeated(string playerId, TableActor table);
    void PlayerLeft(string playerId, TableActor table);
    /// <summary>The table has nobody left to play for and has stopped.</summary>
    void TableClosed(TableActor table);
}

public enum JoinStatus
{
    Seated,
    Full,
    Closed,
    NotEnoughChips,
}

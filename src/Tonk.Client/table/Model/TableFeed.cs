using System.Text.Json.Nodes;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Client.Table.Model;

/// <summary>Applies one table message's record to a table model; records that do not concern the model are left alone.</summary>
public static class TableFeed
{
    /// <summary>True when the record changed the model.</summary>
    public static bool Apply(TableModel model, object? body, string localId)
    {
        switch (body)
        {
            case TableSnapshot m: model.Apply(m, localId); return true;
            case PlayerJoined m: model.Apply(m); return true;
            case PlayerLeft m: model.Apply(m); return true;
            case RoundTimerStarted m: model.Apply(m); return true;
            case CollectBootValue m: model.Apply(m); return true;
            case DealCards m: model.Apply(m); return true;
            case TurnStarted m: model.Apply(m); return true;
            case DrewFromDeck m: model.Drew(m.Seat, m.Card, fromPile: false); return true;
            case DrewFromPile m: model.Drew(m.Seat, m.Card, fromPile: true); return true;
            case CardThrown m: model.Threw(m.Seat, m.Card, m.KnockCount); return true;
            case TurnTimedOut m: model.Apply(m); return true;
            case MeldSpread m: model.Apply(m); return true;
            case CardHit m: model.Apply(m); return true;
            case WinnerDeclared m: model.Apply(m); return true;
            default: return false;
        }
    }

    /// <summary>Whether messages of this code change a table model.</summary>
    public static bool Concerns(string code) => MessageCatalog.ServerMessage(code)?.RecordType is { } t && ModelRecords.Contains(t);

    private static readonly HashSet<Type> ModelRecords =
    [
        typeof(TableSnapshot), typeof(PlayerJoined), typeof(PlayerLeft), typeof(RoundTimerStarted), typeof(CollectBootValue),
        typeof(DealCards), typeof(TurnStarted), typeof(DrewFromDeck), typeof(DrewFromPile), typeof(CardThrown),
        typeof(TurnTimedOut), typeof(MeldSpread), typeof(CardHit), typeof(WinnerDeclared),
    ];

    /// <summary>The same for a message given by its code and JSON body (read leniently into its record).</summary>
    public static bool Apply(TableModel model, string code, JsonNode? data, string localId) =>
        MessageCatalog.ServerMessage(code) is { } type && type.TryRead(data, out var body) && Apply(model, body, localId);
}

using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Protocol.Messages;
using Tonk.Protocol.Messages.Table;

namespace Tonk.Client.Table.Model;

/// <summary>
/// Reads one table message into its typed record and applies it to a table model. Codes that do not
/// concern the model are left alone. Reading is lenient: a hostile body reads as the record's defaults.
/// </summary>
public static class TableFeed
{
    /// <summary>True when the code changed the model.</summary>
    public static bool Apply(TableModel model, string code, JsonNode? data, string localId)
    {
        switch (code)
        {
            case EventCodes.GameTable: model.Apply(Read<TableSnapshot>(data), localId); return true;
            case EventCodes.JoinTable: model.Apply(Read<PlayerJoined>(data)); return true;
            case EventCodes.LeaveTable: model.Apply(Read<PlayerLeft>(data)); return true;
            case EventCodes.RoundTimerStart: model.Apply(Read<RoundTimerStarted>(data)); return true;
            case EventCodes.CollectBootValue: model.Apply(Read<CollectBootValue>(data)); return true;
            case EventCodes.ShowDealCards: model.Apply(Read<DealCards>(data)); return true;
            case EventCodes.UserTurnStart: model.Apply(Read<TurnStarted>(data)); return true;
            case EventCodes.PickPileCard:
            {
                var m = Read<DrewFromDeck>(data);
                model.Drew(m.Seat, m.Card, fromPile: false);
                return true;
            }
            case EventCodes.PickThrownCard:
            {
                var m = Read<DrewFromPile>(data);
                model.Drew(m.Seat, m.Card, fromPile: true);
                return true;
            }
            case EventCodes.ThrowCard:
            {
                var m = Read<CardThrown>(data);
                model.Threw(m.Seat, m.Card, m.KnockCount);
                return true;
            }
            case EventCodes.TurnTimeout: model.Apply(Read<TurnTimedOut>(data)); return true;
            case EventCodes.Spread: model.Apply(Read<MeldSpread>(data)); return true;
            case EventCodes.Hit: model.Apply(Read<CardHit>(data)); return true;
            case EventCodes.WinnerDeclared: model.Apply(Read<WinnerDeclared>(data)); return true;
            default: return false;
        }
    }

    public static T Read<T>(JsonNode? data) where T : class, new() => MessageCatalog.ServerMessage<T>().Read(data);
}

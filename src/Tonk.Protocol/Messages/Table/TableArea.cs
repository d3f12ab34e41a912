/*
 * Binds the table's event codes to the record types that carry their data, separately for each
 * direction. The serializer context generates metadata for every record named in its attributes,
 * and the area passes that metadata with a code to MessageType. A new message needs its record, an
 * attribute here and an entry in the matching list; without the attribute the context has no
 * property for it and the entry does not compile. Nested records such as SeatEntry or DealtHand
 * need no attribute, since they are reached through the records that hold them.
 */
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages.Table;

[JsonSerializable(typeof(LeaveTableRequest))]
[JsonSerializable(typeof(DrawFromDeckRequest))]
[JsonSerializable(typeof(DrawFromPileRequest))]
[JsonSerializable(typeof(KnockRequest))]
[JsonSerializable(typeof(ThrowCardRequest))]
[JsonSerializable(typeof(HitRequest))]
[JsonSerializable(typeof(SpreadRequest))]
[JsonSerializable(typeof(TableSnapshot))]
[JsonSerializable(typeof(PlayerJoined))]
[JsonSerializable(typeof(PlayerLeft))]
[JsonSerializable(typeof(RoundTimerStarted))]
[JsonSerializable(typeof(CollectBootValue))]
[JsonSerializable(typeof(DealCards))]
[JsonSerializable(typeof(TurnStarted))]
[JsonSerializable(typeof(DrewFromDeck))]
[JsonSerializable(typeof(DrewFromPile))]
[JsonSerializable(typeof(CardThrown))]
[JsonSerializable(typeof(TurnTimedOut))]
[JsonSerializable(typeof(MeldSpread))]
[JsonSerializable(typeof(CardHit))]
[JsonSerializable(typeof(Knocked))]
[JsonSerializable(typeof(TonkMade))]
[JsonSerializable(typeof(TonkOut))]
[JsonSerializable(typeof(AutoWin))]
[JsonSerializable(typeof(WinnerDeclared))]
[JsonSerializable(typeof(LevelUp))]
internal sealed partial class TableJson : JsonSerializerContext;

/// <summary>The table's codes: seating, the round's flow, the moves, the round's end.</summary>
public sealed class TableArea : IMessageArea
{
    /// <summary>
    /// Built with the options from MessageJson instead of the generated Default instance, so those
    /// options govern how every record below is read and written.
    /// </summary>
    private static readonly TableJson J = new(Json.MessageJson.CreateOptions());

    /// <summary>
    /// Each code here also appears in ServerMessages with another record: Hit is HitRequest going
    /// out and CardHit coming back. A code alone therefore does not fix the type; the direction
    /// must be known too.
    /// </summary>
    public IEnumerable<MessageType> Requests =>
    [
        MessageType.Request(EventCodes.LeaveTable, J.LeaveTableRequest),
        MessageType.Request(EventCodes.PickPileCard, J.DrawFromDeckRequest),
        MessageType.Request(EventCodes.PickThrownCard, J.DrawFromPileRequest),
        MessageType.Request(EventCodes.Knock, J.KnockRequest),
        MessageType.Request(EventCodes.ThrowCard, J.ThrowCardRequest),
        MessageType.Request(EventCodes.Hit, J.HitRequest),
        MessageType.Request(EventCodes.Spread, J.SpreadRequest),
    ];

    /// <summary>
    /// The expression body builds a new sequence on each read, while the metadata comes from the
    /// one shared context.
    /// </summary>
    public IEnumerable<MessageType> ServerMessages =>
    [
        MessageType.Server(EventCodes.GameTable, J.TableSnapshot),
        MessageType.Server(EventCodes.JoinTable, J.PlayerJoined),
        MessageType.Server(EventCodes.LeaveTable, J.PlayerLeft),
        MessageType.Server(EventCodes.RoundTimerStart, J.RoundTimerStarted),
        MessageType.Server(EventCodes.CollectBootValue, J.CollectBootValue),
        MessageType.Server(EventCodes.ShowDealCards, J.DealCards),
        MessageType.Server(EventCodes.UserTurnStart, J.TurnStarted),
        MessageType.Server(EventCodes.PickPileCard, J.DrewFromDeck),
        MessageType.Server(EventCodes.PickThrownCard, J.DrewFromPile),
        MessageType.Server(EventCodes.ThrowCard, J.CardThrown),
        MessageType.Server(EventCodes.TurnTimeout, J.TurnTimedOut),
        MessageType.Server(EventCodes.Spread, J.MeldSpread),
        MessageType.Server(EventCodes.Hit, J.CardHit),
        MessageType.Server(EventCodes.Knock, J.Knocked),
        MessageType.Server(EventCodes.Tonk, J.TonkMade),
        MessageType.Server(EventCodes.TonkOut, J.TonkOut),
        MessageType.Server(EventCodes.AutoWin, J.AutoWin),
        MessageType.Server(EventCodes.WinnerDeclared, J.WinnerDeclared),
        MessageType.Server(EventCodes.LevelUp, J.LevelUp),
    ];
}

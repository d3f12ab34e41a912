/*
 * Binds the economy's message codes to the source-generated JSON metadata of their bodies, one
 * list for each direction. ReadLoginBonus stands apart: it builds its own MessageType under the
 * login code to read the bonus fields out of the login body, and that type is in neither list. Row
 * types such as ChipPackRow are registered by themselves because the catalogues use a custom
 * converter, which looks up the row's metadata at run time.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages.Economy;

[JsonSerializable(typeof(PurchaseReportRequest))]
[JsonSerializable(typeof(VideoBonusRequest))]
[JsonSerializable(typeof(CollectTimedChipsRequest))]
[JsonSerializable(typeof(SelectDeckRequest))]
[JsonSerializable(typeof(ChipPackRow))]
[JsonSerializable(typeof(ChipStoreCatalogue))]
[JsonSerializable(typeof(DeckPackRow))]
[JsonSerializable(typeof(DeckStoreCatalogue))]
[JsonSerializable(typeof(PurchaseReply))]
[JsonSerializable(typeof(VideoBonusPaid))]
[JsonSerializable(typeof(TimedChipsPaid))]
[JsonSerializable(typeof(DeckSelected))]
[JsonSerializable(typeof(LoginBonusFields))]
internal sealed partial class EconomyJson : JsonSerializerContext;

/// <summary>The store, purchases, the video bonus, the timed chips and the chosen deck.</summary>
public sealed class EconomyArea : IMessageArea
{
    /// <summary>
    /// Shared by both lists and ReadLoginBonus; it takes a fresh options instance because a context
    /// binds itself to the options it is given.
    /// </summary>
    private static readonly EconomyJson J = new(Json.MessageJson.CreateOptions());

    /// <summary>The login answer's bonus fields (not a code of their own).</summary>
    public static LoginBonusFields ReadLoginBonus(JsonNode? loginData) =>
        new MessageType<LoginBonusFields>(EventCodes.Login, MessageDirection.ServerMessage, J.LoginBonusFields, false).Read(loginData);

    /// <summary>
    /// These four codes return in ServerMessages with other body types, so a code identifies a body
    /// only together with its direction.
    /// </summary>
    public IEnumerable<MessageType> Requests =>
    [
        MessageType.Request(EventCodes.HandlePurchase, J.PurchaseReportRequest),
        MessageType.Request(EventCodes.VideoBonus, J.VideoBonusRequest),
        MessageType.Request(EconomyCodes.CollectTimedChips, J.CollectTimedChipsRequest),
        MessageType.Request(EconomyCodes.SelectDeck, J.SelectDeckRequest),
    ];

    /// <summary>
    /// The two store catalogues are sent by the server without a request type here; the other four
    /// answer the codes in Requests.
    /// </summary>
    public IEnumerable<MessageType> ServerMessages =>
    [
        MessageType.Server(EventCodes.ChipStore, J.ChipStoreCatalogue),
        MessageType.Server(EventCodes.DeckStore, J.DeckStoreCatalogue),
        MessageType.Server(EventCodes.HandlePurchase, J.PurchaseReply),
        MessageType.Server(EventCodes.VideoBonus, J.VideoBonusPaid),
        MessageType.Server(EconomyCodes.CollectTimedChips, J.TimedChipsPaid),
        MessageType.Server(EconomyCodes.SelectDeck, J.DeckSelected),
    ];
}

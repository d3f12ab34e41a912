/*
 * Binds the lobby's message codes to the source-generated JSON metadata of their bodies, split by
 * direction. A new message needs both a JsonSerializable line, which generates its property on the
 * context, and an entry in one of the lists.
 */
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages.Lobby;

[JsonSerializable(typeof(StartAndJoinRequest))]
[JsonSerializable(typeof(MakePrivateRoomRequest))]
[JsonSerializable(typeof(JoinPrivateTableRequest))]
[JsonSerializable(typeof(TableTypeList))]
[JsonSerializable(typeof(ChipsUpdate))]
[JsonSerializable(typeof(DiamondsToChips))]
[JsonSerializable(typeof(TopDashboardUsers))]
[JsonSerializable(typeof(TopUser))]
internal sealed partial class LobbyJson : JsonSerializerContext;

/// <summary>The dashboard's, the public table list's and the private tables' codes.</summary>
public sealed class LobbyArea : IMessageArea
{
    /// <summary>
    /// Built once for the class, so both lists draw on the same metadata and lenient converters.
    /// </summary>
    private static readonly LobbyJson J = new(Json.MessageJson.CreateOptions());

    /// <summary>
    /// None of these codes recurs in ServerMessages, so no entry here has a same-code reply type.
    /// </summary>
    public IEnumerable<MessageType> Requests =>
    [
        MessageType.Request(EventCodes.StartAndJoin, J.StartAndJoinRequest),
        MessageType.Request(EventCodes.MakePrivateRoom, J.MakePrivateRoomRequest),
        MessageType.Request(EventCodes.JoinPrivateTable, J.JoinPrivateTableRequest),
    ];

    /// <summary>
    /// TopUser is registered above but has no entry, as it is not bound to a code of its own.
    /// </summary>
    public IEnumerable<MessageType> ServerMessages =>
    [
        MessageType.Server(EventCodes.TableTypeList, J.TableTypeList),
        MessageType.Server(EventCodes.UpdateChips, J.ChipsUpdate),
        MessageType.Server(EventCodes.DiamondsToChips, J.DiamondsToChips),
        MessageType.Server(EventCodes.TopDashboardUsers, J.TopDashboardUsers),
    ];
}

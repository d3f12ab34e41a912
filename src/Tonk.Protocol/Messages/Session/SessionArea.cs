/*
 * Ties the login, rejoin, account deletion and maintenance codes to their records through one
 * source-generated context. MessageCatalog reads both lists once, in its static constructor.
 */
using System.Text.Json.Serialization;

namespace Tonk.Protocol.Messages.Session;

[JsonSerializable(typeof(LoginRequestBody))]
[JsonSerializable(typeof(RejoinTableRequest))]
[JsonSerializable(typeof(AccountDeleteRequest))]
[JsonSerializable(typeof(LoginAnswer))]
[JsonSerializable(typeof(MaintenanceUpdate))]
[JsonSerializable(typeof(NoAction))]
internal sealed partial class SessionJson : JsonSerializerContext;

/// <summary>The connection, login and maintenance codes.</summary>
public sealed class SessionArea : IMessageArea
{
    private static readonly SessionJson J = new(Json.MessageJson.CreateOptions());

    /// <summary>
    /// With nullBody, AccountDelete is written as null instead of {}; TryRead turns a null body
    /// back into an empty record.
    /// </summary>
    public IEnumerable<MessageType> Requests =>
    [
        MessageType.Request(EventCodes.Login, J.LoginRequestBody),
        MessageType.Request(EventCodes.RejoinTable, J.RejoinTableRequest),
        MessageType.Request(EventCodes.AccountDelete, J.AccountDeleteRequest, nullBody: true),
    ];

    /// <summary>
    /// Login stands in both lists, which works because the catalogue indexes each direction
    /// separately.
    /// </summary>
    public IEnumerable<MessageType> ServerMessages =>
    [
        MessageType.Server(EventCodes.Login, J.LoginAnswer),
        MessageType.Server(EventCodes.MaintenanceUpdate, J.MaintenanceUpdate),
        MessageType.Server(EventCodes.NoAction, J.NoAction),
    ];
}

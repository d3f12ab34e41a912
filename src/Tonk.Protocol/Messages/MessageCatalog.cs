// How an area adds its codes
// --------------------------
// 1. Put the area's records in Messages/<Area>/<Area>Messages.cs: one record per request and per
//    server message, properties named in .NET style, each with [JsonPropertyName] giving the wire's
//    key, defaults as the wire's defaults (absent field = property initialiser). Use string, int,
//    long, double, float, bool, their nullable forms for "unchanged when absent", List<T> or
//    IReadOnlyList<T> for arrays, and IListBody<T> with ListBodyConverter for a body that is a bare
//    array (give its element type a [JsonSerializable] of its own too: the converter hides it from
//    the generator). The lenient converters then apply by themselves. Use { get; set; } rather
//    than init: the generator fills init-only properties through a constructor, which loses the
//    initialisers' defaults for absent fields.
// 2. Put a source-generated context and the area's list in Messages/<Area>/<Area>Area.cs: an
//    internal partial JsonSerializerContext with one [JsonSerializable] per record, built once on
//    MessageJson.CreateOptions(), and a class implementing IMessageArea that lists
//    MessageType.Request(code, info) and MessageType.Server(code, info) entries.
// 3. Add one line, `new <Area>Area(),`, to Areas below.
// The client's catalogue test then asks that every server code is handled or explicitly ignored.

using System.Collections.Frozen;

namespace Tonk.Protocol.Messages;

/// <summary>What one area of the game contributes to the catalogue.</summary>
public interface IMessageArea
{
    IEnumerable<MessageType> Requests { get; }
    IEnumerable<MessageType> ServerMessages { get; }
}

/// <summary>
/// The one place that maps an event code to its record type, in both directions. Built once from
/// the areas' lists; a code or a record listed twice in the same direction is a build fault and
/// fails at start.
/// </summary>
public static class MessageCatalog
{
    private static readonly IMessageArea[] Areas =
    [
        new Session.SessionArea(),
        new Lobby.LobbyArea(),
        new Table.TableArea(),
        new Economy.EconomyArea(),
        new Social.SocialArea(),
    ];

    private static readonly FrozenDictionary<string, MessageType> ServerByCode;
    private static readonly FrozenDictionary<string, MessageType> RequestByCode;
    private static readonly FrozenDictionary<Type, MessageType> ServerByType;
    private static readonly FrozenDictionary<Type, MessageType> RequestByType;

    static MessageCatalog()
    {
        var server = Areas.SelectMany(a => a.ServerMessages).ToList();
        var requests = Areas.SelectMany(a => a.Requests).ToList();
        ServerByCode = server.ToFrozenDictionary(t => t.Code, StringComparer.Ordinal);
        RequestByCode = requests.ToFrozenDictionary(t => t.Code, StringComparer.Ordinal);
        ServerByType = server.ToFrozenDictionary(t => t.RecordType);
        RequestByType = requests.ToFrozenDictionary(t => t.RecordType);
    }

    /// <summary>Every server message type, in the areas' order.</summary>
    public static IReadOnlyCollection<MessageType> ServerMessages => ServerByCode.Values;
    /// <summary>Every request type.</summary>
    public static IReadOnlyCollection<MessageType> Requests => RequestByCode.Values;

    public static MessageType? ServerMessage(string code) => ServerByCode.GetValueOrDefault(code);
    public static MessageType? Request(string code) => RequestByCode.GetValueOrDefault(code);
    public static MessageType? ServerMessage(Type record) => ServerByType.GetValueOrDefault(record);
    public static MessageType? Request(Type record) => RequestByType.GetValueOrDefault(record);

    public static MessageType<T> ServerMessage<T>() where T : class, new() =>
        (MessageType<T>)(ServerMessage(typeof(T)) ?? throw Unknown(typeof(T), "server message"));

    public static MessageType<T> Request<T>() where T : class, new() =>
        (MessageType<T>)(Request(typeof(T)) ?? throw Unknown(typeof(T), "request"));

    private static InvalidOperationException Unknown(Type t, string what) =>
        new($"{t.Name} is not a {what} of the catalogue; add it to its area's list.");
}

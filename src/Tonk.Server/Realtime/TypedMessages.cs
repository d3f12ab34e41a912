using Tonk.Protocol;
using Tonk.Protocol.Messages;

namespace Tonk.Server.Realtime;

/// <summary>The server's side of the typed messages: request bodies read into their records, records sent under their codes.</summary>
public static class TypedMessages
{
    /// <summary>The request body as its record (leniently read: a malformed field gives its default).</summary>
    public static T Body<T>(this RequestContext ctx) where T : class, new() => MessageCatalog.Request<T>().Read(ctx.Data);

    /// <summary>Answers with a record under the request's own code.</summary>
    public static void Reply<T>(this RequestContext ctx, T record) where T : class, new()
    {
        var type = MessageCatalog.ServerMessage<T>();
        if (type.Code == ctx.Code) ctx.Session.Send(type, record);
        else ctx.Session.Send(ctx.Code, type.ToNode(record));
    }

    /// <summary>Sends a record under its catalogue code.</summary>
    public static void Send<T>(this IPlayerChannel channel, T record, string status = MessageStatus.Success, string message = "")
        where T : class, new()
    {
        var type = MessageCatalog.ServerMessage<T>();
        if (channel is PlayerSession session) session.Send(type, record, status, message);
        else channel.Send(type.Code, type.ToNode(record), status, message);
    }
}

using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Realtime;

/// <summary>One decoded request on its way to a handler.</summary>
public sealed class RequestContext
{
    public RequestContext(PlayerSession session, string code, JsonObject data)
    {
        Session = session;
        Code = code;
        Data = data;
    }

    public PlayerSession Session { get; }
    public string Code { get; }
    /// <summary>The request body; an empty object when the client sent null or a non-object.</summary>
    public JsonObject Data { get; }
    public IServiceProvider Services => Session.Services;

    /// <summary>Answers with the request's own code.</summary>
    public void Reply(JsonNode? data) => Session.Send(Code, data);

    /// <summary>Refuses the request: its code, "status" "error" and a short message the player sees.</summary>
    public void Refuse(string message) => Session.Send(Code, null, MessageStatus.Error, message);
}

using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Realtime;

/// <summary>One player's live link: a socket session, or a bot's in-memory sink. Send never throws and never blocks.</summary>
public interface IPlayerChannel
{
    string PlayerId { get; }
    bool IsConnected { get; }
    void Send(string en, JsonNode? data, string status = MessageStatus.Success, string message = "");
}

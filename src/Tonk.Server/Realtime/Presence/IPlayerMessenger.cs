using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Server.Realtime.Presence;

/// <summary>
/// Reaches a player wherever he is connected: his session on this node first, else through the node that holds
/// it. What services push to a player other than the one whose request they serve goes through here.
/// </summary>
public interface IPlayerMessenger
{
    /// <summary>True when handed to the player's session, here or on its node; false when he is connected nowhere.</summary>
    ValueTask<bool> SendAsync(string playerId, string en, JsonNode? data, string status = MessageStatus.Success, string message = "");

    ValueTask<bool> IsOnlineAsync(string playerId);

    /// <summary>Raises <see cref="Notified"/> on the node the player is connected to (at once when that is this one).</summary>
    ValueTask NotifyAsync(string playerId, string topic);

    /// <summary>A notice for a player connected to this node: player id, topic.</summary>
    event Action<string, string>? Notified;
}

using Orleans;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Realtime.Presence;

/// <summary>Where one player (the grain's key) is connected in the cluster: the node and link of his live session.</summary>
public interface IPresenceGrain : IGrainWithStringKey
{
    /// <summary>The player's live session is now this link; answers the one it replaces (another link), if any.</summary>
    Task<SeatLink?> Arrive(SeatLink link);
    /// <summary>Sets the link only when the grain holds none (it came back empty after its silo died).</summary>
    Task Hold(SeatLink link);
    /// <summary>The link closed: forgotten only while it is still the player's live one.</summary>
    Task Leave(string nodeId, string linkId);
    /// <summary>The live link, or null when the player is connected nowhere.</summary>
    Task<SeatLink?> Where();
}

using System.Text.Json.Nodes;

namespace Tonk.Server.Realtime;

/// <summary>A group of request handlers (lobby, tables, social ...) registered into the router at start.</summary>
public interface IRequestModule
{
    void Register(RequestRouter router);
}

/// <summary>What the login needs to know from the lobby.</summary>
public interface ILobbyQueries
{
    /// <summary>The "GTL" data pushed after login.</summary>
    Task<JsonNode> TableTypesMessageAsync();
    /// <summary>The table the player still sits at (for the login's "tbid"), or null.</summary>
    Task<string?> TableOfAsync(string playerId);
    /// <summary>Takes the player out of its seat at once (a deleted account), as if it had left.</summary>
    Task RemovePlayerAsync(string playerId);
}

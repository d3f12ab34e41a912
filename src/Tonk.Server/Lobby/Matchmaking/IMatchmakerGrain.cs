using Orleans;
using Tonk.Rules.Round;

namespace Tonk.Server.Lobby.Matchmaking;

/// <summary>
/// The public tables of one kind (mode, hand size, table type): which have a free seat, fullest first, and how many
/// sit at them. One per kind, so no single grain sees every join; the tables report to it, it never calls them.
/// </summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    /// <summary>Tables with a free seat, fullest first.</summary>
    Task<string[]> Candidates();
    Task Update(string tableId, int seated, bool hasFreeSeat);
    Task Closed(string tableId);
    /// <summary>Players seated at this kind's tables.</summary>
    Task<int> Seated();
}

public static class Matchmakers
{
    public static string Key(GameMode mode, int handSize, string typeId) => $"{mode}/{handSize}/{typeId}";

    public static IMatchmakerGrain For(IGrainFactory grains, GameMode mode, int handSize, string typeId) =>
        grains.GetGrain<IMatchmakerGrain>(Key(mode, handSize, typeId));
}

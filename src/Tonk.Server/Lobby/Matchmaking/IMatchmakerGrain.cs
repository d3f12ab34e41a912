using Orleans;
using Orleans.Concurrency;
using Tonk.Rules.Round;

namespace Tonk.Server.Lobby.Matchmaking;

/// <summary>
/// The public tables of one kind (mode, hand size, table type): which have a free seat, fullest first, and how many
/// sit at them. One per kind, so no single grain sees every join; the tables report to it, it never calls them.
/// </summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    /// <summary>
    /// The fullest table with a seat nobody else is on the way to, held for the player for a few seconds;
    /// <paramref name="tried"/> are tables that just refused him. Null when none has a seat.
    /// </summary>
    Task<string?> Promise(string playerId, [Immutable] string[] tried);
    /// <summary>The player gives back the seat he was promised, so the next joiner need not wait for it to lapse.</summary>
    [OneWay]
    Task Withdraw(string playerId);
    /// <summary>The table's seats after a turn that changed them; <paramref name="people"/> are the persons seated now.</summary>
    Task Update(string tableId, int seated, int freeSeats, [Immutable] string[] people);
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

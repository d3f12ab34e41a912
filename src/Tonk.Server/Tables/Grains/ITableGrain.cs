using Orleans;
using Orleans.Concurrency;
using Tonk.Server.Accounts;
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Tables.Grains;

/// <summary>
/// One table, keyed by its id. It exists once opened with its options and until it closes; every other call on a
/// table that is not open answers as a closed table would.
/// </summary>
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>False when the id already holds a table (it stays as it is).</summary>
    Task<bool> Open(TableOptions options);
    /// <summary>Opens the table and seats its first player in one call; <see cref="JoinStatus.Closed"/> when the id already holds a table.</summary>
    Task<JoinStatus> OpenWith(TableOptions options, [Immutable] PlayerRecord first, SeatLink link);
    /// <summary>Null when no table is open under this id.</summary>
    Task<TableInfo?> Info();
    /// <remarks>Records are never changed once made, so calls within a silo pass the player's as it is.</remarks>
    Task<JoinStatus> Join([Immutable] PlayerRecord player, SeatLink link);
    Task<bool> Rejoin(string playerId, SeatLink link);
    Task<bool> Leave(string playerId, bool notifyLeaver);
    /// <summary>The player's front node lost its socket: the seat is kept for the grace.</summary>
    Task Disconnected(string playerId);
    /// <summary>A move or chat request; answered (refusals too) through <paramref name="replyTo"/>.</summary>
    Task Submit(string playerId, string code, string json, SeatLink replyTo);
    Task<bool> AddBot();
    /// <summary>No new round starts; <see cref="WhenDrained"/> completes once none is open.</summary>
    Task Drain();
    [AlwaysInterleave]
    Task WhenDrained();
    /// <summary>Closes now, refunding a round that is still open.</summary>
    Task Abort();
    /// <summary>Runs work queued from outside the grain's turns (timer firings).</summary>
    Task Pump();
}

/// <summary>A table as the lobby sees it from outside.</summary>
[GenerateSerializer, Immutable]
public sealed record TableInfo(TableOptions Options, int Seated, bool HasFreeSeat, bool IsClosed);

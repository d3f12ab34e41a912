using Orleans;

namespace Tonk.Server.Lobby.Matchmaking;

public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    /// <summary>Longer than any join takes to reach its table; a promise that outlives it was for a joiner gone elsewhere.</summary>
    private const long PromiseMs = 5_000;

    private readonly SeatBook _book = new(() => Environment.TickCount64, PromiseMs);

    public Task<string?> Promise(string playerId, string[] tried) => Task.FromResult(_book.Promise(playerId, tried));

    public Task Withdraw(string playerId)
    {
        _book.Withdraw(playerId);
        return Task.CompletedTask;
    }

    public Task Update(string tableId, int seated, int freeSeats, string[] people)
    {
        _book.Update(tableId, seated, freeSeats, people);
        return Task.CompletedTask;
    }

    public Task Closed(string tableId)
    {
        _book.Closed(tableId);
        return Task.CompletedTask;
    }

    public Task<int> Seated() => Task.FromResult(_book.Seated);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // the list lives only here (the tables report to it): idle collection would lose it
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }
}

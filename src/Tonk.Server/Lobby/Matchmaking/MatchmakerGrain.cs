using Orleans;

namespace Tonk.Server.Lobby.Matchmaking;

public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private readonly Dictionary<string, (int Seated, bool Free)> _tables = new(StringComparer.Ordinal);

    public Task<string[]> Candidates() =>
        Task.FromResult(_tables.Where(t => t.Value.Free).OrderByDescending(t => t.Value.Seated).Select(t => t.Key).ToArray());

    public Task Update(string tableId, int seated, bool hasFreeSeat)
    {
        _tables[tableId] = (seated, hasFreeSeat);
        return Task.CompletedTask;
    }

    public Task Closed(string tableId)
    {
        _tables.Remove(tableId);
        return Task.CompletedTask;
    }

    public Task<int> Seated() => Task.FromResult(_tables.Values.Sum(t => t.Seated));

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // the list lives only here (the tables report to it): idle collection would lose it
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }
}

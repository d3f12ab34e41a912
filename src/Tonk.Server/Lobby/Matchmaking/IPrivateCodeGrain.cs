using Orleans;

namespace Tonk.Server.Lobby.Matchmaking;

/// <summary>One private table code: which table holds it. Claiming is atomic across the cluster.</summary>
public interface IPrivateCodeGrain : IGrainWithStringKey
{
    /// <summary>True when the code was free and now belongs to <paramref name="tableId"/>.</summary>
    Task<bool> Claim(string tableId);
    Task<string?> Table();
    /// <summary>Frees the code, only if <paramref name="tableId"/> holds it.</summary>
    Task Release(string tableId);
}

public sealed class PrivateCodeGrain : Grain, IPrivateCodeGrain
{
    private string? _table;

    public Task<bool> Claim(string tableId)
    {
        // a second claim fails even for the same table id: two makers may draw the same id too
        if (_table is not null) return Task.FromResult(false);
        _table = tableId;
        return Task.FromResult(true);
    }

    public Task<string?> Table() => Task.FromResult(_table);

    public Task Release(string tableId)
    {
        if (_table == tableId)
        {
            _table = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // a claimed code must outlive idle collection: nothing else remembers it
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }
}

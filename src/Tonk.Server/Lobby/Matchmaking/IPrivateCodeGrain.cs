using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Tonk.Server.Hosting.Cluster;

namespace Tonk.Server.Lobby.Matchmaking;

/// <summary>
/// One private table code: which table holds it. Claiming is atomic across the cluster. A record lost with its
/// silo comes back from the tables' registry when the grain activates again, so a code in use is never handed out twice.
/// </summary>
public interface IPrivateCodeGrain : IGrainWithStringKey
{
    /// <summary>True when the code was free and now belongs to <paramref name="tableId"/>.</summary>
    Task<bool> Claim(string tableId);
    Task<string?> Table();
    /// <summary>Frees the code, only if <paramref name="tableId"/> holds it.</summary>
    Task Release(string tableId);
    /// <summary>
    /// Hands the code from <paramref name="fromTableId"/> to the table that replaces it (also when it is free);
    /// false when another table holds it.
    /// </summary>
    Task<bool> Pass(string fromTableId, string toTableId);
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

    public Task<bool> Pass(string fromTableId, string toTableId)
    {
        if (_table is not null && _table != fromTableId) return Task.FromResult(false);
        _table = toTableId;
        return Task.FromResult(true);
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // a claimed code must outlive idle collection: nothing else remembers it
        DelayDeactivation(TimeSpan.FromDays(3650));
        // but its silo may die or stop: the table holding the code still names it
        if (ServiceProvider.GetService<ITableRegistry>() is { } registry && await registry.HoldingCodeAsync(this.GetPrimaryKeyString()) is { } record)
            _table = record.Id;
    }
}

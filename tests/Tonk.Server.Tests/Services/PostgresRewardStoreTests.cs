/*
 * Runs the RewardStoreContract tests on PostgreSQL and adds a race between two nodes. OpenNode
 * gives each node its own stores on one database, so the nodes meet only there. The race starts
 * one view, finishes it from both nodes in parallel, then redeems the single resulting token the
 * same way.
 */
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Lobby;
using Tonk.Server.Services;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Services;

/// <summary>The same contract on PostgreSQL, plus one token or one view shown to two nodes at once.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresRewardStoreTests : RewardStoreContract
{
    private TestPostgres? _database;

    /// <summary>
    /// Created on first use and then kept, so each node of a test opens the same database. Dispose
    /// reads the field instead, so cleaning up never creates one.
    /// </summary>
    private TestPostgres Database => _database ??= TestPostgres.Create();

    protected override (IDisposable Accounts, IRewardStore Rewards, ITableUnlockStore Unlocks) OpenNode()
    {
        var options = new ServerOptions();
        var accounts = new PostgresAccountStore(Database.ConnectionString, options, new LevelRules(options), Clock);
        // The reward store works on the account store's data source, so the account store has to
        // be built first.
        var rewards = new PostgresRewardStore(accounts.DataSource);
        return (accounts, rewards, rewards);
    }

    [SkippableFact]
    public async Task A_token_shown_to_two_nodes_at_once_pays_once_and_a_view_finishes_once()
    {
        var settings = new AppServicesSettings { MinVideoSeconds = 12 };
        var nodes = Enumerable.Range(0, 2).Select(_ =>
        {
            var store = NewStore();
            // Both nodes share one secret, so a token issued by one can be redeemed at the other.
            var tokens = new RewardTokens("shared-secret", Clock, TimeSpan.FromMinutes(10), store);
            return (Tokens: tokens, Views: new RewardedViews(store, tokens, Clock, settings));
        }).ToArray();

        var view = (await nodes[0].Views.StartAsync("net", "unit", "P1"))!;
        Clock.Advance(TimeSpan.FromSeconds(15));
        // i % 2 gives each node three of the six calls, and exactly one call may return a token.
        var finished = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => nodes[i % 2].Views.FinishAsync(view, "P1"))));
        var token = Assert.Single(finished, t => t is not null)!;

        var redeemed = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => nodes[i % 2].Tokens.TryRedeemAsync(token, "P1"))));
        Assert.Single(redeemed, r => r);
    }

    public override void Dispose()
    {
        // The account stores are closed before the database under them goes away.
        base.Dispose();
        _database?.Dispose();
    }
}

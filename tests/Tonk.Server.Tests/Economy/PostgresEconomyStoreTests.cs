/*
 * Runs the shared economy tests on PostgreSQL and adds races between two nodes. The nodes have
 * separate stores but one database, so nothing held in one node's memory can stop the other from
 * paying; the database has to decide. Each test class instance makes its own database on first use
 * and drops it after the stores are closed.
 */
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Hosting;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Economy;

/// <summary>The same contract on PostgreSQL, plus two nodes crediting or paying the same thing at once.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresEconomyStoreTests : EconomyStoreContract
{
    private TestPostgres? _database;

    /// <summary>
    /// Created once per test instance, so every node of a test gets the same connection string.
    /// </summary>
    private TestPostgres Database => _database ??= TestPostgres.Create();

    protected override (IAccountStore Accounts, ILedgerTransactions Ledger) OpenAccounts()
    {
        // One object serves as both account store and ledger, so it is registered for disposal
        // once, as the account store.
        var options = new ServerOptions();
        var store = new PostgresAccountStore(Database.ConnectionString, options, new LevelRules(options), Clock);
        return (store, store);
    }

    protected override IEconomyRecords Records() => new PostgresEconomyRecords();

    [SkippableFact]
    public async Task Two_nodes_crediting_one_transaction_at_once_credit_it_once()
    {
        Node[] nodes = [NewNode(), NewNode()];
        var ann = await PlayerAsync("ann");
        // Ten calls alternate between the nodes, five each, and Task.Run lets them overlap.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() =>
            nodes[i % 2].Economy.CreditPurchaseAsync("sandbox", "T-9", ann, "chips_1", Chips(ann, 1_000)))));
        Assert.Single(outcomes, o => o.Credited);
        // The nine that lose the race still get the winner's reply.
        Assert.All(outcomes, o => Assert.Equal(1_000, (long)o.Reply["chips"]!));
        Assert.Equal(11_000, (await nodes[1].Accounts.GetAsync(ann))!.Chips);
        Assert.Equal(0, await nodes[0].Accounts.LedgerSumAsync());
    }

    [SkippableFact]
    public async Task Two_nodes_paying_the_same_day_or_the_last_video_at_once_pay_once()
    {
        Node[] nodes = [NewNode(), NewNode()];
        var ann = await PlayerAsync("ann");
        var day = new DateOnly(2026, 3, 2);
        var offers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            nodes[i % 2].Economy.OfferDailyAsync(ann, day, [500], _ => 0, 0, 1))));
        Assert.Single(offers, o => o is not null);
        var videos = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => nodes[i % 2].Economy.PayVideoAsync(ann, 100, 3))));
        // Eight attempts against a limit of three pay exactly three.
        Assert.Equal(3, videos.Count(v => v.Paid));
        // 10,000 plus one daily prize of 500 plus 3 x 100 for videos.
        Assert.Equal(10_800, (await nodes[0].Accounts.GetAsync(ann))!.Chips);
    }

    public override void Dispose()
    {
        // Closes the stores before the database they are connected to is removed.
        base.Dispose();
        _database?.Dispose();
    }
}

/*
 * Runs the shared social store tests on PostgreSQL and adds two races between nodes. OpenNode
 * builds separate stores over one database that is created on first use, so nodes share rows but
 * no store objects. The races start parallel calls spread over two nodes, then check that a single
 * one took effect.
 */
using Tonk.Server.Accounts;
using Tonk.Server.Hosting;
using Tonk.Server.Social;
using Tonk.Server.Storage;
using Tonk.Server.Tables;
using Tonk.Server.Tests.Support;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Social;

/// <summary>The same contract on PostgreSQL, plus two nodes changing the same rows at once.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSocialStoreTests : SocialStoreContract
{
    private TestPostgres? _database;

    private TestPostgres Database => _database ??= TestPostgres.Create();

    /// <summary>
    /// The account store is passed twice, once as the accounts and once as the ledger, and the
    /// social store borrows its data source.
    /// </summary>
    protected override Node OpenNode()
    {
        var options = new ServerOptions();
        var accounts = new PostgresAccountStore(Database.ConnectionString, options, new LevelRules(options), Clock);
        return new Node(accounts, accounts, new PostgresSocialStore(accounts.DataSource, Clock));
    }

    [SkippableFact]
    public async Task Two_nodes_answering_one_request_at_once_make_one_pair()
    {
        Node[] nodes = [NewNode(), NewNode()];
        var ann = await PlayerAsync("ann");
        var bob = await PlayerAsync("bob");
        var token = await nodes[0].Social.OpenRequestAsync(ann, bob);
        // Eight answers with the same token, four through each node; the token must be spent by
        // exactly one.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            nodes[i % 2].Social.AnswerAsync(bob, ann, token, accepted: true))));
        Assert.Single(answers, a => a == AnswerResult.Accepted);
        Assert.Single(await nodes[1].Social.BuddiesAsync(ann, 10));
    }

    [SkippableFact]
    public async Task Two_nodes_finishing_one_quest_at_once_pay_it_once()
    {
        Node[] nodes = [NewNode(), NewNode()];
        var id = await PlayerAsync("q");
        var books = nodes.Select(n => new QuestBook(n.Social, n.Ledger, new Tonk.Server.Realtime.Presence.PlayerMessenger(Sessions), Clock, new ProblemLogger())).ToArray();
        // each result moves "play5" by one: ten at once, and it completes (and pays) exactly once
        await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() =>
            books[i % 2].RoundPlayedAsync(new RoundResult(id, Won: false, Tonk: false, Spreads: 0, ChipsWon: 0)))));
        // A second payment of "play5" would lift the balance above 10,500.
        Assert.Equal(10_500, (await nodes[0].Accounts.GetAsync(id))!.Chips);
        Assert.Equal(0, await nodes[1].Accounts.LedgerSumAsync());
        Assert.Single(Sessions.Channels[id].Of(Protocol.EventCodes.ClaimAchievement));
    }

    /// <summary>
    /// The stores are closed first, so that none is still using the database when it is disposed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _database?.Dispose();
    }
}

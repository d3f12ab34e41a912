/*
 * Starts two complete servers against one PostgreSQL database and checks that what a player does
 * through one node holds on the other. NodeAsync builds each node with the same connection string
 * and store key, and the tests then talk to the nodes over sockets and HTTP like ordinary clients.
 * Each step acts on one node and is checked on the other where it can be, because a node that kept
 * state only in its own memory would still pass when asked about itself.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Protocol;
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Tests.Social;
using Tonk.Server.Tests.Support;
using static Tonk.Server.Tests.Economy.EconomyFixture;

namespace Tonk.Server.Tests.Storage;

/// <summary>The whole server on PostgreSQL: two nodes on one database serve one set of players.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresServerTests : IDisposable
{
    private const string Pack2 = "korvanefennimarpack2";
    private TestPostgres? _database;

    /// <summary>
    /// Created while the first node is being configured and reused by the second. The tests await
    /// one node before starting the next, so the unsynchronised assignment is not raced.
    /// </summary>
    private TestPostgres Database => _database ??= TestPostgres.Create();

    /// <summary>
    /// The daily bonus is off so that balances can be checked exactly: 10,000 at the start plus
    /// what the test itself adds.
    /// </summary>
    private Task<TestServer> NodeAsync() => TestServer.StartAsync(encrypt: false, configure: o =>
    {
        o.Database.Provider = "postgres";
        o.Database.ConnectionString = Database.ConnectionString;
        // the nodes share the store's key, as a cluster's settings give it to every node
        o.ConfigureServices = s => s.AddSingleton(new EconomySettings { DailyBonus = false, StoreKey = "store-key-shared-by-the-nodes" });
    });

    [SkippableFact]
    public async Task Login_buddy_request_purchase_and_leaderboard_work_across_two_nodes_on_one_database()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await using var ann = await Guest.LoginAsync(nodeA, "dev-ann");
        await using var bob = await Guest.LoginAsync(nodeB, "dev-bob");

        // a request made on one node is answered on the other, with the token the database holds
        Assert.False(Msg.IsError(await ann.AskAsync(EventCodes.AddBuddy, new JsonObject { ["BuId"] = bob.Id })));
        var requests = (JsonArray)(await bob.AskAsync(EventCodes.BuddyRequestList))["data"]!;
        // Single also checks that exactly one request is waiting; none or two would throw here.
        var token = (string)requests.Single()!["s"]!;
        // The wait that follows is for a BuddyRequestList message, a different code from the one
        // sent, so sending and waiting are separate steps.
        await bob.SendAsync(EventCodes.HandleBuddyRequest, new JsonObject { ["accepted"] = 1, ["s"] = token, ["_id"] = ann.Id });
        Assert.Empty((JsonArray)(await bob.Client.NextAsync(EventCodes.BuddyRequestList))["data"]!);
        Assert.Equal([bob.Id], await ann.ListAsync(EventCodes.BuddyList));

        // a receipt credited on one node is answered again, and credits nothing, on the other
        var facts = Facts(Pack2, ann.Id);
        // Signed with node A's signer only. Node B can accept the same receipt later because both
        // nodes were given one store key.
        var report = Report(Pack2, facts, Signer(nodeA).Sign(facts));
        // The report is sent twice, and a JsonNode can have only one parent, so each request gets
        // its own clone.
        var bought = await ann.AskAsync("HP", report.DeepClone());
        Assert.Equal(12_000, (long)bought["data"]!["Chips"]!);
        await using (var annOnB = await Guest.LoginAsync(nodeB, "dev-ann"))
        {
            var again = await annOnB.AskAsync("HP", report.DeepClone());
            // Compares the whole answer, so the repeat must report the same result as the purchase
            // did, not an error or a fresh balance.
            Assert.Equal(bought["data"]!.ToJsonString(), again["data"]!.ToJsonString());
        }
        // 10,000 at the start plus 12,000 bought. A second credit through node B would make it
        // 34,000.
        Assert.Equal(22_000, (await nodeB.Server.Services.GetRequiredService<IAccountStore>().GetAsync(ann.Id))!.Chips);

        var board = (JsonArray)(await bob.AskAsync(EventCodes.Leaderboard, new JsonObject { ["type"] = "global" }))["data"]!;
        // Order matters in this comparison: the richer player has to come first, although the two
        // logged in on different nodes.
        Assert.Equal([(ann.Id, 22_000L), (bob.Id, 10_000L)], board.Select(r => ((string)r!["_id"]!, (long)r["Chips"]!)));
        Assert.Equal(0, await nodeA.Server.Services.GetRequiredService<IAccountStore>().LedgerSumAsync());
    }

    [SkippableFact]
    public async Task A_picture_uploaded_through_one_node_is_served_by_the_other()
    {
        await using var nodeA = await NodeAsync();
        await using var nodeB = await NodeAsync();
        await using var client = nodeA.Client();
        await client.ConnectAsync();
        var token = (string)(await client.LoginGuestAsync("dev-pic"))["data"]!["sessionToken"]!;
        using var httpA = new HttpClient { BaseAddress = nodeA.BaseAddress };
        using var httpB = new HttpClient { BaseAddress = nodeB.BaseAddress };

        using var form = new MultipartFormDataContent { { new StringContent(token), "token" } };
        form.Add(new ByteArrayContent(UploadReencodingTests.TinyPng()), "sampleFile", "me.png");
        var image = (string)(await (await httpA.PostAsync("uploadImage", form)).Content.ReadFromJsonAsync<JsonObject>())!["image"]!;
        var fromA = await httpA.GetByteArrayAsync(image);
        // Compares what the two nodes serve, not the bytes uploaded, so it holds even if the
        // server re-encodes the picture.
        Assert.Equal(fromA, await httpB.GetByteArrayAsync(image));
        // A name that was never uploaded must still give 404, which shows that node B does not
        // answer every picture request with something.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await httpB.GetAsync("uploads/" + new string('0', 32) + ".png")).StatusCode);
    }

    public void Dispose() => _database?.Dispose();
}

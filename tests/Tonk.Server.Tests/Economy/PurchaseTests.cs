/*
 * Checks purchases from the socket message down to the ledger. A test logs in, signs purchase
 * facts with the server's signer, sends them as an "HP" message and compares the answer with the
 * stored balance. Refused receipts must answer with their own message and leave the balance alone,
 * and a transaction reported many times must pay once. One test skips the socket and calls the
 * economy store directly to make the credits overlap. Balances are compared with a start value
 * read after login, since the login itself pays a daily bonus.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Economy;
using Tonk.Server.Tests.Support;
using static Tonk.Server.Tests.Economy.EconomyFixture;

namespace Tonk.Server.Tests.Economy;

public class PurchaseTests
{
    private const string Pack2 = "korvanefennimarpack2";

    [Fact]
    public async Task A_valid_receipt_credits_once_and_the_same_receipt_again_answers_the_same_and_credits_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var (client, id) = await LoggedInAsync(server, "buyer");
        await using var _ = client;
        var start = await ChipsOf(server, id);
        var facts = Facts(Pack2, id);
        // Signed once and sent twice, so both messages carry the same order id and signature.
        var report = Report(Pack2, facts, Signer(server).Sign(facts));

        // Sends a copy and keeps the report for the second round; a JsonNode can have only one
        // parent, so a copy can be placed in another message freely.
        await client.SendAsync("HP", report.DeepClone());
        var first = await client.NextAsync("HP");
        Assert.Equal("success", (string)first["status"]!);
        Assert.Equal(12_000, (long)first["data"]!["Chips"]!);
        // "UC" carries the whole new balance, not the amount added.
        Assert.Equal(start + 12_000, (long)(await client.NextAsync("UC"))["data"]!["Chips"]!);

        await client.SendAsync("HP", report.DeepClone());
        var again = await client.NextAsync("HP");
        // Compared as JSON text, so the repeated answer must match in its fields, values and
        // order.
        Assert.Equal(first["data"]!.ToJsonString(), again["data"]!.ToJsonString());
        // The repeat also sends a balance, and it is the same total as before.
        Assert.Equal(start + 12_000, (long)(await client.NextAsync("UC"))["data"]!["Chips"]!);

        Assert.Equal(start + 12_000, await ChipsOf(server, id));
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    /// <summary>
    /// Each row has a name, a function that builds the report from the buyer's id, another player's
    /// id and the server's signer, and the expected message. The altered signature swaps its first
    /// character for "A", or for "B" if it was "A", so it always differs. Signing for pack2 and
    /// then changing the product in the facts breaks the signature; leaving the facts alone and
    /// changing only the plan id keeps the signature valid and fails on the product instead.
    /// </summary>
    public static TheoryData<string, Func<string, string, ReceiptSigner, JsonObject>, string> Refusals => new()
    {
        { "altered signature", (id, _, s) => { var f = Facts(Pack2, id); var sig = s.Sign(f); return Report(Pack2, f, (sig[0] == 'A' ? "B" : "A") + sig[1..]); }, PurchaseHandler.BadSignatureMessage },
        { "altered product", (id, _, s) => { var f = Facts(Pack2, id); return Report("korvanefennimarpack6", f with { ProductId = "korvanefennimarpack6" }, s.Sign(f)); }, PurchaseHandler.BadSignatureMessage },
        { "receipt of another product", (id, _, s) => { var f = Facts(Pack2, id); return Report("korvanefennimarpack6", f, s.Sign(f)); }, PurchaseHandler.OtherProductMessage },
        { "another player's receipt", (_, other, s) => { var f = Facts(Pack2, other); return Report(Pack2, f, s.Sign(f)); }, PurchaseHandler.OtherPlayerMessage },
        { "foreign store", (id, _, s) => { var f = Facts(Pack2, id); return Report(Pack2, f, s.Sign(f), "GooglePlay"); }, PurchaseHandler.ForeignStoreMessage },
        { "signed by another key", (id, _, _) => { var f = Facts(Pack2, id); return Report(Pack2, f, new ReceiptSigner("some-other-key").Sign(f)); }, PurchaseHandler.BadSignatureMessage },
        { "plan not in the product list", (id, _, s) => { var f = Facts("freechips", id); return Report("freechips", f, s.Sign(f)); }, PurchaseHandler.NotAProductMessage },
        { "product without a plan", (id, _, s) => { var f = Facts("korvanefennimarpack8", id); return Report("korvanefennimarpack8", f, s.Sign(f)); }, PurchaseHandler.UnknownPlanMessage },
        { "no purchase data", (_, _, _) => new JsonObject { ["PlanId"] = Pack2 }, PurchaseReport.IncompleteMessage },
        { "payload without signature", (id, _, s) => { var r = Report(Pack2, Facts(Pack2, id), "x"); r["PurchaseData"]!["Payload"]!.AsObject().Remove("signature"); return r; }, PurchaseReport.IncompleteMessage },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Forged_altered_and_foreign_receipts_are_refused_with_a_message_and_credit_nothing(
        string why, Func<string, string, ReceiptSigner, JsonObject> make, string message)
    {
        await using var server = await TestServer.StartAsync();
        var (client, id) = await LoggedInAsync(server, "buyer");
        // A second real account, so that the receipt made out to another player names one that
        // exists.
        var (other, otherId) = await LoggedInAsync(server, "someone-else");
        await using var _ = client;
        await using var __ = other;
        var start = await ChipsOf(server, id);

        // The buyer sends every report, including the one made out to the other player.
        await client.SendAsync("HP", make(id, otherId, Signer(server)));
        var answer = await client.NextAsync("HP");
        Assert.Equal(("error", message), ((string)answer["status"]!, (string)answer["message"]!));
        // The row's name is the failure text, since the balances alone would not tell which case
        // paid.
        Assert.True(start == await ChipsOf(server, id), why);
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    [Fact]
    public async Task A_burst_of_a_hundred_reports_of_one_transaction_credits_once()
    {
        await using var server = await TestServer.StartAsync();
        var (client, id) = await LoggedInAsync(server, "buyer");
        await using var _ = client;
        var start = await ChipsOf(server, id);
        var facts = Facts(Pack2, id);
        var report = Report(Pack2, facts, Signer(server).Sign(facts));

        // All hundred go out through one connection, without waiting for an answer between them.
        await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => client.SendAsync("HP", report.DeepClone())));
        // Each report gets its own answer, and all of them read as a success of 12,000. They are
        // identical, so it does not matter which one was credited.
        for (var i = 0; i < 100; i++)
        {
            var answer = await client.NextAsync("HP");
            Assert.Equal((12_000L, "success"), ((long)answer["data"]!["Chips"]!, (string)answer["status"]!));
        }
        // One credit of 12,000, where a hundred would have added 1,200,000.
        Assert.Equal(start + 12_000, await ChipsOf(server, id));
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    [Fact]
    public async Task A_hundred_concurrent_credits_of_one_transaction_id_move_chips_once()
    {
        await using var server = await TestServer.StartAsync();
        var (client, id) = await LoggedInAsync(server, "buyer");
        await using var _ = client;
        // Taken from the server's container, so these calls work on the same accounts as the
        // logged-in client.
        var store = (EconomyStore)server.Server.Services.GetService(typeof(EconomyStore))!;
        var start = await ChipsOf(server, id);

        // Goes past the message handling, and Task.Run spreads the calls over the thread pool so
        // that they can meet inside the store. The delegate moves the chips, so running it to
        // completion twice would show in the balance.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => Task.Run(() =>
            store.CreditPurchaseAsync("sandbox", "SBX.same", id, Pack2, async s =>
            {
                await s.TransferAsync(id, 12_000, "store:sandbox", "purchase");
                return new JsonObject { ["Chips"] = 12_000L };
            }))));

        Assert.Single(outcomes, o => o.Credited);
        // The 99 calls that credit nothing return the recorded reply as well.
        Assert.All(outcomes, o => Assert.Equal(12_000, (long)o.Reply["Chips"]!));
        Assert.Equal(start + 12_000, await ChipsOf(server, id));
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }

    [Fact]
    public async Task A_deck_purchase_owns_and_selects_the_deck_and_a_gift_pack_pays_the_gift_with_the_chips()
    {
        await using var server = await TestServer.StartAsync();
        var (client, id) = await LoggedInAsync(server, "buyer");
        await using var _ = client;
        // The deck list arrives after login without being asked for. It must be read here, so that
        // the later read gets the list sent after the purchase.
        var deckStore = await client.NextAsync("DeckStore");
        Assert.All(deckStore["data"]!.AsArray(), d => Assert.Equal(0, (int)d!["isPurchased"]!));

        // Choosing a deck one does not own is refused.
        await client.SendAsync("SPD", new JsonObject { ["sku"] = "korvanefennimardeckpack3" });
        Assert.Equal(BonusHandlers.NotOwnedMessage, (string)(await client.NextAsync("SPD"))["message"]!);

        var deck = Facts("korvanefennimardeckpack3", id);
        await client.SendAsync("HP", Report("korvanefennimardeckpack3", deck, Signer(server).Sign(deck)));
        var reply = (await client.NextAsync("HP"))["data"]!;
        Assert.Equal((true, "korvanefennimardeckpack3"), ((bool)reply["deck"]!, (string)reply["sku"]!));
        // The purchase sends a fresh deck list, in which the bought deck is now marked as owned.
        var updated = (await client.NextAsync("DeckStore"))["data"]!.AsArray();
        Assert.Equal(1, (int)updated.Single(d => (string)d!["PlanId"]! == "korvanefennimardeckpack3")!["isPurchased"]!);
        Assert.Equal("korvanefennimardeckpack3", (await AccountsOf(server).GetAsync(id))!.SelectedDeckSku);

        // An empty sku goes back to no bought deck, both in the answer and in the stored account.
        await client.SendAsync("SPD", new JsonObject { ["sku"] = "" });
        Assert.Equal("", (string)(await client.NextAsync("SPD"))["data"]!["selectedPurchasedDeckSku"]!);
        Assert.Equal("", (await AccountsOf(server).GetAsync(id))!.SelectedDeckSku);

        // Read again here so that the gift check counts only what the next purchase adds.
        var start = await ChipsOf(server, id);
        var gift = Facts("korvanefennimarpack4", id);
        await client.SendAsync("HP", Report("korvanefennimarpack4", gift, Signer(server).Sign(gift)));
        var giftReply = (await client.NextAsync("HP"))["data"]!;
        // The 110,000 already includes the 10,000 gift, so the balance rises by 110,000 and not by
        // 120,000.
        Assert.Equal((110_000L, 10_000L), ((long)giftReply["Chips"]!, (long)giftReply["inAppGiftBonus"]!));
        Assert.Equal(start + 110_000, await ChipsOf(server, id));
        Assert.Equal(0, await AccountsOf(server).LedgerSumAsync());
    }
}

/*
 * Builds signed-purchase test data and reads server state for the economy tests. A test logs a
 * guest in, makes purchase facts for that account, signs them with the server's own signer and
 * wraps both in a report to send over the socket. Stores and signer come from the running server's
 * service container, so checks see the same state the handlers change.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Protocol.Messages.Economy;
using Tonk.Server.Accounts;
using Tonk.Server.Economy;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Economy;

/// <summary>Receipts as the sandbox store makes them, and the balances a test checks.</summary>
internal static class EconomyFixture
{
    public static ReceiptSigner Signer(TestServer server) => server.Server.Services.GetRequiredService<ReceiptSigner>();
    public static IAccountStore AccountsOf(TestServer server) => server.Server.Services.GetRequiredService<IAccountStore>();

    /// <summary>
    /// Without an order id each call makes a new transaction, so a test that repeats a purchase
    /// must keep one result and reuse it. Even with a fixed order the purchase token differs
    /// between calls, and a signature made for one result should not be paired with another.
    /// </summary>
    public static PurchaseFacts Facts(string product, string account, string? order = null) =>
        new(order ?? "SBX." + Guid.NewGuid().ToString("N"), product, account, 1_767_268_800_000, "tok-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>An "HP" body the way the client sends it: the Android pair with the purchase data nested.</summary>
    public static JsonObject Report(string planId, PurchaseFacts facts, string signature, string store = SandboxReceipt.StoreName) => new()
    {
        ["PlanId"] = planId,
        ["det"] = "android",
        ["PurchaseData"] = new JsonObject
        {
            ["Store"] = store,
            ["TransactionID"] = facts.OrderId,
            ["Payload"] = new JsonObject
            {
                ["json"] = new JsonObject
                {
                    [SandboxReceipt.OrderId] = facts.OrderId,
                    [SandboxReceipt.ProductId] = facts.ProductId,
                    [SandboxReceipt.AccountId] = facts.AccountId,
                    [SandboxReceipt.PurchaseTime] = facts.PurchaseTime,
                    [SandboxReceipt.PurchaseToken] = facts.PurchaseToken,
                },
                ["signature"] = signature,
            },
        },
    };

    /// <summary>
    /// The caller owns the returned client and disposes it. The id is the account id from the login
    /// reply, which receipts must carry.
    /// </summary>
    public static async Task<(SocketTestClient Client, string Id)> LoggedInAsync(TestServer server, string device)
    {
        var client = server.Client();
        await client.ConnectAsync();
        var gl = await client.LoginGuestAsync(device);
        return (client, (string)gl["data"]!["_id"]!);
    }

    /// <summary>The stored balance (the login's daily bonus included).</summary>
    public static async Task<long> ChipsOf(TestServer server, string id) => (await AccountsOf(server).GetAsync(id))!.Chips;
}

/*
 * Checks the economy's HTTP side: the signing service and the deck pictures. A signature fetched
 * over HTTP is put into a purchase report and sent over the socket, which shows that both ends
 * agree on what is signed. The remaining tests pin the status codes for refused signing requests
 * and for paths the file store must not serve.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tonk.Server.Economy;
using Tonk.Server.Tests.Support;
using static Tonk.Server.Tests.Economy.EconomyFixture;

namespace Tonk.Server.Tests.Economy;

public class StoreEndpointTests
{
    [Fact]
    public async Task The_signing_service_signs_what_the_purchase_handler_accepts_and_refuses_unknown_products()
    {
        await using var server = await TestServer.StartAsync();
        var (client, id) = await LoggedInAsync(server, "buyer");
        await using var _ = client;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var facts = Facts("korvanefennimarpack1", id);
        // The fields must hold the same values as the facts used in the report below, because the
        // signature covers what was posted here.
        var body = new JsonObject
        {
            ["orderId"] = facts.OrderId, ["productId"] = facts.ProductId, ["obfuscatedAccountId"] = facts.AccountId,
            ["purchaseTime"] = facts.PurchaseTime, ["purchaseToken"] = facts.PurchaseToken,
        };
        var signed = await http.PostAsJsonAsync(EconomyEndpoints.SignPath, body);
        signed.EnsureSuccessStatusCode();
        var signature = (string)(await signed.Content.ReadFromJsonAsync<JsonObject>())!["signature"]!;

        await client.SendAsync("HP", Report("korvanefennimarpack1", facts, signature));
        Assert.Equal("success", (string)(await client.NextAsync("HP"))["status"]!);

        // Only the product changes, so the 400 is due to the product and not to a missing field.
        body["productId"] = "freechips";
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync(EconomyEndpoints.SignPath, body)).StatusCode);
        // The unknown product is still in the body, yet the answer is 413 and not 400: the size is
        // checked before the product.
        body["purchaseToken"] = new string('x', 10_000);
        Assert.Equal((HttpStatusCode)413, (await http.PostAsJsonAsync(EconomyEndpoints.SignPath, body)).StatusCode);
    }

    [Fact]
    public async Task Signing_can_be_switched_off()
    {
        // Registers settings with signing off before the server starts. The extension method is
        // called by its full name, which spares a using for one call.
        await using var server = await TestServer.StartAsync(configure: o => o.ConfigureServices = s =>
            Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton(s, new EconomySettings { SandboxSigning = "off" }));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The body lacks most fields and still gets 403, so the switch is looked at before the
        // content.
        var answer = await http.PostAsJsonAsync(EconomyEndpoints.SignPath, new JsonObject { ["orderId"] = "x" });
        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
    }

    /// <summary>
    /// A path of the right shape is not enough: pack1 is a product but no deck, so it gives 404.
    /// The %2F keeps the slash encoded, so that the client does not fold the ".." away before the
    /// request is sent.
    /// </summary>
    [Theory]
    [InlineData("files/" + EconomyEndpoints.DeckObject, HttpStatusCode.OK)]
    [InlineData("files/fennimar/korvanefennimardeckpack8/deck.png", HttpStatusCode.OK)]
    [InlineData("files/fennimar/korvanefennimarpack1/deck.png", HttpStatusCode.NotFound)]
    [InlineData("files/fennimar/..%2Ftonk.db", HttpStatusCode.NotFound)]
    [InlineData("files/tonk.db", HttpStatusCode.NotFound)]
    public async Task The_file_store_serves_deck_pictures_and_nothing_else(string path, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var answer = await http.GetAsync(path);
        Assert.Equal(expected, answer.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("image/png", answer.Content.Headers.ContentType!.MediaType);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            // The first four bytes of the PNG signature show that a real picture came back and not
            // just its content type.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            Assert.Equal(bytes.Length, answer.Content.Headers.ContentLength);
        }
    }
}

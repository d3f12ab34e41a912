using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Social;

/// <summary>A logged-in guest on a test server, with helpers for the social requests.</summary>
public sealed class Guest(SocketTestClient client, string id) : IAsyncDisposable
{
    public SocketTestClient Client { get; } = client;
    public string Id { get; } = id;

    public static async Task<Guest> LoginAsync(TestServer server, string device)
    {
        var client = server.Client();
        await client.ConnectAsync();
        var gl = await client.LoginGuestAsync(device);
        await client.NextAsync(EventCodes.UpdateChips); // the last of the login pushes
        return new Guest(client, (string)gl["data"]!["_id"]!);
    }

    public Task SendAsync(string code, JsonNode? data = null) => Client.SendAsync(code, data ?? new JsonObject());

    /// <summary>Sends and waits for the answer of the same code.</summary>
    public async Task<JsonObject> AskAsync(string code, JsonNode? data = null)
    {
        await SendAsync(code, data);
        return await Client.NextAsync(code);
    }

    /// <summary>
    /// Leaves the table and waits for its own "LT": the others' leaves reach it with the same code and may still
    /// be waiting in its queue, and a leave taken for its own would let the test run ahead of the table.
    /// </summary>
    public async Task LeaveTableAsync()
    {
        await SendAsync(EventCodes.LeaveTable);
        while ((string?)(await Client.NextAsync(EventCodes.LeaveTable))["data"]?["uid"] != Id) { }
    }

    public async Task<List<string>> ListAsync(string code) =>
        ((JsonArray)(await AskAsync(code))["data"]!).Select(r => (string)r!["_id"]!).ToList();

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

internal static class Msg
{
    public static bool IsError(JsonObject m) => (string?)m["status"] == MessageStatus.Error;
    public static string Text(JsonObject m) => (string?)m["message"] ?? "";
}

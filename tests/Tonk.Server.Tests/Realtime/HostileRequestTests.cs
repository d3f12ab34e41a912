/*
 * Sends requests that are broken, too large or repeated, and checks which refusal comes back and
 * that the connection stays usable. The first three tests start a real server and talk to it
 * through a socket client; the last two call RequestCheck directly with text and JSON trees.
 * SendRawAsync encrypts hand-written JSON so that the damage lies inside a properly encrypted
 * request, whereas the flood test skips the encryption altogether.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Server.Realtime;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Realtime;

/// <summary>Malformed, oversized and repeated requests: each is answered, none reaches a handler, the log stays short.</summary>
public class HostileRequestTests
{
    /// <summary>
    /// Shares the test server's key and IV, so text encrypted here can be read there.
    /// </summary>
    private static readonly AesEnvelope Cipher = new(TestServer.Key, TestServer.Iv);

    /// <summary>Sends request text as written (a lone surrogate cannot be built through the JSON writer).</summary>
    private static Task SendRawAsync(SocketTestClient client, string json) =>
        client.EmitAsync(EventCodes.Socket.Request, new JsonObject { [Fields.Data] = Cipher.Encrypt(json) });

    [Theory]
    [InlineData("STAJ", "_id")]
    [InlineData("MPR", "gameType")]
    [InlineData("joinPrivateTable", "code")]
    [InlineData("RJT", "tbid")]
    [InlineData("UA", "AvatarImage")]
    [InlineData("MP", "uid")]
    [InlineData("TCD", "c")]
    [InlineData("SPRD", "meld")]
    public async Task A_lone_surrogate_in_any_text_is_refused_as_unreadable_and_the_connection_goes_on(string code, string field)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        await client.LoginGuestAsync("dev-surrogate");

        await SendRawAsync(client, "{\"en\":\"" + code + "\",\"data\":{\"" + field + "\":\"a\\ud800b\"}}");
        var answer = await client.NextAsync(code);
        Assert.Equal((MessageStatus.Error, RequestCheck.Unreadable), ((string)answer["status"]!, (string)answer["message"]!));

        // An ordinary request must succeed afterwards, which shows that both the connection and
        // the login survived the refusal.
        await client.SendAsync(EventCodes.TableTypeList, new JsonObject());
        Assert.Equal(MessageStatus.Success, (string)(await client.NextAsync(EventCodes.TableTypeList))["status"]!);
    }

    [Fact]
    public async Task Oversized_requests_and_codes_are_refused_with_only_a_short_prefix_echoed()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = server.Client();
        await client.ConnectAsync();
        await client.LoginGuestAsync("dev-big");

        // 1,200 cards are twice the width that the limits test below already expects to be
        // refused.
        await client.SendAsync(EventCodes.Spread, new JsonObject { ["meld"] = new JsonArray(Enumerable.Range(0, 1200).Select(_ => (JsonNode)"S-1").ToArray()) });
        var spread = await client.NextAsync(EventCodes.Spread);
        Assert.Equal(RequestCheck.TooLarge, (string)spread["message"]!);

        await client.SendAsync(new string('Z', 5000), new JsonObject());
        // Read without naming a code, because the answer carries a shortened one and not the 5,000
        // letters sent.
        var unknown = await client.NextAsync();
        Assert.Equal(MessageStatus.Error, (string)unknown["status"]!);
        Assert.InRange(Wire.CodeOf(unknown).Length, 1, 32);
        // Searches the whole answer, so the long code may not slip back in through the message
        // text either.
        Assert.DoesNotContain(new string('Z', 40), unknown.ToJsonString());

        // A single text of 300 characters is refused for its own length, with another message than
        // a request that is too large as a whole.
        await client.SendAsync(EventCodes.Login, new JsonObject { ["ult"] = "guest", ["DeviceId"] = new string('d', 300) });
        Assert.Equal(RequestCheck.TextTooLong, (string)(await client.NextAsync(EventCodes.Login))["message"]!);
    }

    /// <summary>
    /// Answering and logging are held to different rules: 300 bad requests need 300 answers, but at
    /// most two log lines. At least one line is required, so dropping the log entry altogether
    /// fails too.
    /// </summary>
    [Fact]
    public async Task A_flood_of_bad_requests_is_answered_in_full_but_logged_once()
    {
        var logs = new RecordingLoggerProvider();
        await using var server = await TestServer.StartAsync(logs: logs);
        await using var client = server.Client();
        await client.ConnectAsync();

        const int count = 300;
        for (var i = 0; i < count; i++) await client.EmitAsync(EventCodes.Socket.Request, new JsonObject { [Fields.Data] = "not a cipher text" });
        for (var i = 0; i < count; i++) Assert.Equal(RequestCheck.Unreadable, (string)(await client.NextAsync())["message"]!);

        Assert.InRange(logs.Lines.Count(l => l.Contains("undecodable")), 1, 2);
    }

    [Fact]
    public void Well_formed_text_is_told_from_broken_surrogates()
    {
        // built here: test data attributes would replace a lone surrogate before the test sees it
        var cases = new (string Text, bool WellFormed)[]
        {
            ("plain", true), ("pair " + "\ud83c\udca1", true), ("lone high " + '\ud800', false),
            ("lone low " + '\udc00' + " x", false), ("reversed " + '\udc00' + '\ud800', false), ("", true),
        };
        foreach (var (text, wellFormed) in cases) Assert.True(wellFormed == RequestCheck.WellFormed(text), text);
    }

    [Fact]
    public void Nesting_and_width_beyond_the_limits_are_refused()
    {
        var limits = new RequestLimits();
        JsonNode deep = new JsonObject();
        // Wraps the innermost object twelve times, giving 13 nested objects that hold almost
        // nothing, so depth alone has to trigger the refusal.
        for (var i = 0; i < 12; i++) deep = new JsonObject { ["n"] = deep };
        Assert.Equal(RequestCheck.TooLarge, RequestCheck.Problem(deep, limits));
        // The opposite shape: very shallow, but with 600 entries in one array.
        var wide = new JsonObject { ["list"] = new JsonArray(Enumerable.Range(0, 600).Select(i => (JsonNode)i).ToArray()) };
        Assert.Equal(RequestCheck.TooLarge, RequestCheck.Problem(wide, limits));
        // Null means that no problem was found; an ordinary meld has to pass under the same
        // limits.
        Assert.Null(RequestCheck.Problem(new JsonObject { ["meld"] = new JsonArray("S-1", "S-2", "S-3") }, limits));
    }
}

/*
 * Puts a TestServer, with and without encryption, through good, refused and garbage requests while
 * a provider records its log lines. Afterwards it searches each recorded line for the key, the IV,
 * the login token and the token secret.
 */
using System.Text.Json.Nodes;
using Tonk.Server.Accounts;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Realtime;

public class SecretLoggingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task No_log_line_carries_the_key_the_iv_or_a_token(bool encrypt)
    {
        var logs = new RecordingLoggerProvider();
        string token;
        // The server is disposed at the end of this block, before the lines are read, so lines
        // logged during shutdown are searched too.
        await using (var server = await TestServer.StartAsync(encrypt, logs: logs))
        {
            var tokens = (IdTokenService)server.Server.Services.GetService(typeof(IdTokenService))!;
            token = tokens.Issue("google", "777", out _);
            await using var client = server.Client();
            await client.ConnectAsync();
            // A good login, a refused one with a tampered token, garbage, and a handler failure path.
            await client.SendAsync("GL", new JsonObject { ["ult"] = "google", ["gid"] = "777", ["idToken"] = token });
            await client.NextAsync("GL");
            await client.SendAsync("GL", new JsonObject { ["ult"] = "google", ["gid"] = "778", ["idToken"] = token + "x" });
            await client.NextAsync("GL");
            // The token is embedded in the garbage so that a log line quoting the unreadable input
            // would be caught.
            await client.EmitAsync("req", new JsonObject { ["data"] = "garbage" + token });
            await client.SendAsync("MP", new JsonObject { ["uid"] = "777" });
            await client.NextAsync("MP");
        }
        // Assert.All passes on an empty list, so this makes sure that something was logged.
        Assert.NotEmpty(logs.Lines);
        Assert.All(logs.Lines, line =>
        {
            Assert.DoesNotContain(TestServer.Key, line);
            Assert.DoesNotContain(TestServer.Iv, line);
            Assert.DoesNotContain(token, line);
            Assert.DoesNotContain("test-token-secret", line);
        });
    }
}

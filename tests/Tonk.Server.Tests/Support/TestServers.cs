using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Server.Hosting;

namespace Tonk.Server.Tests.Support;

/// <summary>An embedded server on a free loopback port with its own data folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Key = "0123456789abcdefABCDEFGHIJKLMNOP";
    public const string Iv = "fedcba9876543210";

    private readonly TempDir? _dir;

    private TestServer(TempDir? dir, EmbeddedServer server, ServerOptions options)
    {
        _dir = dir;
        Server = server;
        Options = options;
    }

    public EmbeddedServer Server { get; }
    public ServerOptions Options { get; }
    public string DataDir => Options.DataDir!;
    public Uri BaseAddress => Server.BaseAddress;

    /// <param name="dataDir">A data folder the caller keeps (a restart on the same data); default: a fresh one removed at the end.</param>
    public static async Task<TestServer> StartAsync(bool encrypt = true, Action<ServerOptions>? configure = null,
        Microsoft.Extensions.Logging.ILoggerProvider? logs = null, string? dataDir = null)
    {
        var dir = dataDir is null ? new TempDir() : null;
        var options = new ServerOptions { DataDir = dataDir ?? dir!.Path, AesKey = Key, AesIv = Iv, Encrypt = encrypt, TokenSecret = "test-token-secret" };
        configure?.Invoke(options);
        // A first login would otherwise be paid the daily bonus, and most tests count chips from the starting amount.
        var theirs = options.ConfigureServices;
        options.ConfigureServices = s =>
        {
            s.AddSingleton(new Tonk.Server.Economy.EconomySettings { DailyBonus = false });
            theirs?.Invoke(s);
        };
        try
        {
            return new TestServer(dir, await EmbeddedServer.StartAsync(options, logs is null ? null : b =>
            {
                b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace);
                b.AddProvider(logs);
            }), options);
        }
        catch
        {
            dir?.Dispose();
            throw;
        }
    }

    public SocketTestClient Client() => new(BaseAddress, Options.Encrypt ? new Protocol.AesEnvelope(Key, Iv) : null);

    /// <summary>Completes once the server has let go of the player's session (its socket closed), not after a guessed pause.</summary>
    public async Task WhenGoneAsync(string playerId)
    {
        var sessions = Server.Services.GetRequiredService<Tonk.Server.Realtime.ISessionRegistry>();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (sessions.Find(playerId) is not null)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"the session of {playerId} is still open");
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir?.Dispose();
    }
}

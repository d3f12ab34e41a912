using Microsoft.Extensions.DependencyInjection;
using Tonk.Server.Hosting;

namespace Tonk.EndToEnd.Tests.Fixtures;

/// <summary>
/// The real server embedded on loopback (a free port), with its own data folder. It can be stopped
/// and started again on the same port, data and cipher pair, as a crash and restart would.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    private readonly Action<ServerOptions>? _configure;
    private string? _aesKey, _aesIv;

    public EmbeddedServer? Server { get; private set; }
    public Uri BaseAddress { get; private set; } = null!;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "tonk-e2e-" + Guid.NewGuid().ToString("N"));
    public string AesKey => _aesKey!;
    public string AesIv => _aesIv!;
    public bool Encrypt { get; private set; }
    public bool IsRunning => Server is not null;

    private LiveServer(Action<ServerOptions>? configure) => _configure = configure;

    public static async Task<LiveServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        var live = new LiveServer(configure);
        await live.StartServerAsync(urls: null);
        return live;
    }

    private async Task StartServerAsync(string? urls)
    {
        var options = new ServerOptions { DataDir = DataDir, AesKey = _aesKey, AesIv = _aesIv, Urls = urls };
        _configure?.Invoke(options);
        // Off unless a test asks for it: the daily wheel would open over the lobby on every first login.
        var theirs = options.ConfigureServices;
        options.ConfigureServices = s =>
        {
            s.AddSingleton(new Tonk.Server.Economy.EconomySettings { DailyBonus = false });
            theirs?.Invoke(s);
        };
        Server = await EmbeddedServer.StartAsync(options);
        BaseAddress = Server.BaseAddress;
        _aesKey = Server.AesKey;
        _aesIv = Server.AesIv;
        Encrypt = Server.Encrypt;
    }

    /// <summary>Stops the server; connected clients see their sockets close.</summary>
    public async Task StopAsync()
    {
        if (Server is null) return;
        var s = Server;
        Server = null;
        await s.DisposeAsync();
    }

    /// <summary>Starts again on the same port (retrying briefly while the port is released).</summary>
    public async Task RestartAsync()
    {
        await StopAsync();
        var urls = BaseAddress.GetLeftPart(UriPartial.Authority);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await StartServerAsync(urls);
                return;
            }
            catch (IOException) when (attempt < 20)
            {
                await Task.Delay(250);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

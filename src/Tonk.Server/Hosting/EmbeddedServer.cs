/*
 * Builds, starts and stops a complete web server inside the calling process. StartAsync is the
 * only way in: it configures the host from the given options, starts it, and wraps the running app
 * with the address it bound. The properties then read from that app's service container, so they
 * work only until DisposeAsync ends it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tonk.Server.Accounts;
using Tonk.Server.Realtime;

namespace Tonk.Server.Hosting;

/// <summary>
/// The server run in-process (the desktop executable, tests): loopback, a free port, settings from the
/// options object only (no files, no environment).
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>http://127.0.0.1:&lt;port&gt;/ — the bootstrap is BaseAddress + "chooseServer".</summary>
    public Uri BaseAddress { get; }
    public IServiceProvider Services => _app.Services;
    public string AesKey => Services.GetRequiredService<ServerSecrets>().AesKey;
    public string AesIv => Services.GetRequiredService<ServerSecrets>().AesIv;
    public bool Encrypt => Services.GetRequiredService<ServerOptions>().Encrypt;
    public IAccountStore Accounts => Services.GetRequiredService<IAccountStore>();
    public ISessionRegistry Sessions => Services.GetRequiredService<ISessionRegistry>();

    public static async Task<EmbeddedServer> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        // No files, environment or arguments: an embedded server is configured by its options alone.
        builder.Configuration.Sources.Clear();
        // Clearing leaves no source to hold values, and writing a setting without one throws;
        // UseUrls below writes one.
        builder.Configuration.AddInMemoryCollection();
        // Without a logging callback the server stays silent.
        builder.Logging.ClearProviders();
        if (logging is not null) logging(builder.Logging);
        // Explicit Urls win; otherwise a certificate path picks https, and port 0 lets the system
        // choose a free port.
        builder.WebHost.UseUrls(options.Urls is { Length: > 0 } urls ? urls
            : string.IsNullOrEmpty(options.TlsCertificatePath) ? "http://127.0.0.1:0" : "https://127.0.0.1:0");
        TonkHost.AddTonkServices(builder, options, persistentCipher: false);
        var app = builder.Build();
        TonkHost.MapTonk(app);
        await app.StartAsync();
        // Must follow StartAsync: ListenAddress throws until the bound address is set.
        var address = app.Services.GetRequiredService<ListenAddress>().Uri;
        // Keeps only scheme, host and port, then adds the slash, so relative paths append cleanly.
        return new EmbeddedServer(app, new Uri(address.GetLeftPart(UriPartial.Authority) + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        // Caps the orderly stop at five seconds; the app is disposed even if stopping throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(timeout.Token); }
        finally { await _app.DisposeAsync(); }
    }

    public override string ToString() => $"EmbeddedServer({BaseAddress})";
}

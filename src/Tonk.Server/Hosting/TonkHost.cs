/*
 * Assembles the web application in two stages around the building of the app. AddTonkServices
 * checks the options, settles the data folder and secrets, and fills the container; MapTonk then
 * works on the built app, registering request modules, refunding unfinished pots and mapping
 * endpoints. A standalone server gets its builder and options from CreateStandaloneBuilder and
 * ReadOptions first. The bound address is known only once the server has started, so a lifetime
 * callback stores it in ListenAddress, which BootstrapDocument reads.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tonk.Server.Accounts;
using Tonk.Server.Admin;
using Tonk.Server.Http;
using Tonk.Server.Metrics;
using Tonk.Server.Realtime;
using Tonk.Server.Storage;
using IRandomSource = Tonk.Rules.Cards.IRandomSource;

namespace Tonk.Server.Hosting;

/// <summary>Builds the one web application both the standalone server and the embedded one run.</summary>
public static class TonkHost
{
    public const string DatabaseFile = "tonk.db";
    public const string DefaultUrl = "http://127.0.0.1:5000";

    /// <summary>
    /// The standalone builder: settings from appsettings.json beside the binary, then Tonk__X environment
    /// variables, then --Tonk:X=value arguments; loopback port 5000 unless --urls says otherwise.
    /// </summary>
    public static WebApplicationBuilder CreateStandaloneBuilder(string[] args, string? contentRoot = null)
    {
        // The content root falls back to the binary's folder, not the working directory, so
        // appsettings.json is found wherever the process is launched from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = contentRoot ?? AppContext.BaseDirectory,
        });
        // An address from any configuration source wins. Otherwise the default follows the
        // certificate path: https on port 5443 when one is set, http on port 5000 when not. The
        // file itself is not opened until AddTonkServices.
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls(string.IsNullOrEmpty(builder.Configuration[$"{ServerOptions.Section}:{nameof(ServerOptions.TlsCertificatePath)}"])
                ? DefaultUrl : TlsCertificate.DefaultUrl);
        return builder;
    }

    /// <summary>Reads the "Tonk" section into options (the standalone server's defaults where it says nothing).</summary>
    public static ServerOptions ReadOptions(IConfiguration configuration)
    {
        var options = new ServerOptions();
        configuration.GetSection(ServerOptions.Section).Bind(options);
        // Null means the settings gave no grace; an explicit 0 is kept, since ??= replaces null
        // alone.
        options.StopGraceSeconds ??= StandaloneStopGraceSeconds;
        return options;
    }

    /// <summary>
    /// With this default the host's shutdown limit comes to 30 + 15 = 45 seconds. A null or
    /// negative grace counts as 0 there and gives 15.
    /// </summary>
    public const double StandaloneStopGraceSeconds = 30;

    /// <summary>
    /// The Create option matters where the platform folder does not exist yet: without it the
    /// lookup can return an empty string, and the data would land in a TonkServer folder under the
    /// working directory.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TonkServer");

    /// <summary>Registers every service; <paramref name="persistentCipher"/> keeps a generated key in the data folder.</summary>
    public static void AddTonkServices(WebApplicationBuilder builder, ServerOptions options, bool persistentCipher)
    {
        // Both checks come before the data folder and secret files are touched, so settings that
        // make them throw leave nothing behind on disk.
        options.Cluster.Validate(options.Database);
        StorageServices.EnsureSupported(options.Database);
        var dataDir = Path.GetFullPath(options.DataDir is { Length: > 0 } d ? d : DefaultDataDir());
        SecretFiles.EnsureDataDir(dataDir);
        // The token secret is given the data folder in either case, while the cipher gets it only
        // when persistentCipher is set. A server without it therefore has a new generated cipher
        // key after a restart but the same token secret.
        var secrets = ServerSecrets.Resolve(options, persistentCipher ? dataDir : null, dataDir);
        var clock = options.Clock ?? new SystemServerClock();

        // Load returns null when no path is set, and Kestrel's HTTPS defaults then stay as they
        // are. A path to a missing file throws here, before the app is built.
        if (TlsCertificate.Load(options) is { } certificate)
            builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate));

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton(new DataFolder(dataDir));
        s.AddSingleton(secrets);
        s.AddSingleton<IServerClock>(clock);
        s.AddSingleton<IRandomSource>(options.Random ?? new CryptoRandomSource());
        s.AddSingleton(new StartTime(clock.UtcNow));
        s.AddSingleton<ListenAddress>();
        s.AddSingleton(new LogThrottle(clock));
        s.AddSingleton<ServerMetrics>();
        // Forwards to the instance registered above. Registering the class again under the
        // interface would create a second object with its own figures, apart from those the
        // endpoints read.
        s.AddSingleton<IGameMetrics>(sp => sp.GetRequiredService<ServerMetrics>());
        s.AddSingleton<LevelRules>();
        StorageServices.Add(s, options, Path.Combine(dataDir, DatabaseFile), clock);
        // Lifetimes below one hour are raised to one, so a setting of 0 or -5 still gives tokens
        // that last an hour.
        s.AddSingleton(new IdTokenService(secrets.TokenSecret, clock, TimeSpan.FromHours(Math.Max(1, options.IdTokenLifetimeHours))));
        s.AddSingleton<SessionRegistry>();
        s.AddSingleton<SessionTokens>();
        s.AddSingleton<ISessionRegistry>(sp => sp.GetRequiredService<SessionRegistry>());
        s.AddSingleton<RequestRouter>();
        s.AddSingleton<MaintenanceState>();
        s.AddSingleton<Admin.AdminGuard>();
        s.AddSingleton<SignInGuard>();
        s.AddSingleton<BootstrapDocument>();
        // The factory runs when the handler is first resolved, so it can ask for services
        // registered further down. ILobbyQueries may be absent and is then null; Presence is also
        // null when the registered messenger is not a PlayerMessenger.
        s.AddSingleton<LoginHandler>(sp => new LoginHandler(sp.GetRequiredService<IAccountStore>(),
            sp.GetRequiredService<IdTokenService>(), sp.GetRequiredService<SessionRegistry>(), options,
            sp.GetRequiredService<ILogger<LoginHandler>>(), sp.GetService<ILobbyQueries>()) 
        {
            Tokens = sp.GetRequiredService<SessionTokens>(),
            Guests = new GuestLimits(options, clock),
            Presence = sp.GetRequiredService<Realtime.Presence.IPlayerMessenger>() as Realtime.Presence.PlayerMessenger,
        });
        s.AddSingleton<ProfileHandlers>(sp => new ProfileHandlers(sp.GetRequiredService<IAccountStore>(), options,
            sp.GetService<IRelationshipQueries>()));
        s.AddSingleton<IRequestModule, AccountModule>();
        s.AddSingleton<GracefulStop>();
        // the host's own stop limit leaves room for the rounds' grace and the refunds after it
        s.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(0, options.StopGraceSeconds ?? 0) + 15));
        s.AddSingleton<RealtimeEndpoint>();
        if (options.Socket.InlineIo) SocketIo.Server.SocketIoHosting.UseInlineIo(builder);
        s.AddSingleton(sp => new SocketIo.Server.SocketIoServer(options.Socket.ToServerOptions(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.SocketIo")));
        GameModules.Add(s, options);
        Realtime.Presence.PresenceServices.Add(s, options);
        Cluster.SiloHosting.Add(builder, options);
        Cluster.ClusterServices.Add(s, options);
        // Runs last so the caller's own registrations take effect: asked for a single service, the
        // container returns the latest one added. For services resolved as a set, such as
        // IRequestModule, an addition joins the others instead.
        options.ConfigureServices?.Invoke(s);
    }

    /// <summary>Maps the endpoints and wires the request modules into the router.</summary>
    public static void MapTonk(WebApplication app)
    {
        var router = app.Services.GetRequiredService<RequestRouter>();
        foreach (var module in app.Services.GetServices<IRequestModule>()) module.Register(router);
        Realtime.Presence.PresenceServices.Start(app.Services);
        // Opening the store at start migrates the file before the first player arrives; pots of rounds a
        // stop or a crash cut short go back to their payers before any table opens.
        app.Services.GetRequiredService<IAccountStore>();
        // Blocks because MapTonk is synchronous, and the endpoints below are not mapped until the
        // refunds are done. A failure here is thrown to the caller and stops the start. Two stakes
        // of 100 from one pot are logged as 2 stakes, 200 chips, 1 round.
        var refunds = app.Services.GetRequiredService<IOpenPotSettlement>().SettleAsync().GetAwaiter().GetResult();
        if (refunds.Count > 0)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tonk.Server").LogWarning(
                "Refunded {Count} stakes ({Chips} chips) of {Pots} unfinished rounds", refunds.Count,
                refunds.Sum(r => r.Amount), refunds.Select(r => r.Pot).Distinct().Count());

        // Must stay ahead of the GracefulStop registration: a cancellation token runs its
        // callbacks latest first, so swapping the two calls would reverse their order at shutdown.
        app.Services.GetRequiredService<RealtimeEndpoint>().Map(app, app.Services.GetRequiredService<SocketIo.Server.SocketIoServer>());
        // after the socket server's own stopping hook, so it runs before the sockets close
        app.Services.GetRequiredService<GracefulStop>().Register(app.Lifetime);
        app.MapPublicEndpoints();
        app.MapSignInEndpoints();
        app.MapAdminEndpoints();
        app.MapUploadEndpoints(app.Services.GetRequiredService<DataFolder>().Path);
        app.MapSitePages();
        foreach (var module in app.Services.GetServices<IEndpointModule>()) module.Map(app);

        // Waits for the started event because a port chosen by the system, as with port 0, has no
        // real number before the server is bound.
        app.Lifetime.ApplicationStarted.Register(() => RecordAddress(app));
    }

    private static void RecordAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        // with both, the secure address is the one to hand out
        var first = addresses?.OrderByDescending(a => a.StartsWith("https:", StringComparison.OrdinalIgnoreCase)).FirstOrDefault();
        if (first is not null)
            app.Services.GetRequiredService<ListenAddress>().Set(new Uri(first.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1")));
    }
}

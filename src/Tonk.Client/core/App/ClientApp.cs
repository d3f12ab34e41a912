using Engine;
using Engine.Platform;

namespace Tonk.Client.Core;

/// <summary>Choices for building the client; tests swap the network seams and pick installers.</summary>
public sealed class ClientAppOptions
{
    /// <summary>HTTP for the bootstrap and the reachability check; default: a real client, results posted to the main thread.</summary>
    public IHttpGetter? Http { get; init; }
    /// <summary>Makes the game connection for a socket URL; default: the Socket.IO client.</summary>
    public Func<Uri, ISocketTransport>? Transport { get; init; }
    /// <summary>Run every installer found in the client assembly.</summary>
    public bool DiscoverInstallers { get; init; } = true;
    /// <summary>Keeps only the discovered installers this accepts.</summary>
    public Func<IClientInstaller, bool>? InstallerFilter { get; init; }
    /// <summary>Installers to run besides (or instead of) the discovered ones.</summary>
    public IEnumerable<IClientInstaller> ExtraInstallers { get; init; } = Array.Empty<IClientInstaller>();
}

/// <summary>
/// The client's root: builds the long-lived scene (GS, SocketHandler, then every installer's part) on
/// a game, and tears it down again clearing every single instance.
/// </summary>
public sealed class ClientApp : IDisposable
{
    private static readonly HttpClient SharedHttp = new(TlsTrust.Handler()) { Timeout = TimeSpan.FromSeconds(20) };

    public Game Game { get; }
    public GS GS { get; }
    public SocketHandler SocketHandler { get; }
    public Node Root { get; }
    public Node UIParent { get; }
    public ClientSettings Settings { get; }
    public IReadOnlyList<IClientInstaller> Installers { get; }

    private ClientApp(Game game, ClientSettings settings, ClientAppOptions options)
    {
        Game = game;
        // The code that builds a client drives it between frames too (start-up, tests): its Inst
        // lookups find this game.
        game.Enter();
        Settings = settings;
        var post = game.Services.MainThread.Post;
        var http = options.Http ?? new HttpGetter(SharedHttp, post);
        var transport = options.Transport ?? (url => new SocketIoTransport(url, post));

        Root = game.AddNode("Client");
        Root.StretchToParent();
        Root.SetActive(false);
        UIParent = Root.AddChild("Screens");
        UIParent.StretchToParent();

        GS = Root.Add<GS>();
        GS.Configure(settings, http);
        GS._UIParent = UIParent;
        SocketHandler = Root.Add<SocketHandler>();
        SocketHandler.Configure(settings, http, transport);

        var installers = new List<IClientInstaller>();
        if (options.DiscoverInstallers)
            installers.AddRange(Discover().Where(i => options.InstallerFilter?.Invoke(i) ?? true));
        installers.AddRange(options.ExtraInstallers);
        installers.Sort((a, b) => a.Order.CompareTo(b.Order));
        Installers = installers;

        var context = new ClientContext
        {
            Game = game, GS = GS, SocketHandler = SocketHandler, Root = Root, UIParent = UIParent,
            Settings = settings, Http = http,
        };
        foreach (var installer in installers)
        {
            try { installer.Install(context); }
            catch (Exception e) { game.Services.Log.Error($"{installer.GetType().Name} failed to install: {e.Message}"); }
        }

        GS.LoadPictures();
        Root.SetActive(true);
    }

    /// <summary>Builds the client on an existing game.</summary>
    public static ClientApp Start(Game game, ClientSettings settings, ClientAppOptions? options = null) =>
        new(game, settings, options ?? new ClientAppOptions());

    /// <summary>Makes a game on the given host services and builds the client on it.</summary>
    public static ClientApp Create(HostServices services, ClientSettings settings, ClientAppOptions? options = null) =>
        Start(new Game(services), settings, options);

    /// <summary>Every installer type of the client assembly, one instance each.</summary>
    public static List<IClientInstaller> Discover() =>
        typeof(ClientApp).Assembly.GetTypes()
            .Where(t => typeof(IClientInstaller).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                        && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IClientInstaller)Activator.CreateInstance(t)!)
            .ToList();

    /// <summary>Destroys the scene and forgets this client's single instances and broadcasts.</summary>
    public void TearDown()
    {
        Game.TearDown();
        ClientScope.For(Game).Clear();
        Game.Leave();
    }

    public void Dispose() => TearDown();
}

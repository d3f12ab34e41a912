/*
 * Runs the lobby and its tables inside the test process, with time, decks and messages under the
 * test's control. TableHarness makes a temporary store, starts a private silo for the table grains
 * and puts a LobbyService on top. A test creates players, sends requests with SendAsync and moves
 * the clock with RunAsync or RunUntilAsync, and the answers collect in each player's
 * RecordingChannel. Tables can work on other threads than the test, so the recorders lock or count
 * atomically, and sending or stepping the clock waits for the lobby to be idle.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tonk.Protocol;
using Tonk.Rules.Cards;
using Tonk.Server.Accounts;
using Tonk.Server.Bots;
using Tonk.Server.Economy;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tonk.Server.Hosting;
using Tonk.Server.Hosting.Cluster;
using Tonk.Server.Lobby;
using Tonk.Server.Metrics;
using Tonk.Server.Realtime;
using Tonk.Server.Storage;
using Tonk.Server.Tables;

namespace Tonk.Server.Tests.Tables;

/// <summary>A message as a player received it.</summary>
public sealed record Received(string En, string Status, string Message, JsonNode? Data)
{
    public bool IsError => Status == MessageStatus.Error;
    /// <summary>
    /// Without an object as data this is an empty one, so looking up a key gives null instead of
    /// throwing.
    /// </summary>
    public JsonObject Body => Data as JsonObject ?? new JsonObject();
    public override string ToString() => $"{En} {Status} {Message} {Data?.ToJsonString()}";
}

/// <summary>A player's link that keeps every message it is sent.</summary>
public sealed class RecordingChannel(string playerId) : IPlayerChannel
{
    private readonly List<Received> _messages = new();
    public string PlayerId { get; } = playerId;
    /// <summary>
    /// Set by a test to play a dropped link. It changes only what IsConnected reports; Send goes on
    /// recording.
    /// </summary>
    public bool Connected { get; set; } = true;
    public bool IsConnected => Connected;

    public void Send(string en, JsonNode? data, string status = MessageStatus.Success, string message = "")
    {
        // Cloned so that the record keeps the body as it was sent, even if the sender changes the
        // node later.
        lock (_messages) _messages.Add(new Received(en, status, message, data?.DeepClone()));
    }

    /// <summary>
    /// A copy, so a test can walk through it while tables are still sending.
    /// </summary>
    public IReadOnlyList<Received> Messages { get { lock (_messages) return _messages.ToArray(); } }
    public IEnumerable<Received> Of(string en) => Messages.Where(m => m.En == en);
    public Received? Last(string en) => Messages.LastOrDefault(m => m.En == en);
    public int Count(string en) => Of(en).Count();
}

public sealed record TestPlayer(string Id, RecordingChannel Channel);

/// <summary>Decks in the order given, then seeded shuffles.</summary>
public sealed class ScriptedDecks(int seed = 7) : IDeckSource
{
    private readonly Queue<Card[]> _decks = new();
    private readonly Random _random = new(seed);

    public void Enqueue(Card[] deck)
    {
        lock (_decks) _decks.Enqueue(deck);
    }

    /// <summary>
    /// Queued decks go out first, as the very arrays that were queued, to whichever table asks.
    /// After them one seeded Random serves all tables, so shuffles repeat from run to run only if
    /// decks are asked for in the same order.
    /// </summary>
    public Card[] NextDeck(string tableId)
    {
        lock (_decks)
        {
            if (_decks.Count > 0) return _decks.Dequeue();
            var deck = Deck.Standard();
            // Fisher-Yates: j runs from 0 to i inclusive, so a card may also stay where it is.
            for (var i = deck.Length - 1; i > 0; i--)
            {
                var j = _random.Next(i + 1);
                (deck[i], deck[j]) = (deck[j], deck[i]);
            }
            return deck;
        }
    }

    /// <summary>Hands dealt one card per seat in turn, then the given stock, then every other card.</summary>
    public static Card[] Deal(string[][] hands, params string[] stock)
    {
        // Two hands A and B give A[0], B[0], A[1], B[1] and so on, so with five cards each the
        // stock starts at index 10. The first hand sets the length, and a shorter one after it
        // throws.
        var deck = new List<Card>();
        for (var j = 0; j < hands[0].Length; j++)
            foreach (var h in hands) deck.Add(C(h[j]));
        deck.AddRange(stock.Select(C));
        // The filter runs while the deck grows, which does no harm as the standard deck has each
        // card once. A card named twice in hands or stock would stay in twice, so callers must not
        // repeat one.
        deck.AddRange(Deck.Standard().Where(c => !deck.Contains(c)));
        return deck.ToArray();
    }

    public static Card C(string code) => Card.TryParse(code, out var c) ? c.Value : throw new ArgumentException(code);
}

public sealed class CountingMetrics : IGameMetrics
{
    private int _opened, _closed, _rounds;
    public int Opened => _opened;
    public int Closed => _closed;
    public int Rounds => Volatile.Read(ref _rounds);
    public void TableOpened() => Interlocked.Increment(ref _opened);
    public void TableClosed() => Interlocked.Increment(ref _closed);
    public void RoundFinished() => Interlocked.Increment(ref _rounds);
}

/// <summary>Collects warnings and errors so a test can insist there were none.</summary>
public sealed class ProblemLogger : ILogger
{
    private readonly List<string> _problems = new();
    public IReadOnlyList<string> Problems { get { lock (_problems) return _problems.ToArray(); } }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// Log asks this itself, since a caller may log without checking the level first.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        lock (_problems) _problems.Add($"{logLevel}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>The lobby and its tables on a manual clock, scripted decks and a throwaway SQLite store.</summary>
public sealed class TableHarness : IDisposable
{
    private readonly string _dir;

    public TableHarness(Action<GameSettings>? configure = null, ITableRequestProbe? probe = null, Func<IServerClock, SqliteAccountStore, IRewardedVideoVerifier>? videos = null,
        IRandomSource? random = null)
    {
        // On Linux /dev/shm is held in memory, which spares SQLite the disk. The GUID in the
        // folder name keeps tests that run side by side apart.
        var root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        _dir = Path.Combine(root, "tonk-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var options = new ServerOptions();
        // Clock, like Decks, Metrics and Log, is set by a property initialiser, which runs before
        // this body.
        Store = new SqliteAccountStore(Path.Combine(_dir, "tonk.db"), options, new LevelRules(options), Clock);
        // Set before configure runs, so a test can override it.
        Settings = new GameSettings { BotThinkSeconds = 0 };
        configure?.Invoke(Settings);
        var services = new TableServices(Store, Clock, Decks, Settings, Metrics, new BotRoster(), Log, ChatCount) { Probe = probe };
        // The silo must be running before the lobby is built, because the lobby takes its
        // LobbyCluster from the silo's container.
        _silo = StartSilo(services);
        Lobby = new LobbyService(services, random ?? new SeededRandomSource(3), null, BootSlots, _silo.Services.GetRequiredService<LobbyCluster>(),
            videos?.Invoke(Clock, Store));
    }

    private readonly IHost _silo;

    /// <summary>The harness's silo, for calling grains directly.</summary>
    public Orleans.IGrainFactory Grains => _silo.Services.GetRequiredService<Orleans.IGrainFactory>();

    /// <summary>This node as the tables reach its players, with its memory of where they sit.</summary>
    public Tonk.Server.Realtime.Nodes.FrontNode Node => _silo.Services.GetRequiredService<Tonk.Server.Realtime.Nodes.FrontNode>();

    /// <summary>The tables run as grains, as in a server: a private silo holding this harness's services.</summary>
    private static IHost StartSilo(TableServices services)
    {
        // Without the defaults the host reads no settings files or environment variables, so the
        // machine does not influence a test.
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Services.AddSingleton(services);
        var ready = new SiloReadiness();
        builder.Services.AddSingleton(ready);
        GameModules.AddTableGrainServices(builder.Services);
        builder.UseOrleans(silo => SiloHosting.Configure(silo, new ClusterSettings(), new DatabaseSettings()));
        var host = builder.Build();
        // Blocks because the constructor that calls this cannot await. Readiness is signalled only
        // once the start has succeeded.
        host.StartAsync().GetAwaiter().GetResult();
        ready.Started(Task.CompletedTask);
        return host;
    }

    public const int ChatCount = 12;
    public static readonly int[] BootSlots = [100, 500, 1000, 2500];

    public ManualServerClock Clock { get; } = new();
    public ScriptedDecks Decks { get; } = new();
    public CountingMetrics Metrics { get; } = new();
    public ProblemLogger Log { get; } = new();
    public SqliteAccountStore Store { get; }
    public GameSettings Settings { get; }
    public LobbyService Lobby { get; }

    /// <summary>
    /// A name used before gives the same account with a fresh channel. Chips are set by moving the
    /// difference against the house, so the ledger stays balanced: 500 wanted on an account of
    /// 10,000 transfers -9,500.
    /// </summary>
    public async Task<TestPlayer> NewPlayerAsync(string name, long? chips = null)
    {
        var record = await Store.FindOrCreateAsync(new LoginIdentity("guest", name, name, "", ""));
        if (chips is { } c && c != record.Chips)
            Assert.True((await Store.TransferAsync(record.Id, c - record.Chips, IAccountStore.House, "test")).Ok);
        return new TestPlayer(record.Id, new RecordingChannel(record.Id));
    }

    /// <summary>Sends a request the way the router would, and waits for the tables to finish with it.</summary>
    public async Task SendAsync(TestPlayer player, string code, JsonObject? data = null, IPlayerChannel? via = null)
    {
        // A test passes via to speak for the same player over a second link, as after a reconnect.
        var channel = via ?? player.Channel;
        data ??= new JsonObject();
        switch (code)
        {
            case EventCodes.StartAndJoin: await Lobby.StartAndJoinAsync(channel, data); break;
            case EventCodes.MakePrivateRoom: await Lobby.MakePrivateAsync(channel, data); break;
            case EventCodes.JoinPrivateTable: await Lobby.JoinPrivateAsync(channel, data); break;
            case EventCodes.RejoinTable: await Lobby.RejoinAsync(channel, data); break;
            case EventCodes.LeaveTable: await Lobby.LeaveAsync(channel); break;
            // Submit is not awaited, so the wait below is what lets the caller read the answer.
            default: Lobby.Submit(channel, code, data); break;
        }
        await Lobby.WhenIdleAsync();
    }

    public async Task RunAsync(double seconds, double step = 0.25)
    {
        // Small steps with a wait after each let a timer set by one event fire in a later step.
        // The last step is cut to fit: 0.6 s goes as 0.25, 0.25 and 0.1. The 1e-9 keeps rounding
        // in t from adding a tiny extra step.
        for (var t = 0.0; t < seconds - 1e-9; t += step)
        {
            Clock.Advance(TimeSpan.FromSeconds(Math.Min(step, seconds - t)));
            await Lobby.WhenIdleAsync();
        }
    }

    /// <summary>Steps the clock until the condition holds; fails after <paramref name="maxSeconds"/> of table time.</summary>
    public async Task RunUntilAsync(Func<bool> condition, double maxSeconds = 120, double step = 0.25)
    {
        await Lobby.WhenIdleAsync();
        // Tested before the first step, so a condition that already holds costs no table time.
        // With 32 s and steps of 0.25 the clock moves at most 128 times before the failure.
        for (var t = 0.0; !condition(); t += step)
        {
            Assert.True(t < maxSeconds, $"condition not met within {maxSeconds} s of table time");
            Clock.Advance(TimeSpan.FromSeconds(step));
            await Lobby.WhenIdleAsync();
        }
    }

    public void Dispose()
    {
        // The silo stops first because its tables use the store, and the store closes before its
        // folder is deleted. A stop that overruns 10 s or a file still in use does not fail the
        // test.
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            try { _silo.StopAsync(stop.Token).GetAwaiter().GetResult(); } catch (OperationCanceledException) { }
        _silo.Dispose();
        Store.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/*
 * Starts a whole client on fakes for HTTP, sign-in and the socket, logs it in as a guest and gives
 * tests a way to play the server. Time moves only when a test runs frames, and the client's wall
 * clock is derived from the game clock. Receive feeds a message to the client's handler, while
 * Sent decrypts what the client wrote to the fake socket. The sign-in factory is static, so a
 * harness must be disposed before another is built.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Lobby;
using Tonk.Client.Social;
using Tonk.Client.Table;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Social;

/// <summary>The client with the lobby, the table and the social screens on a scripted connection, logged in as "P1".</summary>
public sealed class SocialHarness : IDisposable
{
    public const float Dt = 0.05f;
    /// <summary>
    /// A fresh folder per harness keeps saved profile data from leaking between tests.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tonk-social-" + Guid.NewGuid().ToString("N"));
    public HostServices Services { get; }
    public ClientApp App { get; }
    public FakeTransport? Socket { get; private set; }
    public GS GS => App.GS;

    public SocialHarness()
    {
        var start = new DateTime(2026, 5, 1, 12, 0, 0);
        // Declared before the services because their clock reads it; until the game exists the
        // clock stands at the start time.
        Game? game = null;
        Services = new HostServices(new HostServicesOptions
        {
            ProfileFolder = _folder, LogToConsole = false,
            Now = () => start.AddSeconds(game?.Clock.UnscaledTime ?? 0),
        });
        var http = new FakeHttp(Services.MainThread);
        LoginInstaller.EndpointFactory = _ => new FakeSignIn();
        game = new Game(Services);
        App = ClientApp.Start(game, SpineHarness.Settings(), new ClientAppOptions
        {
            Http = http,
            DiscoverInstallers = false,
            ExtraInstallers = new IClientInstaller[]
            {
                new DialogsInstaller(), new LoginInstaller(), new LobbyInstaller(), new AdsManagerInstaller(), new TableInstaller(), new SocialInstaller(),
            },
            Transport = url => Socket = new FakeTransport(url, Services.MainThread),
        });
        // The bootstrap answer must be in place before the frames below run, as the client reads
        // its configuration from it.
        http.Bootstrap = _ => new HttpResult(true, SpineHarness.Cipher.Encrypt(SpineHarness.Config("\"RST\":5,\"STT\":30,\"NRT\":5")), "");
        GS.game_session = GameSession.guest;
        Seconds(2.5f);
        Receive("GL", new JsonObject { ["_id"] = "P1", ["un"] = "Ann", ["Chips"] = 5000, ["ult"] = "guest", ["tbid"] = "" });
        Seconds(1);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) App.Game.Frame(Dt);
    }

    /// <summary>
    /// Rounds instead of truncating, so 2.5 seconds gives 50 frames even if the division comes out
    /// just under.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>
    /// The data is cloned because a JsonNode can have only one parent, and the message goes through
    /// text so that the client sees parsed values as it would from the wire.
    /// </summary>
    public void Receive(string code, JsonNode? data, int frames = 1)
    {
        var message = new JsonObject { ["en"] = code, ["status"] = "success", ["message"] = "", ["data"] = data?.DeepClone() };
        GS.SocketHandler_OnSocketResponse(JsonNode.Parse(message.ToJsonString()));
        Frames(frames);
    }

    /// <summary>
    /// Requests are the "req" events; each payload is decrypted, matched on its "en" code and
    /// reduced to its data, oldest first. Before a socket exists the list is empty.
    /// </summary>
    public List<JsonNode?> Sent(string code) => Socket is null ? new() : Socket.Sent.Where(s => s.Event == "req")
        .Select(s => (JsonObject)JsonNode.Parse(SpineHarness.Cipher.Decrypt((string)s.Payload!["data"]!))!)
        .Where(r => (string?)r["en"] == code).Select(r => r["data"]).ToList();

    public int SentCount => Socket?.Sent.Count(s => s.Event == "req") ?? 0;

    /// <summary>Seats the given players at table "T1" and shows the table.</summary>
    public void SitDown(string tst, params (string Id, int Si, string Name)[] seats)
    {
        // An empty tst gives a table without a round state; each seat starts with 1000 chips.
        Receive("GT", new JsonObject
        {
            ["gameType"] = "classic", ["gameCardType"] = "fiveCards", ["bv"] = 100, ["_id"] = "T1", ["tst"] = tst,
            ["pi"] = new JsonArray(seats.Select(s => (JsonNode?)new JsonObject { ["_id"] = s.Id, ["si"] = s.Si, ["un"] = s.Name, ["chips"] = 1000, ["s"] = "" }).ToArray()),
        });
        Seconds(1);
    }

    public T? Find<T>() where T : class => App.Root.FindInChildren<T>(includeInactive: false);
    public List<T> FindAll<T>() where T : class => App.Root.FindAllInChildren<T>(includeInactive: false);

    /// <summary>
    /// Takes ownership of the rows: an object already placed in one array cannot go into another.
    /// </summary>
    public static JsonArray Rows(params JsonObject[] rows) => new(rows.Select(r => (JsonNode?)r).ToArray());

    public void Dispose()
    {
        // The client is torn down before its folder is deleted, and a folder that is still in use
        // is left behind rather than failing the test.
        App.TearDown();
        LoginInstaller.EndpointFactory = null;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

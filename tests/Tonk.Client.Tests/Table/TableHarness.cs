/*
 * Boots a whole client on fake HTTP, sign-in and socket objects, logs it in as "P1", and lets a
 * test seat players and step time by hand. Server messages enter through Receive, which goes by
 * way of the driver to GS and then steps frames. Requests travel the other way: the client writes
 * them to the fake socket, and Sent decrypts them for the test. Nothing moves between calls,
 * because game time advances just when Frames or Seconds runs. Dispose must run at the end, as the
 * constructor sets a static factory.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Lobby;
using Tonk.Client.Seats;
using Tonk.Client.Table;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Table;

/// <summary>The client with the table on a scripted connection, logged in as "P1" and seated by the test.</summary>
public sealed class TableHarness : IDisposable
{
    /// <summary>
    /// Seconds per frame, so 20 frames make a second of game time.
    /// </summary>
    public const float Dt = 0.05f;
    /// <summary>
    /// The GUID gives each harness a profile folder of its own, so tests running in parallel do not
    /// share saved state.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tonk-table-" + Guid.NewGuid().ToString("N"));
    public HostServices Services { get; }
    public ClientApp App { get; }
    public FakeHttp Http { get; }
    /// <summary>
    /// Null until the client opens its connection. A later connection replaces it, and Sent then
    /// reads from the newer one.
    /// </summary>
    public FakeTransport? Socket { get; private set; }
    public GS GS => App.GS;
    public PlayUI Table => PlayUI.Inst!;
    /// <summary>Send a message, step frames, press a control.</summary>
    public TableDriver Driver { get; }

    public TableHarness(string config = "\"RST\":5,\"STT\":30,\"NRT\":5")
    {
        // GS is passed as a lambda because App is still unassigned here; the driver looks it up on
        // each message.
        Driver = new TableDriver(() => GS, Frames, Dt);
        var start = new DateTime(2026, 5, 1, 12, 0, 0);
        // Declared before the services because their Now closure captures it. Until the game
        // exists the clock reads the start time; after that it follows the stepped frames, not
        // real time.
        Game? game = null;
        Services = new HostServices(new HostServicesOptions
        {
            ProfileFolder = _folder, LogToConsole = false,
            Now = () => start.AddSeconds(game?.Clock.UnscaledTime ?? 0),
        });
        Http = new FakeHttp(Services.MainThread);
        // Set before the start, which receives a LoginInstaller.
        LoginInstaller.EndpointFactory = _ => new FakeSignIn();
        game = new Game(Services);
        App = ClientApp.Start(game, SpineHarness.Settings(), new ClientAppOptions
        {
            Http = Http,
            DiscoverInstallers = false,
            ExtraInstallers = new IClientInstaller[]
            {
                new DialogsInstaller(), new LoginInstaller(), new LobbyInstaller(), new AdsManagerInstaller(), new TableInstaller(),
            },
            Transport = url => Socket = new FakeTransport(url, Services.MainThread),
        });
        // The reply is in place before the first frame is stepped below.
        Http.Bootstrap = _ => new HttpResult(true, SpineHarness.Cipher.Encrypt(SpineHarness.Config(config)), "");
        GS.game_session = GameSession.guest;
        Seconds(2.5f);
        Receive("GL", new JsonObject { ["_id"] = "P1", ["un"] = "Ann", ["Chips"] = 5000, ["ult"] = "guest", ["tbid"] = "" });
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) App.Game.Frame(Dt);
    }

    /// <summary>
    /// Rounds to the nearest frame, where the driver's Seconds rounds up: 1.62 s is 32 frames here
    /// and 33 there.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>One server message through the dispatcher, as the socket would hand it over.</summary>
    public void Receive(string code, JsonNode? data, int frames = 1) => Driver.Send(code, data, frames);

    /// <summary>
    /// Gives the data part of the matching requests in sending order, or an empty list when no
    /// socket has been opened.
    /// </summary>
    public List<JsonObject> Sent(string code) => Socket is null ? new() : Socket.Sent.Where(s => s.Event == "req")
        .Select(s => (JsonObject)JsonNode.Parse(SpineHarness.Cipher.Decrypt((string)s.Payload!["data"]!))!)
        .Where(r => (string?)r["en"] == code).Select(r => (JsonObject)r["data"]!).ToList();

    /// <summary>
    /// The cards and hit keys are left out when not given, rather than written as null.
    /// </summary>
    public static JsonObject Seat(string id, int si, string name, double chips = 1000, string s = "", JsonArray? cards = null,
        JsonArray? hit = null, int tcount = 3, int kcount = 0)
    {
        var o = new JsonObject { ["_id"] = id, ["si"] = si, ["un"] = name, ["chips"] = chips, ["s"] = s, ["TCount"] = tcount, ["kcount"] = kcount };
        if (cards is not null) o["cards"] = cards;
        if (hit is not null) o["hit"] = hit;
        return o;
    }

    public static JsonArray Codes(params string[] codes) => new(codes.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray());

    /// <summary>A snapshot seating the given entries, status "tst".</summary>
    public void Join(string tst, params JsonObject[] seats) => JoinWith(tst, new JsonObject(), seats);

    public void JoinWith(string tst, JsonObject extra, params JsonObject[] seats)
    {
        var data = new JsonObject
        {
            ["gameType"] = "classic", ["gameCardType"] = "fiveCards", ["_ip"] = 0, ["pv"] = 0, ["bv"] = 100, ["_id"] = "T1",
            ["pi"] = new JsonArray(seats.Select(s => (JsonNode?)s.DeepClone()).ToArray()), ["tst"] = tst,
        };
        // Applied after the defaults, so an extra key overrides them. The clone is needed because
        // a JsonNode can have just one parent.
        foreach (var kv in extra) data[kv.Key] = kv.Value?.DeepClone();
        Receive("GT", data);
    }

    public HUDPlayer SeatOf(int si) => Table.SeatBySi(si)!;

    public void Dispose()
    {
        // The client is torn down before its profile folder is deleted. A file still in use raises
        // IOException, which is ignored so that cleanup does not fail the test.
        App.TearDown();
        LoginInstaller.EndpointFactory = null;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

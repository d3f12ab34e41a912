/*
 * Runs the client headless, with no network, and feeds it server messages built here, so that
 * single table frames can be timed. Setup registers fonts and art, starts the client, logs in,
 * then sends the messages of Deal or Round and checks that the table appeared. OneFrame updates
 * and draws at a fixed step: Setup calls it to settle the scene, Frame to measure it. Frame
 * collects times in _ms, which Cleanup sorts and prints. Case must be set before Setup, and Setup
 * must run before Game or Frame is used.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tonk.Client.Art;
using Tonk.Client.Core;

namespace Tonk.Bench.Table;

/// <summary>
/// One frame of the table screen (update and draw) with the real client and all its art: during a
/// deal to three seats (dealt again every 2.5 s of game time) and during a running round with two
/// spreads on every seat and the turn ring running. Besides BenchmarkDotNet's columns, every frame is
/// timed and the median and 99th percentile are printed at the end (target: p99 under 8 ms).
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --filter '*TableFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class TableFrameBench
{
    public enum Scene { DealToThree, RoundWithSpreads }

    [Params(Scene.DealToThree, Scene.RoundWithSpreads)]
    public Scene Case { get; set; }

    private HeadlessHost _host = null!;
    private ClientApp _app = null!;
    /// <summary>The scene's game, for benches that draw it their own way.</summary>
    internal Game Game => _app.Game;
    private readonly NullRenderer _renderer = new();
    private readonly List<double> _ms = new();
    /// <summary>
    /// Seconds of game time since the last Deal, not wall time; only the DealToThree scene advances
    /// it.
    /// </summary>
    private double _sinceDeal;

    /// <summary>
    /// Never calls done, so a request simply stays unanswered.
    /// </summary>
    private sealed class Offline : IHttpGetter
    {
        public void Get(string url, Action<HttpResult> done) { }
    }

    /// <summary>
    /// Reports itself closed and drops whatever is emitted; server messages reach the client
    /// through Send instead.
    /// </summary>
    private sealed class NoSocket : ISocketTransport
    {
        public bool IsOpen => false;
        public event Action? Opened { add { } remove { } }
        public event Action<string>? Errored { add { } remove { } }
        public event Action<string>? Closed { add { } remove { } }
        public void On(string eventName, Action<JsonNode?> handler) { }
        public void Connect() { }
        public void Emit(string eventName, JsonNode? payload) { }
        public void Close() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { ThrowOnError = true });
        var game = _host.Game;
        game.Assets.AddFont("sans", Fonts.Regular, makeDefault: true);
        game.Assets.AddFont("bold", Fonts.Bold);
        ArtLibrary.Register(ArtLibrary.Generate(), (key, texture) => game.Assets.AddTexture(key, texture));
        _app = ClientApp.Start(game, new ClientSettings(), new ClientAppOptions { Http = new Offline(), Transport = _ => new NoSocket() });
        Frames(5);
        Send("GL", new JsonObject { ["_id"] = "P1", ["un"] = "Ann", ["Chips"] = 5000, ["ult"] = "guest" });
        if (Case == Scene.DealToThree) Deal();
        else Round();
        // 120 frames are 2 s of game time, short of the 2.5 s at which OneFrame deals again, so
        // the first repeat falls in the measured frames.
        Frames(120);
        // A benchmark of an empty screen would prove nothing: the scene must be there.
        var table = Tonk.Client.Table.PlayUI.Inst;
        int cards = _app.Root.FindAllInChildren<Tonk.Client.Table.Hand.CardCell>().Count;
        // Fifteen is what Deal hands out: three seats with five cards each.
        if (table is null || !table.IsShown || table._Players.Count != 3 || cards < 15)
            throw new InvalidOperationException($"the table scene did not build ({table?._Players.Count} seats, {cards} cards)");
        _ms.Clear();
    }

    /// <summary>
    /// Bypasses the transport. The envelope is written to text and parsed again, so the handler
    /// gets nodes as they would come from received text. A JsonNode can have only one parent, so
    /// data must be a fresh node on each call.
    /// </summary>
    private void Send(string code, JsonNode data) =>
        _app.GS.SocketHandler_OnSocketResponse(JsonNode.Parse(new JsonObject { ["en"] = code, ["status"] = "success", ["data"] = data }.ToJsonString()));

    /// <summary>
    /// P1 is the id and Ann the name that Setup logs in with, so that seat is the client's own.
    /// Cards or hit left out are sent as JSON null.
    /// </summary>
    private static JsonObject Seat(string id, int si, JsonArray? cards = null, JsonArray? hit = null) => new()
    {
        ["_id"] = id, ["si"] = si, ["un"] = id == "P1" ? "Ann" : "Bot " + si, ["chips"] = 4000, ["s"] = "playing",
        ["cards"] = cards, ["hit"] = hit,
    };

    private static JsonArray A(params string[] codes) => new(codes.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray());

    private void Table(string tst, params JsonObject[] seats) => Send("GT", new JsonObject
    {
        ["gameType"] = "classic", ["gameCardType"] = "fiveCards", ["pv"] = 300, ["bv"] = 100, ["_id"] = "T",
        ["pi"] = new JsonArray(seats.Select(s => (JsonNode?)s).ToArray()), ["tst"] = tst, ["tos"] = 1, ["Timer"] = 25,
        ["thc"] = A("k-9", "c-4"),
    });

    /// <summary>
    /// The order matters: the table is sent first with three seats and no cards, and SDC then gives
    /// each seat index its five. Repeated calls send the same table again, which restarts the deal.
    /// </summary>
    private void Deal()
    {
        Table("", Seat("P1", 0), Seat("B1", 1), Seat("B2", 2));
        Send("CBV", new JsonObject { ["s"] = new JsonArray(0, 1, 2) });
        Send("SDC", new JsonObject
        {
            ["s"] = new JsonArray(
                new JsonObject { ["si"] = 0, ["cards"] = A("l-3", "l-4", "l-5", "k-5", "f-12") },
                new JsonObject { ["si"] = 1, ["cards"] = A("x-0", "x-0", "x-0", "x-0", "x-0") },
                new JsonObject { ["si"] = 2, ["cards"] = A("x-0", "x-0", "x-0", "x-0", "x-0") }),
        });
        _sinceDeal = 0;
    }

    private void Round()
    {
        var m = (string[] c) => A(c);
        Table("RoundStarted",
            Seat("P1", 0, A("l-9", "l-10", "k-2", "f-12", "c-13"), new JsonArray(m(new[] { "l-3", "l-4", "l-5" }), m(new[] { "k-7", "c-7", "f-7" }))),
            Seat("B1", 1, A("x-0", "x-0", "x-0"), new JsonArray(m(new[] { "c-1", "c-2", "c-3", "c-4" }), m(new[] { "f-9", "k-9", "l-9" }))),
            Seat("B2", 2, A("x-0", "x-0", "x-0", "x-0"), new JsonArray(m(new[] { "k-10", "k-11", "k-12" }), m(new[] { "f-2", "c-2", "l-2" }))));
        Send("UTS", new JsonObject { ["nt"] = 1, ["ap"] = 3, ["kcount"] = 0 });
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) OneFrame();
    }

    /// <summary>
    /// Game time moves by 1/60 s per call however long the call takes. A new deal comes about every
    /// 150 frames; it follows the draw, so its messages show from the next frame, but their
    /// handling counts in this frame's time.
    /// </summary>
    private void OneFrame()
    {
        _app.Game.Frame(1f / 60f, _host.Input, 1280, 720);
        _app.Game.Draw(_renderer, 1280, 720);
        if (Case == Scene.DealToThree && (_sinceDeal += 1.0 / 60) > 2.5) Deal();
    }

    [Benchmark]
    public void Frame()
    {
        long t0 = Stopwatch.GetTimestamp();
        OneFrame();
        _ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_ms.Count > 0)
        {
            // With 1000 frames the median is s[500] and the p99 s[990]. The index stays below the
            // count even for a single frame, where both are s[0].
            var s = _ms.OrderBy(x => x).ToList();
            Console.WriteLine($"// TableFrameBench {Case}: {s.Count} frames, median {s[s.Count / 2]:0.000} ms, p99 {s[(int)(s.Count * 0.99)]:0.000} ms");
        }
        _app.TearDown();
        _host.Dispose();
    }
}

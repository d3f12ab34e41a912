using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Rendering;
using Tonk.Client.Art;
using Tonk.Client.Core;
using Tonk.Client.Table;
using Tonk.Client.Table.Hand;
using Tonk.Protocol;

namespace Tonk.Bench.Hand;

/// <summary>
/// The hand's own heavy moments on the real table with its art, each as one frame's work: the sort of a
/// seven-card hand with its re-layout (the "sort" option), the hit-marker search over six spreads
/// (a tap on a hand card), and the frame in which one dealt card is created and starts to fly.
/// The table's whole frame during a deal is TableFrameBench.
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --filter '*HandOpsBench*'
/// </summary>
[MemoryDiagnoser]
public class HandOpsBench
{
    private HeadlessHost _host = null!;
    private ClientApp _app = null!;
    private readonly NullRenderer _renderer = new();
    private PlayUI _table = null!;
    private JsonObject _deal = null!;

    private sealed class Offline : IHttpGetter
    {
        public void Get(string url, Action<HttpResult> done) { }
    }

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

    private static JsonArray A(params string[] codes) => new(codes.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray());

    private void Send(string code, JsonNode data) => _app.GS.OnReceiveData(Wire.ServerMessage(code, data));

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _app.Game.Frame(1f / 60f, _host.Input, 1280, 720);
            _app.Game.Draw(_renderer, 1280, 720);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { ThrowOnError = true });
        var game = _host.Game;
        game.Assets.AddFont("sans", Fonts.Regular, makeDefault: true);
        ArtLibrary.Register(ArtLibrary.Generate(), (key, texture) => game.Assets.AddTexture(key, texture));
        _app = ClientApp.Start(game, new ClientSettings(), new ClientAppOptions
        {
            Http = new Offline(), Transport = _ => new NoSocket(), DiscoverInstallers = false,
            ExtraInstallers = new IClientInstaller[] { new TableInstaller() },
        });
        Frames(3);
        _app.GS.myProfile._id = "P1";
        var pi = new JsonArray();
        for (int si = 0; si < 3; si++)
            pi.Add(new JsonObject { ["_id"] = si == 0 ? "P1" : "B" + si, ["si"] = si, ["un"] = "P" + si, ["chips"] = 4000, ["s"] = "playing" });
        Send("GT", new JsonObject { ["gameType"] = "classic", ["gameCardType"] = "sevenCards", ["_id"] = "T", ["pi"] = pi, ["tst"] = "" });
        _table = PlayUI.Inst!;
        _deal = new JsonObject
        {
            ["s"] = new JsonArray(
                new JsonObject { ["si"] = 0, ["cards"] = A("l-3", "l-4", "l-5", "k-5", "c-5", "f-12", "k-9") },
                new JsonObject { ["si"] = 1, ["cards"] = A("x-0", "x-0", "x-0", "x-0", "x-0", "x-0", "x-0") },
                new JsonObject { ["si"] = 2, ["cards"] = A("x-0", "x-0", "x-0", "x-0", "x-0", "x-0", "x-0") }),
        };
        Send("SDC", (JsonObject)_deal.DeepClone());
        Frames(300);
        // Six spreads, two per seat, for the marker search; the local seat's from a snapshot-style lay.
        foreach (var (si, meld) in new[] { (1, A("c-1", "c-2", "c-3")), (1, A("f-9", "f-10", "f-11")), (2, A("k-10", "k-11", "k-12")), (2, A("f-2", "k-2", "l-2")) })
            _table.SpreadCardTable(_table.SeatBySi(si)!, meld.Select(c => _table.SeatBySi(si)!.GetCardCell((string)c!)).ToList(), 0);
        Send("UTS", new JsonObject { ["nt"] = 0, ["ap"] = 3, ["kcount"] = 0 });
        Frames(2);
    }

    [Benchmark]
    public void SortAndLayOut()
    {
        _table.SortUserCard();
        Frames(2);
    }

    [Benchmark]
    public void HitMarkersForOneCard()
    {
        var card = _table.UserCards[^1];
        _table._tmpGrpList.Clear();
        _table.CardsGroupType(card);
        _table.ShowPossibleHitOptions(false);
        Frames(1);
    }

    [Benchmark]
    public void DealFrameWithANewCard()
    {
        // The deal restarts every 21 cards; each call is the frame that creates the next card.
        if (!_table.IsDealing) Send("SDC", (JsonObject)_deal.DeepClone());
        _app.Game.Frame(0.1f, _host.Input, 1280, 720);
        _app.Game.Draw(_renderer, 1280, 720);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.TearDown();
        _host.Dispose();
    }
}

/*
 * Runs the table screen for tests without a window or a network. The constructor starts a client
 * on a fake HTTP layer and a fake socket, checks that it connected, then sends the "GT" snapshot
 * that seats the players. A test then feeds server messages in, advances time by whole frames,
 * moves the pointer, and reads back requests, seats and cards. The pointer methods and the frame
 * loop share one RawInput, so an input change takes effect only when a frame runs. Dispose tears
 * the client down and removes its profile folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using Engine.Platform;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Seats;
using Tonk.Client.Table;
using Tonk.Client.Table.Hand;
using Tonk.Client.Tests.Core;
using Tonk.Protocol;

namespace Tonk.Client.Tests.Hand;

/// <summary>
/// The table screen on a headless client connected to a scripted server. Frames are 1/60 s; server
/// messages go through the real dispatcher; requests are read back from the fake socket.
/// </summary>
public sealed class TableHarness : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string MyId = "me";
    /// <summary>
    /// The GUID gives each harness a profile of its own, so preferences saved by one test cannot
    /// reach another.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "tonk-hand-" + Guid.NewGuid().ToString("N"));
    public HostServices Services { get; }
    public ClientApp App { get; }
    public FakeHttp Http { get; }
    /// <summary>
    /// Filled by the transport factory when the client opens a connection, so it is null before
    /// that and holds the newest socket after a reconnect.
    /// </summary>
    public FakeTransport? Socket { get; private set; }
    public GS GS => App.GS;
    public PlayUI Table => PlayUI.Inst!;
    /// <summary>Send a message, step frames, press a control.</summary>
    public Tonk.Client.Tests.Table.TableDriver Driver { get; }
    public Game Game => App.Game;

    public TableHarness(bool sevenCards = false, int mySi = 0, int seats = 3, bool classic = true)
    {
        // GS is passed as a lambda because App does not exist yet; the driver may be used only
        // after App is assigned below.
        Driver = new Tonk.Client.Tests.Table.TableDriver(() => GS, Frames, Dt);
        Services = new HostServices(new HostServicesOptions { ProfileFolder = Folder, LogToConsole = false });
        var game = new Game(Services);
        // Small stand-in faces so face and back can be told apart.
        foreach (var code in Tonk.Rules.Cards.Deck.Standard().Select(c => c.Code)) game.Assets.AddTexture("Cards/" + code, new Texture(2, 2, null, code));
        game.Assets.AddTexture("Cards/back", new Texture(2, 2, null, "back"));
        Http = new FakeHttp(Services.MainThread);
        App = ClientApp.Start(game, SpineHarness.Settings(encrypt: false), new ClientAppOptions
        {
            Http = Http,
            DiscoverInstallers = false,
            ExtraInstallers = new IClientInstaller[] { new DialogsInstaller(), new TableInstaller() },
            Transport = url => Socket = new FakeTransport(url, Services.MainThread),
        });
        // Set before the frames that follow, in which the client gets its config and connects; the
        // assertion below stops the test here if that did not happen.
        Http.Bootstrap = _ => new HttpResult(true, SpineHarness.Cipher.Encrypt(SpineHarness.Config()), "");
        Frames(6);
        Assert.True(App.SocketHandler.isSocketConnected, "the client should be connected");
        // Must equal the "_id" given to seat mySi in the snapshot below, which is what ties one of
        // the seats to the local player.
        GS.myProfile._id = MyId;
        GS.isVibrateOn = false;

        var pi = new JsonArray();
        // With three seats and mySi 0 the ids are "me", "p1" and "p2".
        for (int si = 0; si < seats; si++)
            pi.Add(new JsonObject
            {
                ["_id"] = si == mySi ? MyId : "p" + si, ["si"] = si, ["un"] = si == mySi ? "Me" : "Bot " + si,
                ["chips"] = 5000, ["s"] = "playing", ["TCount"] = 3, ["kcount"] = 1,
            });
        Send("GT", new JsonObject
        {
            ["gameType"] = classic ? "classic" : "noKnock", ["gameCardType"] = sevenCards ? "sevenCards" : "fiveCards",
            ["_ip"] = 0, ["pv"] = 0, ["bv"] = 100, ["_id"] = "t1", ["pi"] = pi, ["tst"] = "",
        });
        Frames(2);
    }

    public void Frames(int n)
    {
        // The input is cleared only after the frame has read it, so a press set before the call
        // reaches the first frame.
        for (int i = 0; i < n; i++) { Game.Frame(Dt, Raw, 1280, 720); Raw.ClearFrame(); }
    }

    /// <summary>
    /// A part of a frame counts as a whole one, so at least the asked time passes: 0.01 s is 0.6 of
    /// a frame and runs 1.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>A server message through the dispatcher, as the socket would deliver it.</summary>
    public void Send(string code, JsonNode? data) => Driver.Send(code, data, frames: 0);

    public HUDPlayer Seat(int si) => Table.SeatBySi(si)!;
    public HUDPlayer Me => Table.LocalSeat!;

    /// <summary>
    /// Needs an open socket. Other events are left out, and the "en" field of each payload names
    /// the request.
    /// </summary>
    public List<JsonObject> Requests() => Socket!.Sent.Where(s => s.Event == "req").Select(s => (JsonObject)s.Payload!).ToList();
    public List<JsonObject> Requests(string code) => Requests().Where(r => (string?)r["en"] == code).ToList();

    public static JsonArray Codes(params string[] codes) => new(codes.Select(c => (JsonNode)c).ToArray());

    /// <summary>"SDC" with the local seat's real cards and masked cards for everybody else, then the whole deal and sort.</summary>
    public void Deal(int mySi, string[] mine, int seats = 3, bool finish = true)
    {
        var s = new JsonArray();
        for (int si = 0; si < seats; si++)
            s.Add(new JsonObject { ["si"] = si, ["cards"] = si == mySi ? Codes(mine) : Codes(Enumerable.Repeat(CardCode.Masked, mine.Length).ToArray()) });
        Send("SDC", new JsonObject { ["s"] = s });
        // The wait grows with the number of cards: five cards for three seats give 1.5 s of
        // dealing plus 2 s, so 3.5 s. With finish false no frame runs, and the test can watch the
        // deal itself.
        if (finish) Seconds(0.1f * mine.Length * seats + 0.5f + 1.5f);
    }

    /// <summary>The local player's turn, optionally with the draw confirmed.</summary>
    public void MyTurn(int mySi = 0, string? drawn = null)
    {
        Send("UTS", new JsonObject { ["nt"] = mySi, ["ap"] = 3, ["kcount"] = 0 });
        Frames(1);
        // Without a drawn card the helper stops here, leaving the turn open before any draw.
        if (drawn is null) return;
        Send("PPC", new JsonObject { ["si"] = mySi, ["c"] = drawn });
        Seconds(1.2f);
    }

    /// <summary>
    /// A card without a name becomes "", so the array keeps one entry per card, in hand order.
    /// </summary>
    public string[] HandCodes() => Table.UserCards.Select(c => c._card.card_name ?? "").ToArray();
    /// <summary>
    /// Throws unless exactly one card in the hand has this code.
    /// </summary>
    public CardCell Card(string code) => Table.UserCards.Single(c => c._card.card_name == code);

    public bool Logged(string fragment) => Services.Log.Contains(fragment);

    /// <summary>A press and release on a card where it sits.</summary>
    public void Tap(CardCell card) => Tap(card.Node.CanvasPosition);

    public void Tap(Vector2 canvas)
    {
        // PointerDown and PointerUp each run a frame of their own, so a tap lasts four frames: two
        // after the press and two after the release.
        PointerDown(canvas);
        Frames(1);
        PointerUp(canvas);
        Frames(1);
    }

    public void PointerDown(Vector2 canvas) { Raw.PointerDown = true; Raw.PointerPosition = Game.Camera.CanvasToScreen(canvas); Frames(1); }
    public void PointerMove(Vector2 canvas) { Raw.PointerPosition = Game.Camera.CanvasToScreen(canvas); Frames(1); }
    /// <summary>
    /// The position is set together with the release, so the release lands on the given point even
    /// when no move was sent first.
    /// </summary>
    public void PointerUp(Vector2 canvas) { Raw.PointerPosition = Game.Camera.CanvasToScreen(canvas); Raw.PointerDown = false; Frames(1); }

    private Engine.Input.RawInput Raw => _raw ??= new Engine.Input.RawInput();
    private Engine.Input.RawInput? _raw;

    public void Dispose()
    {
        App.TearDown();
        // Removing the folder is best effort: a file still in use or a denied delete must not fail
        // a test that passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

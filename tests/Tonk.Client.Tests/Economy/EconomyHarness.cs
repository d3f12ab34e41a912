/*
 * Runs the client with dialogs, login, lobby, ads and economy installed, against scripted HTTP, a
 * scripted socket and a sandbox store. The constructor sets two static factories before the app
 * starts, so the installers pick up the fake sign-in and the store built here; Dispose clears them
 * again. A test normally calls InLobby first, then acts on the UI or the store, steps frames, and
 * inspects the deciphered requests. Purchase sheets are only recorded, so the test itself decides
 * whether to buy or cancel.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Economy;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.Store;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;
using Tonk.Protocol;

namespace Tonk.Client.Tests.Economy;

/// <summary>Signs every sandbox purchase at once with a fixed signature (or refuses when told).</summary>
public sealed class FakeSigning : IReceiptSigning
{
    /// <summary>
    /// Null means sign; a text makes signing fail with that text as the error.
    /// </summary>
    public string? Refusal;
    public Task<(string? Signature, string Error)> SignAsync(JsonObject purchaseData, CancellationToken cancel) =>
        Task.FromResult(Refusal is null ? ("c2lnbmVk", "") : ((string?)null, Refusal));
}

/// <summary>The client with dialogs, login, lobby, ads and the economy on scripted HTTP and socket, and a sandbox store.</summary>
public sealed class EconomyHarness : IDisposable
{
    public readonly string Folder;
    /// <summary>
    /// A folder handed in by the caller is left on disk, so a test can open it again with a second
    /// harness.
    /// </summary>
    private readonly bool _ownsFolder;
    public HostServices Services { get; }
    public ClientApp App { get; }
    public FakeHttp Http { get; }
    public FakeTransport? Socket { get; private set; }
    public FakeSigning Signing { get; } = new();
    /// <summary>
    /// Has no value until the economy installer calls StoreFactory, which must happen before a test
    /// touches it.
    /// </summary>
    public SandboxStore Store { get; private set; } = null!;
    public List<PurchaseSheetRequest> Sheets { get; } = new();
    public GS GS => App.GS;

    public EconomyHarness(string? folder = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "tonk-economy-" + Guid.NewGuid().ToString("N"));
        Services = new HostServices(new HostServicesOptions { ProfileFolder = Folder, LogToConsole = false });
        Http = new FakeHttp(Services.MainThread);
        // These factories are static and shared by the whole process, so they have to be set
        // before Start, and two harnesses must not be alive at once.
        LoginInstaller.EndpointFactory = _ => new FakeSignIn();
        EconomyInstaller.StoreFactory = c =>
        {
            // Completions are posted to the main thread queue, so a store result needs a frame
            // before the client sees it.
            Store = new SandboxStore(c.Game.Services.Preferences, Signing, c.Game.Services.MainThread.Post);
            // Stands in for opening the sheet on screen; the newest request is the last item of
            // the list.
            Store.OpenSheet = Sheets.Add;
            return Store;
        };
        var game = new Game(Services);
        App = ClientApp.Start(game, SpineHarness.Settings(), new ClientAppOptions
        {
            Http = Http,
            DiscoverInstallers = false,
            ExtraInstallers = new IClientInstaller[]
            {
                new DialogsInstaller(), new LoginInstaller(), new LobbyInstaller(), new AdsManagerInstaller(), new EconomyInstaller(),
            },
            Transport = url =>
            {
                Socket = new FakeTransport(url, Services.MainThread);
                // Kept in opening order, so requests made before a reconnect can still be found
                // when Socket points to a newer transport.
                Sockets.Add(Socket);
                return Socket;
            },
        });
    }

    public void Frames(int n, float dt = 0.05f)
    {
        for (int i = 0; i < n; i++) App.Game.Frame(dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / 0.05f));

    /// <summary>Steps frames until the condition holds (work off the main thread, such as signing, may take a moment).</summary>
    public bool Until(Func<bool> condition, int maxFrames = 400)
    {
        // With the default limit this is at most 400 frames, or 20 s of game time. The 2 ms sleep
        // gives real time to work outside the frame loop, and a condition that already holds costs
        // no frame.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Thread.Sleep(2);
            Frames(1);
        }
        // Asked again because the last frame may just have fulfilled it; false means the limit was
        // reached.
        return condition();
    }

    /// <summary>Connected and logged in as a guest on the dashboard.</summary>
    public EconomyHarness InLobby(double chips = 10000, JsonObject? loginExtra = null)
    {
        // Set before the connection is up, so the client goes through the guest session when it
        // logs in.
        GS.game_session = GameSession.guest;
        Http.Bootstrap = _ => new HttpResult(true, SpineHarness.Cipher.Encrypt(SpineHarness.Config()), "");
        // Has to cover both the bootstrap answer and the opening of the socket, as ServerSends
        // below needs an existing transport.
        Seconds(2.5f);
        var login = new JsonObject { ["_id"] = "P1", ["un"] = "Ann", ["Chips"] = chips, ["ult"] = "guest", ["tbid"] = "" };
        // Extra fields replace defaults of the same name. They are cloned because a JsonNode can
        // have only one parent.
        if (loginExtra is not null) foreach (var (k, v) in loginExtra) login[k] = v?.DeepClone();
        ServerSends("GL", login);
        Frames(4);
        return this;
    }

    public void ServerSends(string code, JsonNode? data, string status = "success", string message = "")
    {
        var m = Wire.ServerMessage(code, data, status, message);
        // Enciphers unconditionally, which fits the settings used here, where enciphering is on.
        Socket!.Push("res", new JsonObject { ["data"] = SpineHarness.Cipher.Encrypt(m.ToJsonString()) });
        Frames(2);
    }

    /// <summary>
    /// Looks only at the current transport, and gives an empty list before there is one.
    /// </summary>
    public List<JsonObject> Requests() => Socket is null ? new() : Socket.Sent.Where(s => s.Event == "req")
        .Select(s => (JsonObject)JsonNode.Parse(SpineHarness.Cipher.Decrypt((string)s.Payload!["data"]!))!).ToList();

    /// <summary>Every transport the client opened (a reconnect may open a new one).</summary>
    public List<FakeTransport> Sockets { get; } = new();

    /// <summary>
    /// Searches all the transports, so counts taken across a reconnect stay complete.
    /// </summary>
    public List<JsonNode?> AllSent(string code) => Sockets.SelectMany(t => t.Sent).Where(s => s.Event == "req")
        .Select(s => (JsonObject)JsonNode.Parse(SpineHarness.Cipher.Decrypt((string)s.Payload!["data"]!))!)
        .Where(r => (string?)r["en"] == code).Select(r => r["data"]).ToList();

    /// <summary>
    /// Returns only the data part of matching requests, in the order sent; an entry is null when
    /// the request had no data.
    /// </summary>
    public List<JsonNode?> Sent(string code) => Requests().Where(r => (string?)r["en"] == code).Select(r => r["data"]).ToList();

    /// <summary>
    /// Inactive dialogs are included, so one that has been hidden but not removed still counts.
    /// </summary>
    public List<NativeDialog> Dialogs() => App.Game.Root.FindAllInChildren<NativeDialog>(includeInactive: true);
    public List<string> DialogMessages() => Dialogs().Select(d => d.MessageText.Content).ToList();
    public T? Find<T>() where T : class => App.Game.Root.FindInChildren<T>(includeInactive: true);

    public static JsonArray ChipPacks() => new(
        new JsonObject { ["_id"] = "a", ["PlanId"] = "korvanefennimarpack1", ["Price"] = "$0.99", ["Chips"] = 5000, ["bonusChips"] = 0, ["isActive"] = 1, ["isBonus"] = 0 },
        new JsonObject { ["_id"] = "b", ["PlanId"] = "korvanefennimarpack3", ["Price"] = "$4.99", ["Chips"] = 35000, ["bonusChips"] = 5000, ["isActive"] = 1, ["isBonus"] = 1 });

    /// <summary>
    /// The third deck is marked as already purchased, the first two as still for sale.
    /// </summary>
    public static JsonArray DeckPacks() => new(
        new JsonObject { ["_id"] = "d1", ["PlanId"] = "korvanefennimardeckpack1", ["Price"] = "$0.99", ["PlanTitle"] = "Royal Blue", ["isPurchased"] = 0 },
        new JsonObject { ["_id"] = "d2", ["PlanId"] = "korvanefennimardeckpack2", ["Price"] = "$0.99", ["PlanTitle"] = "Ruby Red", ["isPurchased"] = 0 },
        new JsonObject { ["_id"] = "d3", ["PlanId"] = "korvanefennimardeckpack3", ["Price"] = "$1.99", ["PlanTitle"] = "Emerald", ["isPurchased"] = 1 });

    public void Dispose()
    {
        // The app is stopped while its factories are still in place; only then are the statics
        // reset for the next test and the folder deleted.
        App.TearDown();
        LoginInstaller.EndpointFactory = null;
        EconomyInstaller.StoreFactory = null;
        if (_ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

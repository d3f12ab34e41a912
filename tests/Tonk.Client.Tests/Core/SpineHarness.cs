/*
 * Test doubles and a harness that run the real client core with scripted HTTP and a scripted
 * socket. Both fakes hand their answers to the game's MainThreadQueue, so nothing a test triggers
 * is seen by the client until frames are stepped. The harness starts the app, replaces its UI
 * hooks with recorders and lets a test act as the server. The usual order is construct, serve a
 * bootstrap answer, step frames until connected, then push messages or drop the socket and step
 * again. Disposing tears the app down and removes the profile folder the harness made.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform;
using Tonk.Client.Core;
using Tonk.Protocol;

namespace Tonk.Client.Tests.Core;

/// <summary>HTTP answered by the test, delivered on the main thread a frame later like the real one.</summary>
public sealed class FakeHttp : IHttpGetter
{
    private readonly MainThreadQueue _queue;
    public bool Online { get; set; } = true;
    /// <summary>The bootstrap answer; null leaves the request pending.</summary>
    public Func<string, HttpResult?> Bootstrap { get; set; } = _ => null;
    public List<string> Requests { get; } = new();

    public FakeHttp(MainThreadQueue queue) => _queue = queue;

    public void Get(string url, Action<HttpResult> done)
    {
        // Recorded before the outcome is decided, so offline and pending requests are listed too.
        Requests.Add(url);
        // Offline wins over everything. Online, only an address ending in "chooseServer" asks the
        // Bootstrap script; the rest, such as reachability checks, succeed with "ok".
        HttpResult? result = !Online ? new HttpResult(false, "", "Cannot resolve destination host")
            : url.EndsWith("chooseServer") ? Bootstrap(url)
            : new HttpResult(true, "ok", "");
        // A null result posts nothing, so the callback never runs and the request stays pending.
        if (result is { } r) _queue.Post(() => done(r));
    }
}

/// <summary>A scripted game connection: the test decides whether the server is up and what it sends.</summary>
public sealed class FakeTransport : ISocketTransport
{
    private readonly MainThreadQueue _queue;
    private readonly Dictionary<string, Action<JsonNode?>> _handlers = new();
    public FakeTransport(Uri url, MainThreadQueue queue) { Url = url; _queue = queue; }

    public Uri Url { get; }
    public bool ServerUp { get; set; } = true;
    /// <summary>The server answers each heartbeat.</summary>
    public bool AutoPong { get; set; } = true;
    public bool IsOpen { get; private set; }
    public int ConnectCalls { get; private set; }
    public List<(string Event, JsonNode? Payload)> Sent { get; } = new();
    public event Action? Opened;
    public event Action<string>? Errored;
    public event Action<string>? Closed;

    /// <summary>
    /// One handler per event name; registering the same name again replaces the earlier handler.
    /// </summary>
    public void On(string eventName, Action<JsonNode?> handler) => _handlers[eventName] = handler;

    public void Connect()
    {
        // Counted at the call, even if the attempt fails or the socket is already open, so tests
        // can measure the retry rate.
        ConnectCalls++;
        // ServerUp is read when the queue runs and not when Connect is called, so a test can still
        // change the outcome in between.
        _queue.Post(() =>
        {
            // A second attempt queued before the first one opened must not raise Opened twice.
            if (IsOpen) return;
            if (ServerUp) { IsOpen = true; Opened?.Invoke(); }
            else Errored?.Invoke("connection refused");
        });
    }

    public void Emit(string eventName, JsonNode? payload)
    {
        // Mirrors a closed socket: the event is lost without an error and does not appear in Sent.
        if (!IsOpen) return;
        // The clone is a snapshot, so later changes to the caller's node cannot alter what the
        // test inspects.
        Sent.Add((eventName, payload?.DeepClone()));
        if (eventName == "hb" && AutoPong) Push("hb", null);
    }

    public void Close()
    {
        // Closing twice raises Closed once. IsOpen turns false at once while the event arrives
        // through the queue.
        if (!IsOpen) return;
        IsOpen = false;
        _queue.Post(() => Closed?.Invoke("io client disconnect"));
    }

    /// <summary>The server side drops the connection.</summary>
    public void Drop()
    {
        // Unlike Close there is no check for an open socket, so Closed is raised even if it was
        // already shut.
        IsOpen = false;
        _queue.Post(() => Closed?.Invoke("transport close"));
    }

    /// <summary>The server sends an event (delivered next frame).</summary>
    public void Push(string eventName, JsonNode? payload) =>
        _queue.Post(() => { if (_handlers.TryGetValue(eventName, out var h)) h(payload); });

    public int Count(string eventName) => Sent.Count(s => s.Event == eventName);
}

/// <summary>The bare client spine (GS and SocketHandler, no screens) on a headless game with a stepped clock.</summary>
public sealed class SpineHarness : IDisposable
{
    /// <summary>
    /// The same key and IV go into the client's settings and into Cipher, which is what lets the
    /// tests read requests and write answers.
    /// </summary>
    public const string Key = "0123456789abcdef0123456789abcdef";
    public const string Iv = "abcdef9876543210";
    public static readonly AesEnvelope Cipher = new(Key, Iv);

    public readonly string Folder = Path.Combine(Path.GetTempPath(), "tonk-spine-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// True only when the folder was made up here; a folder passed in by the caller survives
    /// Dispose so that a later run can reuse it.
    /// </summary>
    private readonly bool _ownsFolder = true;
    public HostServices Services { get; }
    public ClientApp App { get; }
    public FakeHttp Http { get; }
    /// <summary>
    /// Null until the client asks for a transport, and replaced if it asks again.
    /// </summary>
    public FakeTransport? Socket { get; private set; }
    public GS GS => App.GS;
    public SocketHandler Handler => App.SocketHandler;
    public List<(string Title, string Message, string Button, Action? Pressed)> Dialogs { get; } = new();
    public List<string> Alerts { get; } = new();
    public int HiddenPreloader, HiddenPlayPreloader, HintsCleared, MaintenanceStarts, MaintenanceStops, Logins;

    /// <param name="urlOpener">The desktop's address opener; by default every address "opens" (no browser is started).</param>
    public SpineHarness(ClientSettings? settings = null, string version = "1.7", string? folder = null, bool fakeLogin = true, Func<string, bool>? urlOpener = null)
    {
        if (folder is not null) { Folder = folder; _ownsFolder = false; }
        Services = new HostServices(new HostServicesOptions { ProfileFolder = Folder, LogToConsole = false, Version = version, UrlOpener = urlOpener ?? (_ => true) });
        var game = new Game(Services);
        Http = new FakeHttp(Services.MainThread);
        settings ??= Settings();
        App = ClientApp.Start(game, settings, new ClientAppOptions
        {
            Http = Http,
            DiscoverInstallers = false,
            Transport = url => Socket = new FakeTransport(url, Services.MainThread),
        });
        // The recorders are put in after Start has returned, so they count only what happens from
        // then on.
        var h = GS.Hooks;
        h.NativeDialog = (t, m, b, cb) => Dialogs.Add((t, m, b, cb));
        h.ShowAlert = (t, m) => Alerts.Add(t + "|" + m);
        h.HidePreloader = () => HiddenPreloader++;
        h.HidePlayPreloader = () => HiddenPlayPreloader++;
        h.ClearHint = () => HintsCleared++;
        h.StartMaintenanceTimer = () => MaintenanceStarts++;
        h.StopMaintenanceTimer = () => MaintenanceStops++;
        // Stands in for the login screen's automatic guest login.
        if (fakeLogin) h.LoginUser = () => { Logins++; GS.SocketHandler_OnSocketEmit("GL", new JsonObject { ["ult"] = "guest" }); };
    }

    public static ClientSettings Settings(bool encrypt = true, float reloginTimeout = 10f) => new()
    {
        ChooseServer = ClientSettings.Everywhere("http://boot.test/"),
        AesKey = Key, AesIv = Iv, Encrypt = encrypt, ReLoginTimeoutSeconds = reloginTimeout,
    };

    /// <summary>
    /// The argument is the inside of a JSON object without braces. For example "\"X\":1" gives
    /// "config":{"AV":"1.7","IV":"1.0","X":1}; the comma is added only when there is something to
    /// append.
    /// </summary>
    public static string Config(string config = "", string proto = "http") =>
        "{\"host\":\"127.0.0.1\",\"port\":\"4000\",\"proto\":\"" + proto + "\",\"config\":{\"AV\":\"1.7\",\"IV\":\"1.0\"" +
        (config.Length > 0 ? "," : "") + config + "}}";

    public void ServeBootstrap(string plainJson) => Http.Bootstrap = _ => new HttpResult(true, Cipher.Encrypt(plainJson), "");

    public void Frames(int n, float dt = 0.05f)
    {
        for (int i = 0; i < n; i++) App.Game.Frame(dt);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.12 s at 0.05 s a frame is 2.4, so 3 frames run.
    /// </summary>
    public void Seconds(float seconds, float dt = 0.05f) => Frames((int)MathF.Ceiling(seconds / dt), dt);

    /// <summary>Bootstraps and connects (the server answers everything from here on).</summary>
    public SpineHarness Connected(string config = "")
    {
        // The answer has to be in place before the frames run, because the default script leaves
        // the bootstrap request pending.
        ServeBootstrap(Config(config));
        Frames(6);
        Assert.True(Handler.isSocketConnected, "the client should be connected");
        return this;
    }

    /// <summary>A server message as it travels on "res" (enciphered when the client expects it).</summary>
    public void ServerSends(JsonObject message)
    {
        // Follows the mode the client is in now, so one test body works with both settings.
        JsonNode payload = Handler.isEncrypt ? new JsonObject { ["data"] = Cipher.Encrypt(message.ToJsonString()) } : message;
        Socket!.Push("res", payload);
        // One frame empties the queue, so the message has been handled when this returns.
        Frames(1);
    }

    public void ServerSends(string code, JsonNode? data, string status = "success") =>
        ServerSends(Wire.ServerMessage(code, data, status));

    /// <summary>The requests the client emitted, deciphered.</summary>
    public List<JsonObject> Requests() => Socket!.Sent.Where(s => s.Event == "req").Select(s =>
        Handler.isEncrypt ? (JsonObject)JsonNode.Parse(Cipher.Decrypt((string)s.Payload!["data"]!))! : (JsonObject)s.Payload!).ToList();

    /// <summary>
    /// Deciphers the whole list on each call and compares the "en" code; requests emitted while
    /// closed are not in it.
    /// </summary>
    public int RequestCount(string code) => Requests().Count(r => (string?)r["en"] == code);

    public bool Logged(string fragment) => Services.Log.Contains(fragment);

    public void Dispose()
    {
        // The app goes first so that it no longer works in the folder being deleted. Failure to
        // delete is ignored, as a leftover temporary folder should not fail a test.
        App.TearDown();
        if (_ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/*
 * Runs a whole client in tests with no network: HTTP, the socket and the sign-in endpoint are
 * fakes that the test scripts. A test builds the harness, may prepare preferences or state, then
 * calls Connected to let the client start up. From there ServerSends plays the server, and
 * Requests or Sent read back what the client wrote, decrypted. Game time moves only when frames
 * are stepped, so each action is followed by Frames or Seconds. The endpoint factory is static
 * state, set in the constructor and cleared by Dispose.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform;
using Tonk.Client.Ads;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Core.Login;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.SignIn;
using Tonk.Client.Tests.Core;
using Tonk.Protocol;

namespace Tonk.Client.Tests.Login;

/// <summary>Answers sign-ins at once, or records that nothing was asked.</summary>
public sealed class FakeSignIn : ISignInEndpoint
{
    public int Calls;
    /// <summary>What the next sign-ins answer; default: the account for the e-mail.</summary>
    public Func<string, string, string, SignInOutcome>? Outcome;

    public Task<SignInOutcome> SignInAsync(string provider, string name, string email, string password, CancellationToken cancel)
    {
        Interlocked.Increment(ref Calls);
        return Task.FromResult(Outcome?.Invoke(provider, name, email)
            ?? SignInOutcome.Ok(new SignInIdentity(provider + "-" + email, name, email, "", "tok-" + provider)));
    }
}

/// <summary>The client with the login, dialog and lobby parts on scripted HTTP and socket.</summary>
public sealed class LobbyHarness : IDisposable
{
    public readonly string Folder;
    private readonly bool _ownsFolder;
    public HostServices Services { get; }
    public ClientApp App { get; }
    public FakeHttp Http { get; }
    /// <summary>
    /// Null until the client opens a transport; a later one replaces it, and the requests sent on
    /// the earlier one are then no longer listed.
    /// </summary>
    public FakeTransport? Socket { get; private set; }
    public FakeSignIn SignIn { get; } = new();
    public GS GS => App.GS;

    public LobbyHarness(string? folder = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "tonk-lobby-" + Guid.NewGuid().ToString("N"));
        // The wall clock follows the stepped game clock, so countdowns are exact.
        var start = new DateTime(2026, 5, 1, 12, 0, 0);
        // Declared before the services because their clock captures it; until the game exists the
        // clock reads the start time.
        Game? game = null;
        Services = new HostServices(new HostServicesOptions
        {
            ProfileFolder = Folder, LogToConsole = false,
            Now = () => start.AddSeconds(game?.Clock.UnscaledTime ?? 0),
        });
        Http = new FakeHttp(Services.MainThread);
        // Must be in place before the client starts and runs the login installer.
        LoginInstaller.EndpointFactory = _ => SignIn;
        game = new Game(Services);
        App = ClientApp.Start(game, SpineHarness.Settings(), new ClientAppOptions
        {
            Http = Http,
            DiscoverInstallers = false,
            ExtraInstallers = new IClientInstaller[] { new DialogsInstaller(), new LoginInstaller(), new LobbyInstaller(), new AdsManagerInstaller() },
            Transport = url => Socket = new FakeTransport(url, Services.MainThread),
        });
    }

    public void Frames(int n, float dt = 0.05f)
    {
        for (int i = 0; i < n; i++) App.Game.Frame(dt);
    }

    /// <summary>
    /// Rounds up to whole frames of 0.05 s: 2.5 s becomes 50 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / 0.05f));

    public LobbyHarness Connected()
    {
        Http.Bootstrap = _ => new HttpResult(true, SpineHarness.Cipher.Encrypt(SpineHarness.Config()), "");
        Seconds(2.5f);
        return this;
    }

    public void ServerSends(string code, JsonNode? data, string status = "success")
    {
        var message = Wire.ServerMessage(code, data, status);
        // Needs an open socket. The encrypted message travels as text under "data", and the two
        // frames after it let the client handle it.
        Socket!.Push("res", new JsonObject { ["data"] = SpineHarness.Cipher.Encrypt(message.ToJsonString()) });
        Frames(2);
    }

    public List<JsonObject> Requests() => Socket is null ? new() : Socket.Sent.Where(s => s.Event == "req")
        .Select(s => (JsonObject)JsonNode.Parse(SpineHarness.Cipher.Decrypt((string)s.Payload!["data"]!))!).ToList();

    /// <summary>
    /// Matches the event name in "en" and returns the "data" bodies in sending order.
    /// </summary>
    public List<JsonObject> Sent(string code) => Requests().Where(r => (string?)r["en"] == code).Select(r => (JsonObject)r["data"]!).ToList();

    public void AnswerLogin(string ult = "guest", double chips = 10000, string tbid = "") =>
        ServerSends("GL", new JsonObject { ["_id"] = "P1", ["un"] = "Ann", ["Chips"] = chips, ["ult"] = ult, ["tbid"] = tbid, ["lvc"] = 2, ["ulp"] = 5, ["tlp"] = 10 });

    public T? Find<T>() where T : class => App.Root.FindInChildren<T>(includeInactive: true);
    public List<T> FindAll<T>() where T : class => App.Root.FindAllInChildren<T>(includeInactive: true);

    public void Dispose()
    {
        App.TearDown();
        LoginInstaller.EndpointFactory = null;
        // A folder passed in belongs to the caller and stays, so that a second harness can start
        // from its preferences.
        if (_ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

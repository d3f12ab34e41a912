using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Tonk.Protocol;

namespace Tonk.Client.Core;

/// <summary>
/// The one game connection: fetches the configuration, connects, wraps and sends requests, unwraps
/// server messages for <see cref="GS"/>, keeps the heartbeat and reconnects after a loss.
/// </summary>
public sealed partial class SocketHandler : Behaviour
{
    public static SocketHandler? Inst { get => ClientScope.Get<SocketHandler>(); private set => ClientScope.Set(value); }

    public ISocketTransport? socket;
    public bool isDebugLog;
    public bool isEncrypt;
    public ServerType _serverType;
    public string[] chooseServer = { "", "", "" };
    public bool isPongReceived;

    /// <summary>The connection's state and its timers.</summary>
    public Connection Connection { get; }

    public SocketHandler() => Connection = new Connection(this);

    /// <summary>The socket URL the bootstrap produced; reconnects reuse it until the bootstrap names another.</summary>
    public Uri? SocketUrl { get; private set; }

    private Func<Uri, ISocketTransport>? _transportFactory;
    private IHttpGetter? _http;
    private ClientSettings _settings = new();
    private bool _started;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Hands the build settings over; call before the node is activated.</summary>
    public void Configure(ClientSettings settings, IHttpGetter http, Func<Uri, ISocketTransport> transportFactory)
    {
        _settings = settings;
        _http = http;
        _transportFactory = transportFactory;
        chooseServer = (string[])settings.ChooseServer.Clone();
        _serverType = settings.ServerType;
        isDebugLog = settings.DebugLog;
        isEncrypt = settings.Encrypt;
    }

    public string ServerBaseAddress => chooseServer[(int)_serverType];

    /// <summary>The WebSocket is open.</summary>
    public bool isSocketConnected => socket?.IsOpen == true;

    /// <summary>Requests that must not be lost wait for this: open, and no reconnect or re-login running.</summary>
    public bool IsReady => isSocketConnected && !Connection.OnceTry && !Connection.IsReloginCalled;

    // Its own game's state, also when a driver calls in between frames.
    private GS? State => ClientScope.For(Game).Instance<GS>();
    private Engine.Platform.Log Log => Game.Services.Log;

    protected override void OnCreated() => Inst = this;

    protected override void OnActivated()
    {
        if (_started) return;
        _started = true;
        StartRoutine(StartupWait());
    }

    protected override void OnFrame() => Connection.OnFrame();

    protected override void OnAppQuit() => Close();

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
        socket?.Close();
    }

    /// <summary>Sets up the client at the bootstrap's address, connects, registers the handlers, starts the heartbeat.</summary>
    public void Init()
    {
        // One connection per run: later reconnects reuse this socket, or one to the node the bootstrap names instead.
        if (SocketUrl is null || _transportFactory is null || socket is not null) return;
        OpenSocket(SocketUrl);
        Connect();
        Connection.StartHeartbeat();
    }

    private void OpenSocket(Uri url)
    {
        socket = _transportFactory!(url);
        socket.Opened += TestOpen;
        socket.Errored += TestError;
        socket.Closed += TestClose;
        socket.On(EventCodes.Socket.Response, TestResponse);
        socket.On(EventCodes.Socket.Heartbeat, TestPong);
    }

    /// <summary>Moves the connection to another address: the old socket is closed and heard no more.</summary>
    private void MoveSocket(Uri url)
    {
        if (socket is { } old)
        {
            old.Opened -= TestOpen;
            old.Errored -= TestError;
            old.Closed -= TestClose;
            old.Close();
        }
        SocketUrl = url;
        OpenSocket(url);
    }

    public void Connect()
    {
        if (socket is { IsOpen: false }) socket.Connect();
    }

    public void Close()
    {
        if (socket is { IsOpen: true }) socket.Close();
    }

    // ----- sending -----

    public void SendData(JsonNode obj)
    {
        if (isDebugLog) Log.Info("<color=blue>[SocketIO] SEND : </color>" + Redacted(obj).ToJsonString(Indented));
        if (obj[Fields.Event] is JsonValue en && en.TryGetValue<string>(out var code) && code == EventCodes.Login && isSocketConnected)
            Connection.LoginSent();
        JsonNode payload = obj;
        if (isEncrypt)
        {
            if (State is not { HasCipher: true } gs)
            {
                Log.Error("request dropped: no cipher key and IV are set");
                return;
            }
            payload = new JsonObject { [Fields.Data] = gs.AESEncrypt(obj.ToJsonString()) };
        }
        if (socket is null)
        {
            Log.Warning("request dropped: the socket is not set up");
            return;
        }
        socket.Emit(EventCodes.Socket.Request, payload);
    }

    /// <summary>A copy for the debug log with sign-in tokens blanked.</summary>
    private static JsonNode Redacted(JsonNode obj)
    {
        var copy = obj.DeepClone();
        if (copy[Fields.Data] is JsonObject data && data.ContainsKey(Fields.IdToken)) data[Fields.IdToken] = "***";
        return copy;
    }

    // ----- receiving -----

    private void TestResponse(JsonNode? payload)
    {
        var cipher = State?.Cipher;
        if (isEncrypt && cipher is null)
        {
            Log.Warning("server message dropped: no cipher key and IV are set");
            return;
        }
        if (!Wire.TryReadServerMessage(payload, isEncrypt ? cipher : null, out var message, out var error))
        {
            Log.Warning("server message dropped: " + error);
            return;
        }
        if (isDebugLog) Log.Info("<color=green>Received: </color>" + message.ToJson().ToJsonString(Indented));
        State?.OnReceiveData(message);
    }

    private void TestPong(JsonNode? _)
    {
        isPongReceived = true;
        Connection.HeartbeatReply();
    }

    private void TestOpen()
    {
        if (isDebugLog) Log.Info("[SocketIO] TestOpen");
        Connection.SocketOpened();
    }

    private void TestError(string _)
    {
        if (isDebugLog) Log.Info("[SocketIO] TestError");
        NoteLost();
    }

    private void TestClose(string _)
    {
        if (isDebugLog) Log.Info("[SocketIO] TestClose");
        NoteLost();
    }

    private void NoteLost() => Connection.SocketLost();
}

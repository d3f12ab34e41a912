using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Timing;
using Tonk.Protocol;

namespace Tonk.Client.Core;

public sealed partial class SocketHandler
{
    public const string BootstrapPath = "chooseServer";
    public const string UpdateMessage = "You are using older version! Please update it.";

    /// <summary>Waits for the network once, then fetches the configuration. No time limit.</summary>
    private IEnumerator StartupWait()
    {
        while (State is not { isInternetActive: true }) yield return null;
        yield return ChooseServer();
    }

    /// <summary>The bootstrap request: GET base + "chooseServer", deciphered and applied.</summary>
    public IEnumerator ChooseServer()
    {
        var url = ServerBaseAddress + BootstrapPath;
        if (isDebugLog) Log.Info("chooseServer >>" + url);
        if (_http is null) yield break;
        HttpResult? result = null;
        _http.Get(url, r => result = r);
        yield return Wait.Until(() => result is not null);
        var r = result!.Value;
        if (!r.Ok)
        {
            State?.OnDialogInfo("Alert", r.Error, "Quit", () => Game.Quit());
            yield break;
        }
        Log.Info("######### " + r.Body);
        if (TryReadBootstrap(r.Body, out var data, out var why)) DataSplit(data);
        else Log.Error("bootstrap answer ignored: " + why);
    }

    private bool TryReadBootstrap(string body, out JsonNode data, out string why)
    {
        data = new JsonObject();
        if (State is not { HasCipher: true } gs) { why = "no cipher key and IV are set"; return false; }
        string plain;
        try { plain = gs.AESDecrypt(body.Trim().Trim('"')); }
        catch (EnvelopeException e) { why = e.Message; return false; }
        try
        {
            if (JsonNode.Parse(plain) is not JsonObject obj) { why = "the answer is not a JSON object"; return false; }
            data = obj;
        }
        catch (JsonException) { why = "the answer is not JSON"; return false; }
        why = "";
        return true;
    }

    /// <summary>Applies a deciphered bootstrap answer: config, debug switch, version, maintenance, connection.</summary>
    public void DataSplit(JsonNode data)
    {
        if (State is not { } gs) return;
        if (isDebugLog) Log.Info("connect data => " + data.ToJsonString());
        Config config;
        try { config = new Config(data, _settings.Time); }
        catch (Exception e) when (e is ConfigException or InvalidOperationException or ArgumentException)
        {
            Log.Error("bootstrap answer ignored: " + e.Message);
            return;
        }
        gs._config = config;
        gs.Hooks.ConfigApplied?.Invoke(config);

        isDebugLog = isDebugLog || config.FRONTEND_LOG;
        gs.reportedObj?.SetActive(isDebugLog);

        if (config.AV > InstalledVersion())
        {
            gs.Hooks.HidePreloader?.Invoke();
            gs.OnDialogInfo("Warning", UpdateMessage, "UPDATE!", () => gs.OpenAddress(gs.getShareRateUrl));
            return;
        }
        if (config.MM)
        {
            gs.Hooks.HidePreloader?.Invoke();
            gs.startMaintananceTimer();
            return;
        }
        SocketUrl = SocketUrlOf(config);
        Init();
        if (config.MMSFLAG) gs.startMaintananceTimer();
    }

    private static Uri SocketUrlOf(Config config) =>
        new((config.proto == "http" ? "ws://" : "wss://") + config.host + ":" + config.port + "/socket.io/?EIO=4&transport=websocket");

    /// <summary>How long a reconnect waits for the bootstrap's answer before trying the address it has.</summary>
    public const float RebootstrapTimeoutSeconds = 5f;

    /// <summary>
    /// During a reconnect: asks the bootstrap again where to connect, quietly. A server of several nodes names a
    /// live one, so a client whose node went away moves there; any failure keeps the address it has.
    /// </summary>
    internal IEnumerator AskWhereToReconnect()
    {
        if (_http is null || _transportFactory is null || State is not { } gs) yield break;
        HttpResult? result = null;
        _http.Get(ServerBaseAddress + BootstrapPath, r => result = r);
        var deadline = Game.Clock.UnscaledTime + RebootstrapTimeoutSeconds;
        yield return Wait.Until(() => result is not null || Game.Clock.UnscaledTime >= deadline);
        if (result is not { Ok: true } r || !TryReadBootstrap(r.Body, out var data, out _)) yield break;
        Config config;
        try { config = new Config(data, _settings.Time); }
        catch (Exception e) when (e is ConfigException or InvalidOperationException or ArgumentException) { yield break; }
        var url = SocketUrlOf(config);
        if (url == SocketUrl || isSocketConnected) yield break;
        Log.Info("[SocketIO] reconnecting to " + url.Authority);
        gs._config = config;
        MoveSocket(url);
    }

    /// <summary>This client's version as a decimal ("1.7"); an unreadable one counts as 0 so any minimum asks for an update.</summary>
    private float InstalledVersion() =>
        float.TryParse(Game.Services.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
}

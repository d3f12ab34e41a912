using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Graphics;
using Engine.Graphics.Imaging;
using Engine.Timing;
using Tonk.Protocol;
using Tonk.Protocol.Messages;

namespace Tonk.Client.Core;

/// <summary>
/// The global game state: the local profile, the configuration, the current table's context, the
/// connection flags and shared lists. Every server message passes through its dispatcher, and it
/// tells the three top-level screens which of them shows.
/// </summary>
public sealed partial class GS : Behaviour
{
    public static GS? Inst { get => ClientScope.Get<GS>(); private set => ClientScope.Set(value); }

    /// <summary>The screen-name broadcast: "LoginUI", "DashboardUI", "Play".</summary>
    public static event Action<string>? OnOpenUI
    {
        add => ClientScope.Local<Broadcasts>().OpenUI += value;
        remove { if (ClientScope.LocalOrNull<Broadcasts>() is { } b) b.OpenUI -= value; }
    }

    // The broadcasts belong to one game's client, like every Inst.
    private sealed class Broadcasts
    {
        public Action<string>? OpenUI;
    }

    /// <summary>Where the screens plug into the dispatcher.</summary>
    public ScreenHooks Hooks { get; } = new();

    // ----- templates and scene references (filled by the screens' installers) -----
    public Node? reportedObj;
    public Node? _UIParent;
    public Func<Node, Behaviour>? profileTemplate, leaderboardTemplate, inviteTemplate, settingTemplate, buddiesTemplate,
        chipstoreTemplate, freechipTemplate, maintenanceTemplate, chatUITemplate, emojiUITemplate, emojiTemplate,
        CreatePrivateTableUI, PrivateTableUI, JoinPrivateTableUI, rouleteTemplate, webiViewTemplate, alertTemplate,
        coincollectTemplate, rateUsTemplate, moreGameTemplate, lvlUpTemplate;
    /// <summary>The sound-effect table, indexed by <see cref="PlaySFX"/>.</summary>
    public List<AudioClip> _Clips = new();
    public Texture? gameIcon;

    // ----- state -----
    public int turnNumber;
    public bool isVibrateOn;
    public bool isSoundOn;
    public bool fromSplash = true;
    public bool isShowInterstitial;
    public PlayerDetail myProfile = new();
    public Config _config = new();
    public string GameIconPath = "";
    public double boot_amount;
    public double pot_amount;
    public string tbid = "";
    public GameMODE _gameMode = GameMODE.Classic;
    public GameCardMODE _gameCardMode = GameCardMODE.FiveCards;
    public GameSession game_session;
    public JsonNode? notificationData;
    public List<GameTableList> _tableList = new();
    public List<string> _unlockTables = new();
    public string? tableStatus;
    public List<Sprite> _emojiList = new();
    public List<string> _chatList = new() { "Hi All", "Nice Game", "Best Tonk", "Good Luck", "Better Luck Next Time", "Good Bye" };
    public int[] magic_time = { 60, 120, 240, 360, 480 };
    public int[] respective_chips = { 500, 750, 1000, 1500, 2000 };
    public bool isDailyBonus, isTimerBonus;
    public int bonus_index;
    public long total_chips, DAY_BONUS, DAY;
    /// <summary>The connection was lost and no login answer restored it yet (a view of <see cref="Connection"/>).</summary>
    public bool isSocketDisconnect => Connection?.IsSocketDisconnect ?? false;
    /// <summary>A reconnect is running or held off (a view of <see cref="Connection"/>).</summary>
    public bool onceTry => Connection?.OnceTry ?? false;
    /// <summary>Back and re-logging in (a view of <see cref="Connection"/>).</summary>
    public bool isReloginCalled => Connection?.IsReloginCalled ?? false;
    /// <summary>The connection's state machine, kept by this game's transport.</summary>
    public Connection? Connection => ClientScope.For(Game).Instance<SocketHandler>()?.Connection;
    public UIState currentState = UIState.None;
    public string _deviceType = "android";
    public List<Sprite> _avatarList = new();
    public List<string> _achievementsList = new();
    public long levelUPChip;
    public JsonNode chipsObj = new JsonObject(), deckObj = new JsonObject(), questsObj = new JsonObject();
    public int activePlayer;
    /// <summary>The last "s" array of "SDC" or "CBV", read from that message when first asked for.</summary>
    public JsonNode? _jsonArray => _lastSeatsMessage is { } m ? JsonRead.Json(m.Data, "s") : new JsonArray();
    private ServerMessage? _lastSeatsMessage;
    public bool is_GL;
    public Routine? _maintananceTimer;
    public string _shareTxt = "";
    public string iOSAppID = "";
    public string gamename = "fennimar";
    public string serviceURL = "";
    public List<MoreGames> _moreGames = new();
    public string _internetCheckUrl = "";
    public bool isInternetActive;

    // ----- settings -----
    public ClientSettings Settings { get; private set; } = new();
    private AesEnvelope? _cipher;
    private IHttpGetter? _http;
    private Random _random = new();

    /// <summary>Dispatches that threw inside GS or a screen hook (each is logged).</summary>
    public int DispatchFaults { get; private set; }

    /// <summary>Hands the build settings over; call before the node is activated.</summary>
    public void Configure(ClientSettings settings, IHttpGetter http)
    {
        Settings = settings;
        _http = http;
        _random = settings.RandomSeed is int seed ? new Random(seed) : new Random();
        _shareTxt = settings.ShareText;
        iOSAppID = settings.IOSAppId;
        serviceURL = settings.ServiceUrl;
        _internetCheckUrl = settings.InternetCheckUrl.Length > 0 ? settings.InternetCheckUrl : settings.ServerBaseAddress + "ping";
        _cipher = null;
        try
        {
            if (settings.AesKey.Length > 0 || settings.AesIv.Length > 0) _cipher = new AesEnvelope(settings.AesKey, settings.AesIv);
        }
        catch (EnvelopeException e)
        {
            // The message names the fault (length, characters), never the key itself.
            Log.Error("cipher settings refused: " + e.Message);
        }
        _config = new Config();
    }

    internal Engine.Platform.Log Log => Game.Services.Log;
    internal Engine.Platform.Preferences Prefs => Game.Services.Preferences;

    protected override void OnCreated()
    {
        Inst = this;
        _achievementsList = new List<string>();
        _tableList = new List<GameTableList>();
        _unlockTables = new List<string>();
        _config = new Config();
        game_session = SessionFromNumber(Prefs.GetInt("session", 0));
        isSoundOn = Prefs.GetInt("sound", 1) == 1;
        isVibrateOn = Prefs.GetInt("vibrate", 1) == 1;
        _deviceType = "android";
        LoadPictures();
    }

    /// <summary>Picks up the emoji and card pictures; call again after an art library is registered.</summary>
    public void LoadPictures()
    {
        _emojiList = Game.Assets.GetSprites("Emoji/");
        OriginalCard = CardFaces();
        WriteGameIcon();
    }

    protected override void OnFirstFrame()
    {
        myProfile = new PlayerDetail();
        chipsObj = new JsonObject();
        questsObj = new JsonObject();
        deckObj = new JsonObject();
        StartRoutine(ReachabilityCheck());
    }

    protected override void OnAppQuit()
    {
        Prefs.SetInt("vibrate", isVibrateOn ? 1 : 0);
        Prefs.SetInt("sound", isSoundOn ? 1 : 0);
        Prefs.Save();
    }

    protected override void OnDestroyed()
    {
        Router.Clear();
        if (Inst == this) Inst = null;
    }

    /// <summary>Raises the screen broadcast.</summary>
    public static void OpenScreenUI(string str) => ClientScope.LocalOrNull<Broadcasts>()?.OpenUI?.Invoke(str);

    public GS() => Router = new MessageRouter(NoteFault);

    /// <summary>Hands one server message, as a JSON tree, to the dispatcher.</summary>
    public void OnReceiveData(JsonNode? obj) => SocketHandler_OnSocketResponse(obj);

    /// <summary>Hands one server message, already read, to the dispatcher.</summary>
    public void OnReceiveData(ServerMessage message) => Dispatch(message);

    /// <summary>Sends a typed request under its catalogue code (through the one way requests leave).</summary>
    public void Send<T>(T request) where T : class, new()
    {
        var type = MessageCatalog.Request<T>();
        SocketHandler_OnSocketEmit(type.Code, type.ToNode(request));
    }

    /// <summary>Sends a typed request and waits for its answer or its refusal (see <see cref="MessageRouter.Expect"/>).</summary>
    public Task<Answer> Ask<T>(T request, string? answerCode = null, Behaviour? owner = null) where T : class, new()
    {
        var code = MessageCatalog.Request<T>().Code;
        var answer = Router.Expect(code, answerCode, owner);
        Send(request);
        return answer;
    }

    /// <summary>The only way requests leave the client.</summary>
    public void SocketHandler_OnSocketEmit(string EN, JsonNode? obj) => ClientScope.For(Game).Instance<SocketHandler>()?.SendData(Wire.Request(EN, obj));

    private void WriteGameIcon()
    {
        if (gameIcon is null) return;
        try
        {
            var dir = Game.Services.TemporaryFolder;
            Directory.CreateDirectory(dir);
            GameIconPath = Path.Combine(dir, "icon.png");
            File.WriteAllBytes(GameIconPath, ImageCodec.EncodePng(gameIcon));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not write the share icon: " + e.Message);
        }
    }

    internal static GameSession SessionFromNumber(int n) =>
        Enum.IsDefined(typeof(GameSession), n) ? (GameSession)n : GameSession.none;
}

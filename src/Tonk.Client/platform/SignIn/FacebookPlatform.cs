using System.Text.Json.Nodes;
using Engine;

namespace Tonk.Client.Platform.SignIn;

/// <summary>How a Facebook login attempt ended, as the login manager reads it.</summary>
public sealed record FacebookLoginResult(string? Error, bool Cancelled);

/// <summary>
/// Stand-in for the Facebook library: initialise, log in through our sign-in sheet, answer the "me"
/// Graph query from the signed-in identity, log out, app requests and app events (logged only).
/// </summary>
public sealed class FacebookPlatform
{
    private readonly Game _game;
    private readonly ISignInEndpoint _endpoint;
    private readonly Func<Node> _sheetParent;
    private Action<bool>? _onHideUnity;

    private const string SessionKey = "fb_session";

    public FacebookPlatform(Game game, ISignInEndpoint endpoint, Func<Node> sheetParent)
    {
        _game = game;
        _endpoint = endpoint;
        _sheetParent = sheetParent;
        Identity = Restore();
    }

    // The library keeps its login between starts, as the real one keeps its access token.
    private SignInIdentity? Restore()
    {
        var text = _game.Services.Preferences.GetString(SessionKey, "");
        if (text.Length == 0) return null;
        try
        {
            return JsonNode.Parse(text) is JsonObject o
                ? new SignInIdentity(S(o, "id"), S(o, "name"), S(o, "email"), S(o, "picture"), S(o, "idToken"))
                : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private static string S(JsonObject o, string k) => o[k] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private void Keep(SignInIdentity? identity)
    {
        Identity = identity;
        var prefs = _game.Services.Preferences;
        if (identity is null) prefs.DeleteKey(SessionKey);
        else prefs.SetString(SessionKey, new JsonObject
        {
            ["id"] = identity.Id, ["name"] = identity.Name, ["email"] = identity.Email,
            ["picture"] = identity.PictureUrl, ["idToken"] = identity.IdToken,
        }.ToJsonString());
        prefs.Save();
    }

    public bool IsInitialized { get; private set; }
    public SignInIdentity? Identity { get; private set; }
    public bool IsLoggedIn => Identity is not null;
    /// <summary>The app link the game was opened from ("" when none).</summary>
    public string LaunchAppLink { get; set; } = "";
    public List<string> LoggedEvents { get; } = new();
    public List<string> AppRequests { get; } = new();

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        _onHideUnity = onHideUnity;
        IsInitialized = true;
        _game.Services.MainThread.Post(onInitComplete);
    }

    public void ActivateApp() => _game.Services.Log.Info("facebook: app activated");

    public void GetAppLink(Action<string> result) => _game.Services.MainThread.Post(() => result(LaunchAppLink));

    /// <summary>Shows the sheet; the game is paused behind it as the library's own screens do.</summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done)
    {
        _onHideUnity?.Invoke(false);
        SignInSheet.Open(_sheetParent(), "facebook", _endpoint, outcome =>
        {
            _onHideUnity?.Invoke(true);
            switch (outcome.Status)
            {
                case SignInStatus.Success:
                    Keep(outcome.Identity);
                    done(new FacebookLoginResult(null, false));
                    break;
                case SignInStatus.Canceled:
                    done(new FacebookLoginResult(null, true));
                    break;
                default:
                    done(new FacebookLoginResult(outcome.Error, false));
                    break;
            }
        });
    }

    /// <summary>The "me" query: id, name, e-mail and picture of the logged-in account, or an error object.</summary>
    public void GraphGet(string query, Action<string?> done)
    {
        var id = Identity;
        string raw = id is null
            ? new JsonObject { ["error"] = new JsonObject { ["message"] = "An active access token must be used." } }.ToJsonString()
            : new JsonObject
            {
                ["id"] = id.Id,
                ["name"] = id.Name,
                ["email"] = id.Email,
                ["picture"] = new JsonObject { ["data"] = new JsonObject { ["url"] = id.PictureUrl } },
            }.ToJsonString();
        _game.Services.MainThread.Post(() => done(raw));
    }

    /// <summary>The server-signed token of the logged-in account.</summary>
    public string IdToken => Identity?.IdToken ?? "";

    public void LogOut() => Keep(null);

    public const string InvitationSentToast = "Invitation sent to your Facebook friends";

    public void AppRequest(string message, string filter, string title, string data, Action<string> done)
    {
        AppRequests.Add(message);
        _game.Services.Log.Info($"facebook app request: \"{message}\" to {filter}");
        // The real library shows its own friend picker; the stand-in at least tells the player it went out.
        Core.GS.Inst?.ShowToastMsg(InvitationSentToast, 0);
        _game.Services.MainThread.Post(() => done("sent"));
    }

    public void LogAppEvent(string name, JsonObject parameters)
    {
        LoggedEvents.Add(name);
        _game.Services.Log.Info($"facebook app event {name} {parameters.ToJsonString()}");
    }
}

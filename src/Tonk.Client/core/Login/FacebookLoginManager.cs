/*
 * Runs the Facebook sign-in as a chain of callbacks on Service: log in if needed, fetch the
 * profile, parse it, store the identity, then hand over to LoginUI. Service has to be set before
 * the first frame, where the SDK is initialized or, if it already is, activated. An error or a
 * cancelled sheet ends the chain and takes down the preloader, while a null profile answer enters
 * it again at the login step. App events go out through the same Service.
 */
using System.Text.Json.Nodes;
using Engine;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.SignIn;

namespace Tonk.Client.Core.Login;

/// <summary>Facebook sign-in: logs in, reads "me" and stores the account before sending its login.</summary>
public sealed class FacebookLoginManager : Behaviour
{
    public static FacebookLoginManager? Inst { get => ClientScope.Get<FacebookLoginManager>(); private set => ClientScope.Set(value); }
    public readonly List<string> perms = new() { "public_profile" };
    public FacebookPlatform? Service;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        // Clears the slot only while it still holds this instance, so destroying an older manager
        // cannot unregister a newer one.
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        if (Service is null) return;
        if (Service.IsInitialized) Service.ActivateApp();
        else Service.Init(InitCallback, OnHideUnity);
    }

    private void InitCallback()
    {
        if (Service is not { IsInitialized: true })
        {
            Game.Services.Log.Info("Failed to Initialize the Facebook SDK");
            return;
        }
        Service.ActivateApp();
        Service.GetAppLink(url =>
        {
            // UriKind.Absolute matters because Uri.Query throws on a relative address. An empty
            // link is skipped, and a query such as "?request_ids=7" logs the event.
            if (url.Length > 0 && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Query.Contains("request_ids"))
                Service.LogAppEvent("isDeeped", new JsonObject());
        });
    }

    /// <summary>
    /// Returning sets the scale to 1 whatever it was before the game was hidden.
    /// </summary>
    private void OnHideUnity(bool isGameShown) => Clock.TimeScale = isGameShown ? 1 : 0;

    public void FacebookLoginCall()
    {
        if (Service is null) return;
        if (Service.IsLoggedIn) GetUserDetail();
        else Service.LogInWithReadPermissions(perms, AuthCallback);
    }

    private void AuthCallback(FacebookLoginResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            Preloader.Inst?.DisablePreloader();
            GS.Inst?.OnDialogInfo("Alert", result.Error, "Close", null);
            // The login screen is brought back only when the session is already facebook; for
            // other kinds the dialog alone appears.
            if (GS.Inst?.game_session == GameSession.facebook) LoginUI.Inst?.showLoginUI();
            return;
        }
        if (result.Cancelled)
        {
            // A cancelled sheet is no failure to report: the player stays on the login screen.
            Preloader.Inst?.DisablePreloader();
            return;
        }
        GetUserDetail();
    }

    public void GetUserDetail() => Service?.GraphGet(GraphMeAnswer.Fields, OnUserDetail);

    private void OnUserDetail(string? raw)
    {
        if (raw is null)
        {
            FacebookLoginCall();
            return;
        }
        Game.Services.Log.Info("data :::::::::::::::::: " + raw);
        var me = GraphMeAnswer.Parse(raw);
        // Parse also sets HasError for text that is not valid JSON, so a garbled answer ends here
        // too and nothing is stored.
        if (me.HasError)
        {
            Preloader.Inst?.DisablePreloader();
            GS.Inst?.OnDialogInfo("Oops!", "Facebook login is currently unavailable for the game. please try again later.", "Close", null);
            return;
        }
        // Service is non-null here because this callback is only handed out by a call on it.
        StoredIdentities.Write(Game.Services.Preferences, "facebook",
            new StoredIdentity(me.Id, me.Name, me.Email, me.Picture, Service!.IdToken));
        LoginUI.Inst?.FacebookLogin();
    }

    public void FacebookLogOut()
    {
        if (Service is { IsLoggedIn: true }) Service.LogOut();
    }

    /// <summary>
    /// Unlike LogAppEventIfLoggedIn, this sends the event whether or not the player is logged in.
    /// </summary>
    public void sendCustomEvent(string eventName, JsonObject parameters)
    {
        Game.Services.Log.Info("META sendCustomEvent :::::: ");
        Service?.LogAppEvent(eventName, parameters);
    }

    /// <summary>App events go out only for a player logged in to Facebook.</summary>
    public void LogAppEventIfLoggedIn(string name, JsonObject parameters)
    {
        if (Service is { IsLoggedIn: true }) Service.LogAppEvent(name, parameters);
    }
}

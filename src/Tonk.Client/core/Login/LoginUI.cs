/*
 * Runs the login screen and builds the login request for guest, Facebook, Google and Apple. A
 * button press goes through OnUIBtnClick and a remembered session through LoginUser; requests
 * built here pass through Send, which adds the common fields and hands them to GS. OnLoginAnswer
 * then opens the dashboard and, when the answer names a table, asks to rejoin it. The notification
 * held in GS is shared state: a request may consume it, a refund alert clears it, and showLoginUI
 * drops it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.Device;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Session;

namespace Tonk.Client.Core.Login;

/// <summary>The login screen and the login requests for every kind.</summary>
public sealed class LoginUI : Behaviour
{
    public static LoginUI? Inst { get => ClientScope.Get<LoginUI>(); private set => ClientScope.Set(value); }
    public Node andoroidLoginOption = null!;
    public Node? iOSLoginOption;

    protected override void OnCreated() => Inst = this;

    protected override void OnFirstFrame() => andoroidLoginOption.SetActive(true);

    protected override void OnActivated() => GS.OnOpenUI += OpenLoginUI;
    protected override void OnDeactivated() => GS.OnOpenUI -= OpenLoginUI;

    protected override void OnDestroyed()
    {
        // Clears the slot only while it still holds this instance, so a newer screen that has
        // already registered is not wiped.
        if (Inst == this) Inst = null;
    }

    /// <summary>
    /// Hides by scale instead of deactivating the node: OnDeactivated would unsubscribe, and the
    /// screen would miss the next call to open it. For example, "DashboardUI" shrinks it to zero
    /// and leaves currentState alone.
    /// </summary>
    public void OpenLoginUI(string str)
    {
        if (str == "LoginUI")
        {
            if (GS.Inst is { } gs) gs.currentState = UIState.Login;
            Node.Scale = Vector2.One;
        }
        else Node.Scale = Vector2.Zero;
    }

    public void OnUIBtnClick(string str)
    {
        GS.Inst?.PlaySFX(0);
        // An unknown name stops here, before the preloader goes up, so no preloader is left
        // waiting on a login that never began.
        if (str is not ("guest" or "facebook" or "google" or "apple")) return;
        Preloader.Inst?.EnablePreloader(10);
        switch (str)
        {
            case "guest": GuestLogin(); break;
            case "facebook": FacebookLoginManager.Inst?.FacebookLoginCall(); break;
            case "google": GoogleLoginManager.Inst?.OnSignIn(); break;
            case "apple": AppleSigninManager.Inst?.onSignInWithApple(); break;
        }
    }

    public void GuestLogin() => Send(LoginRequest.Guest());

    /// <summary>
    /// The identity comes from preferences, not from the caller, so it must be stored before this
    /// runs; missing entries are read as "".
    /// </summary>
    public void FacebookLogin() => Send(LoginRequest.Account(LoginKinds.Facebook, StoredIdentities.Read(Game.Services.Preferences, "facebook")));
    public void GoogleLogin() => Send(LoginRequest.Account(LoginKinds.Google, StoredIdentities.Read(Game.Services.Preferences, "google")));
    public void AppleLogin() => Send(LoginRequest.Account(LoginKinds.Apple, StoredIdentities.Read(Game.Services.Preferences, "apple")));

    /// <summary>
    /// Without a GS the argument is not evaluated either, so no fields are added and no
    /// notification is consumed.
    /// </summary>
    private void Send(LoginRequestBody data) => GS.Inst?.Send(addCommanField(data));

    /// <summary>
    /// Changes the given body in place and returns that same object. The push token falls back from
    /// the live one to the stored one, then to "empty_token".
    /// </summary>
    public LoginRequestBody addCommanField(LoginRequestBody data)
    {
        var gs = GS.Inst;
        var common = new CommonLoginFields(gs?._deviceType ?? "android", DeviceIdentity.Get(Game.Services.Preferences),
            Game.Services.Version, FirebaseManager.Inst?.firebaseTokenId ?? Game.Services.Preferences.GetString("firebase_token", "empty_token"));
        var pending = gs?.notificationData as JsonObject;
        // AddCommonFields must stay on the left, since it has to run even without a GS. The
        // notification is cleared only when it returns true; otherwise it stays for a later
        // request.
        if (LoginRequest.AddCommonFields(data, common, pending) && gs is not null) gs.notificationData = null;
        // The player's calendar day (the daily bonus) is the server's reading of this offset.
        if (gs is not null) data.ZoneOffset = Economy.ZoneOffset.Minutes(gs.Settings.Time);
        return data;
    }

    public void LoginUser()
    {
        Preloader.Inst?.EnablePreloader(10);
        switch (GS.Inst?.game_session ?? GameSession.none)
        {
            case GameSession.guest: GuestLogin(); break;
            case GameSession.facebook:
                // Facebook goes through its manager when there is one and sends the stored
                // identity only without it, whereas Google and Apple send the stored identity
                // directly.
                if (FacebookLoginManager.Inst is { } fb) fb.FacebookLoginCall(); else FacebookLogin();
                break;
            case GameSession.google: GoogleLogin(); break;
            case GameSession.apple: AppleLogin(); break;
            default: showLoginUI(); break;
        }
    }

    public void showLoginUI()
    {
        Game.Services.Log.Info(">>>>>>> showLoginUI");
        Preloader.Inst?.DisablePreloader();
        var gs = GS.Inst;
        if (gs is null) return;
        gs.notificationData = null;
        // Sign-out depends on the old game_session, so it has to come before the reset to none
        // below.
        if (gs.game_session == GameSession.google) GoogleLoginManager.Inst?.OnSignOut();
        else if (gs.game_session == GameSession.facebook) FacebookLoginManager.Inst?.FacebookLogOut();
        gs.game_session = GameSession.none;
        Game.Services.Preferences.SetInt("session", 0);
        Game.Services.Preferences.Save();
        GS.OpenScreenUI("LoginUI");
    }

    public void LoadSuccessDashboard()
    {
        Preloader.Inst?.DisablePreloader();
        GS.OpenScreenUI("DashboardUI");
    }

    /// <summary>The screen's part of the login answer, after GS stored the profile and the kind.</summary>
    public void OnLoginAnswer(LoginAnswer data)
    {
        var gs = GS.Inst;
        if (gs is null) return;
        // Read before the dashboard opens, because opening a screen can change currentState, as
        // OpenLoginUI does.
        bool wasAtTable = gs.currentState == UIState.Play;
        Lobby.DashboardUI.Inst?.DashboardDataUI();
        // Only a refund is shown and cleared here; a notification of another type stays in GS.
        if (gs.notificationData is JsonObject n && LoginRequest.NotificationType(n) == LoginRequest.PlayRefunded)
        {
            var parent = Lobby.DashboardUI.Inst?.Node.Parent ?? gs._UIParent ?? Node.Parent!;
            AlertUI.Show(parent, "ALERT", JsonRead.String(n, "message", ""));
            gs.notificationData = null;
        }
        LoadSuccessDashboard();
        var tbid = data.TableId;
        if (tbid.Length > 0)
        {
            // LoadSuccessDashboard has just lowered the preloader, so it is raised again for the
            // rejoin; an empty table id leaves the player on the dashboard.
            Preloader.Inst?.EnablePreloader(10);
            _ = RejoinAsync(gs, tbid, wasAtTable);
        }
    }

    public const string RejoinedTitle = "WELCOME BACK";
    public const string RejoinedText = "You were still seated at a table, so you are back in your game.";

    private async Task RejoinAsync(GS gs, string tbid, bool wasAtTable)
    {
        var answer = await gs.Ask(new RejoinTableRequest { Id = gs.myProfile._id, TableId = tbid }, EventCodes.GameTable, this);
        // A start-up that lands at a running table says why; after a reconnect the player was there all along.
        // An alert, not a toast: the start-up advert may cover the first seconds, and the alert waits for it.
        if (answer.Outcome != Core.AnswerOutcome.Answered || wasAtTable) return;
        // Above the screens: the dashboard is about to shrink away for the table, and would take it along.
        AlertUI.Show(Lobby.DashboardUI.Inst?.Node.Parent ?? gs._UIParent ?? Node.Parent!, RejoinedTitle, RejoinedText);
    }
}

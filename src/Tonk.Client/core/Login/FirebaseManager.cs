using System.Text.Json.Nodes;
using Engine;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.Push;

namespace Tonk.Client.Core.Login;

/// <summary>Push messaging: keeps the device token and holds a notification until it is used.</summary>
public sealed class FirebaseManager : Behaviour
{
    public static FirebaseManager? Inst { get => ClientScope.Get<FirebaseManager>(); private set => ClientScope.Set(value); }
    public bool firebaseInitialized;
    public string firebase_token = "";
    public PushMessaging? Service;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        if (Service is null) return;
        var status = Service.CheckDependencies();
        if (status != PushMessaging.Available)
        {
            Game.Services.Log.Error("Could not resolve all Firebase dependencies: " + status);
            return;
        }
        Service.Register(OnTokenReceived, OnMessageReceived);
        firebaseInitialized = true;
    }

    public string firebaseTokenId
    {
        get
        {
            var prefs = Game.Services.Preferences;
            if (firebase_token.Length == 0) return prefs.GetString("firebase_token", "empty_token");
            prefs.SetString("firebase_token", firebase_token);
            prefs.Save();
            return firebase_token;
        }
    }

    public void OnTokenReceived(string token) => firebase_token = token;

    public void OnMessageReceived(IReadOnlyDictionary<string, string?> data)
    {
        var notification = PushNotification.Read(data);
        var gs = GS.Inst;
        if (notification is null || gs is null) return;
        gs.notificationData = notification;
        if (gs.currentState is UIState.Dashboard or UIState.Play
            && LoginRequest.NotificationType(notification) == LoginRequest.PlayRefunded)
        {
            gs.notificationData = null;
            gs.OnDialogInfo("Alert", PushNotification.Message(notification), "Ok", null);
        }
    }

    /// <summary>
    /// Delivers a notification (its JSON object text) as if the game had been opened from it; the desktop
    /// executable calls this for "--notification JSON".
    /// </summary>
    public static void DeliverLaunchNotification(string json)
    {
        if (Inst?.Service is { } service) service.Deliver(new Dictionary<string, string?> { [PushNotification.DataKey] = json });
        else PendingLaunch = json;
    }

    /// <summary>A launch notification given before the client was built; picked up when the push service installs.</summary>
    public static string? PendingLaunch
    {
        get => Pending.Value;
        set => Pending.Value = value;
    }

    private static readonly FlowLocal<string> Pending = new();
}

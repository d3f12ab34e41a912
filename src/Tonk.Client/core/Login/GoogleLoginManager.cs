/*
 * Runs the Google sign-in through Service and writes its steps as status lines, kept in messages
 * and sent to the log. OnCreated prepares the base configuration, OnSignIn gives Service a copy
 * and starts it, and OnAuthenticationFinished takes the result. A fault or cancel ends there with
 * the preloader taken down; a success stores the identity before LoginUI sends the login.
 */
using Engine;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Platform.SignIn;

namespace Tonk.Client.Core.Login;

/// <summary>Google sign-in: stores the signed-in account and sends its login.</summary>
public sealed class GoogleLoginManager : Behaviour
{
    public static GoogleLoginManager? Inst { get => ClientScope.Get<GoogleLoginManager>(); private set => ClientScope.Set(value); }
    public string web_client_id = "";
    public GoogleSignInConfiguration? configuration;
    public bool signInGoogle;
    public readonly StatusLines messages = new();
    public GoogleSignInPlatform? Service;

    protected override void OnCreated()
    {
        Inst = this;
        // The client id is read once, here; changing web_client_id afterwards does not reach the
        // configuration.
        configuration = new GoogleSignInConfiguration(web_client_id, RequestEmail: true, RequestIdToken: true);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void OnSignIn()
    {
        if (Service is null) return;
        // Copies the record, leaving the base configuration untouched, and relies on OnCreated
        // having filled it.
        Service.Configuration = configuration! with { UseGameSignIn = false, RequestEmail = true, RequestIdToken = true };
        AddStatusText("Calling SignIn");
        Service.SignIn(OnAuthenticationFinished);
    }

    public void OnSignOut()
    {
        AddStatusText("Calling SignOut");
        Service?.SignOut();
    }

    private void OnAuthenticationFinished(GoogleSignInResult result)
    {
        if (result.IsFaulted)
        {
            Preloader.Inst?.DisablePreloader();
            foreach (var e in result.Errors)
                AddStatusText(e.IsSignInError ? "Got Error: " + e.Status + " " + e.Message : "Got Unexpected Exception?!?" + e.Message);
            return;
        }
        if (result.IsCanceled)
        {
            Preloader.Inst?.DisablePreloader();
            AddStatusText("Canceled");
            return;
        }
        // User is read only after the faulted and cancelled results have returned, which is what
        // the null-forgiving mark relies on.
        var user = result.User!;
        AddStatusText("Welcome: " + user.DisplayName + "!");
        StoredIdentities.Write(Game.Services.Preferences, "google",
            new StoredIdentity(user.UserId, user.DisplayName, user.Email, user.ImageUrl ?? "", user.IdToken));
        LoginUI.Inst?.GoogleLogin();
        signInGoogle = true;
    }

    private void AddStatusText(string line) => Game.Services.Log.Info(messages.Add(line));
}

using Engine;
using Tonk.Client.Platform.SignIn;

namespace Tonk.Client.Core.Login;

/// <summary>
/// Apple sign-in. This platform has no Apple service, so the same in-game sheet signs in through
/// the server's endpoint and the identity is stored like the others.
/// </summary>
public sealed class AppleSigninManager : Behaviour
{
    public static AppleSigninManager? Inst { get => ClientScope.Get<AppleSigninManager>(); private set => ClientScope.Set(value); }
    public ISignInEndpoint? Endpoint;
    public Func<Node>? SheetParent;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void onSignInWithApple()
    {
        if (Endpoint is null || SheetParent is null) return;
        SignInSheet.Open(SheetParent(), "apple", Endpoint, outcome =>
        {
            if (outcome.Status != SignInStatus.Success)
            {
                Dialogs.Preloader.Inst?.DisablePreloader();
                if (outcome.Status == SignInStatus.Faulted) Game.Services.Log.Warning("apple sign-in failed: " + outcome.Error);
                return;
            }
            var i = outcome.Identity!;
            StoredIdentities.Write(Game.Services.Preferences, "apple", new StoredIdentity(i.Id, i.Name, i.Email, "", i.IdToken));
            LoginUI.Inst?.AppleLogin();
        });
    }
}

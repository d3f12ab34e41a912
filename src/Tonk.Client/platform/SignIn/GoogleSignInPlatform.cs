using Engine;

namespace Tonk.Client.Platform.SignIn;

/// <summary>A Google account after a successful sign-in.</summary>
public sealed record GoogleUser(string UserId, string DisplayName, string Email, string ImageUrl, string IdToken);

/// <summary>An inner error of a failed sign-in: sign-in errors carry a status, others are unexpected.</summary>
public sealed record GoogleSignInError(bool IsSignInError, string Status, string Message);

public sealed record GoogleSignInResult(bool IsFaulted, bool IsCanceled, IReadOnlyList<GoogleSignInError> Errors, GoogleUser? User);

/// <summary>The sign-in configuration the manager builds from the web client id.</summary>
public sealed record GoogleSignInConfiguration(string WebClientId, bool RequestEmail, bool RequestIdToken, bool UseGameSignIn = false);

/// <summary>Stand-in for the Google sign-in service: the same in-game sheet, through the server's endpoint.</summary>
public sealed class GoogleSignInPlatform
{
    private readonly ISignInEndpoint _endpoint;
    private readonly Func<Node> _sheetParent;

    public GoogleSignInPlatform(ISignInEndpoint endpoint, Func<Node> sheetParent)
    {
        _endpoint = endpoint;
        _sheetParent = sheetParent;
    }

    public GoogleSignInConfiguration? Configuration { get; set; }
    public GoogleUser? CurrentUser { get; private set; }

    public void SignIn(Action<GoogleSignInResult> done)
    {
        SignInSheet.Open(_sheetParent(), "google", _endpoint, outcome =>
        {
            switch (outcome.Status)
            {
                case SignInStatus.Success:
                    var i = outcome.Identity!;
                    CurrentUser = new GoogleUser(i.Id, i.Name, i.Email, i.PictureUrl, i.IdToken);
                    done(new GoogleSignInResult(false, false, Array.Empty<GoogleSignInError>(), CurrentUser));
                    break;
                case SignInStatus.Canceled:
                    done(new GoogleSignInResult(false, true, Array.Empty<GoogleSignInError>(), null));
                    break;
                default:
                    done(new GoogleSignInResult(true, false, new[] { new GoogleSignInError(true, "Error", outcome.Error) }, null));
                    break;
            }
        });
    }

    public void SignOut() => CurrentUser = null;
}

namespace Tonk.Client.Platform.SignIn;

/// <summary>An account as a sign-in returns it, with the server-signed token that proves the id.</summary>
public sealed record SignInIdentity(string Id, string Name, string Email, string PictureUrl, string IdToken);

public enum SignInStatus { Success, Canceled, Faulted }

/// <summary>How one sign-in ended: an identity, a cancellation, or an error text.</summary>
public sealed record SignInOutcome(SignInStatus Status, SignInIdentity? Identity, string Error)
{
    public static SignInOutcome Ok(SignInIdentity identity) => new(SignInStatus.Success, identity, "");
    public static readonly SignInOutcome Canceled = new(SignInStatus.Canceled, null, "");
    public static SignInOutcome Failed(string error) => new(SignInStatus.Faulted, null, error);
}

/// <summary>Turns a name, e-mail and password into a signed-in identity for one provider.</summary>
public interface ISignInEndpoint
{
    Task<SignInOutcome> SignInAsync(string provider, string name, string email, string password, CancellationToken cancel);
}

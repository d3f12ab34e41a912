namespace Tonk.Server.Accounts;

/// <summary>The stand-in sign-in's stored password hashes, one per provider and e-mail.</summary>
public interface ISignInPasswords
{
    Task<string?> HashOfAsync(string provider, string email);

    /// <summary>Stores the first password of an e-mail; false (nothing changed) when it already has one.</summary>
    Task<bool> TrySetFirstAsync(string provider, string email, string hash);
}

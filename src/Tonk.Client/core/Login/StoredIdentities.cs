using Engine.Platform;

namespace Tonk.Client.Core.Login;

/// <summary>The stored account identities, one set of preference texts per provider.</summary>
public static class StoredIdentities
{
    public static StoredIdentity Read(Preferences prefs, string kind) => new(
        prefs.GetString(kind + "_id", ""),
        prefs.GetString(kind + "_un", ""),
        prefs.GetString(kind + "_email", ""),
        kind == "apple" ? "" : prefs.GetString(kind + "_pp", ""),
        prefs.GetString(kind + "_token", ""));

    /// <summary>Keeps the identity and its sign-in token; the token is what lets the next start log in by itself.</summary>
    public static void Write(Preferences prefs, string kind, StoredIdentity identity)
    {
        prefs.SetString(kind + "_id", identity.Id);
        prefs.SetString(kind + "_un", identity.Name);
        prefs.SetString(kind + "_email", identity.Email);
        if (kind != "apple") prefs.SetString(kind + "_pp", identity.Picture);
        prefs.SetString(kind + "_token", identity.IdToken);
        prefs.Save();
    }
}

namespace Tonk.Client.Core.Login;

/// <summary>Login kinds by their stored number ("session") and their wire name ("ult").</summary>
public static class LoginKindNames
{
    public const int None = 0, Guest = 1, Facebook = 2, Google = 3, Apple = 4;

    private static readonly string[] Names = ["none", "guest", "facebook", "google", "apple"];

    public static string NameOf(int session) => session >= 0 && session < Names.Length ? Names[session] : "none";

    /// <summary>
    /// The kind an answer's "ult" names. A text that names no kind (or names "none") is taken as a guest:
    /// the server did accept the login, and storing "none" would throw the player back to the login
    /// screen on the next start.
    /// </summary>
    public static int FromUlt(string? ult)
    {
        int i = Array.IndexOf(Names, ult ?? "");
        return i > 0 ? i : Guest;
    }
}

namespace Tonk.Client.Platform.SignIn;

/// <summary>Checks what the sign-in sheet was given before anything is sent.</summary>
public static class SignInForm
{
    public const int MinPassword = 6;
    public const int MaxPassword = 128;

    /// <summary>The text telling what is missing, or null when name, e-mail and a password of usable length are there.</summary>
    public static string? Missing(string? name, string? email, string? password)
    {
        if (Missing(name, email) is { } missing) return missing;
        if (string.IsNullOrEmpty(password)) return "Please enter your password.";
        if (password.Length < MinPassword) return $"The password has at least {MinPassword} characters.";
        return null;
    }

    /// <summary>The text telling what is missing, or null when both name and e-mail are there.</summary>
    public static string? Missing(string? name, string? email)
    {
        bool noName = string.IsNullOrWhiteSpace(name), noMail = string.IsNullOrWhiteSpace(email);
        if (noName && noMail) return "Please enter your name and e-mail.";
        if (noName) return "Please enter your name.";
        if (noMail) return "Please enter your e-mail.";
        if (!LooksLikeEmail(email!.Trim())) return "Please enter a valid e-mail.";
        return null;
    }

    private static bool LooksLikeEmail(string s)
    {
        int at = s.IndexOf('@');
        return at > 0 && at < s.Length - 1 && s.IndexOf('@', at + 1) < 0 && !s.Any(char.IsWhiteSpace);
    }
}

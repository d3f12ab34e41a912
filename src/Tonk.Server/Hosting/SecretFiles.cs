using System.Security.Cryptography;

namespace Tonk.Server.Hosting;

/// <summary>
/// Secrets the server makes for itself when none is configured, kept in the data folder readable by
/// the owner only. Their values are never logged.
/// </summary>
public static class SecretFiles
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Random ASCII letters and digits, usable as an AES key or IV text.</summary>
    public static string NewSecretText(int length) => RandomNumberGenerator.GetString(Alphabet, length);

    /// <summary>Reads the secret kept in the file, or makes one and keeps it (mode 0600).</summary>
    public static string LoadOrCreate(string dataDir, string fileName, Func<string> create)
    {
        EnsureDataDir(dataDir);
        var path = Path.Combine(dataDir, fileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length > 0) return existing;
        }
        var value = create();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(value);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return value;
    }

    public static void EnsureDataDir(string dataDir)
    {
        if (Directory.Exists(dataDir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDir);
        else Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

using System.Security.Cryptography.X509Certificates;

namespace Tonk.Server.Hosting;

/// <summary>Loads the server's TLS certificate from the settings' file paths.</summary>
public static class TlsCertificate
{
    public const string DefaultUrl = "https://127.0.0.1:5443";

    public static X509Certificate2? Load(ServerOptions options) =>
        Load(options.TlsCertificatePath, options.TlsKeyPath, options.TlsCertificatePassword);

    /// <summary>A PFX/PKCS#12 file, or a PEM certificate with its PEM key; null when no path is given.</summary>
    public static X509Certificate2? Load(string? certificatePath, string? keyPath, string? password)
    {
        if (string.IsNullOrEmpty(certificatePath)) return null;
        var path = Path.GetFullPath(certificatePath);
        if (!File.Exists(path)) throw new InvalidOperationException($"The TLS certificate {path} does not exist.");
        if (!string.IsNullOrEmpty(keyPath))
        {
            var key = Path.GetFullPath(keyPath);
            var pem = string.IsNullOrEmpty(password)
                ? X509Certificate2.CreateFromPemFile(path, key)
                : X509Certificate2.CreateFromEncryptedPemFile(path, password, key);
            // a PEM key lives only in memory; Kestrel on some platforms needs it exported once
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        return X509CertificateLoader.LoadPkcs12FromFile(path, password);
    }
}

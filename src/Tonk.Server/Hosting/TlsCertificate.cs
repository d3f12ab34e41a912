using System.Security.Cryptography.X509Certificates;

namespace Tonk.Server.Hosting;

/// <summary>Loads the server's TLS certificate from the settings' file paths.</summary>
public static class TlsCertificate
{
    public const string DefaultUrl = "https://127.0.0.1:5443";

    public static X509Certificate2? Load(ServerOptions options)
    {
        if (string.IsNullOrEmpty(options.TlsCertificatePath)) return null;
        var path = Path.GetFullPath(options.TlsCertificatePath);
        if (!File.Exists(path)) throw new InvalidOperationException($"The TLS certificate {path} does not exist.");
        if (!string.IsNullOrEmpty(options.TlsKeyPath))
        {
            var key = Path.GetFullPath(options.TlsKeyPath);
            var pem = string.IsNullOrEmpty(options.TlsCertificatePassword)
                ? X509Certificate2.CreateFromPemFile(path, key)
                : X509Certificate2.CreateFromEncryptedPemFile(path, options.TlsCertificatePassword, key);
            // a PEM key lives only in memory; Kestrel on some platforms needs it exported once
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        return X509CertificateLoader.LoadPkcs12FromFile(path, options.TlsCertificatePassword);
    }
}

using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tonk.Client.Core;

/// <summary>
/// The client's check of the server's TLS certificate: the platform's normal validation, plus one certificate
/// the player or operator trusts explicitly (a self-signed server's), named by the "Tonk__TrustedCertificate"
/// setting (a PEM or DER file). Only that exact certificate is accepted past a failed chain; a name mismatch
/// is never forgiven.
/// </summary>
public static class TlsTrust
{
    public const string Setting = "Tonk__TrustedCertificate";

    private static readonly Lazy<X509Certificate2?> FromSetting = new(() =>
        Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } path && File.Exists(path)
            ? X509CertificateLoader.LoadCertificateFromFile(path) : null);

    // Per async flow, so a test's certificate is its own (the handshake runs in the flow that connects).
    private static readonly FlowLocal<X509Certificate2> TrustedOfFlow = new();

    /// <summary>The explicitly trusted certificate (a test sets it for its flow; otherwise the setting's file, if any).</summary>
    public static X509Certificate2? Trusted
    {
        get => TrustedOfFlow.Value ?? FromSetting.Value;
        set => TrustedOfFlow.Value = value;
    }

    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || Trusted is not { } trusted) return false;
        return certificate.GetRawCertData().AsSpan().SequenceEqual(trusted.RawData);
    }

    /// <summary>An HTTP handler that checks certificates this way.</summary>
    public static SocketsHttpHandler Handler() => new()
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
    };
}

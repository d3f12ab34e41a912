/*
 * Checks that the client reaches a TLS server whose certificate it has been told to trust and
 * refuses one it hasn't. Two self-signed certificates are made in a temporary folder, and the
 * first is set as trusted before any client is created. The same bootstrap and connect path then
 * runs against a server for each certificate, so the certificate is what separates success from
 * refusal.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Tonk.Client.Core;
using Tonk.EndToEnd.Tests.Fixtures;

namespace Tonk.EndToEnd.Tests.Wire;

/// <summary>The server behind TLS: the bootstrap says "https", the socket is wss, and the client checks the certificate.</summary>
public class TlsTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>A self-signed certificate for 127.0.0.1, written as a PFX for the server.</summary>
    private static (X509Certificate2 Certificate, string PfxPath) SelfSigned(string folder, string name)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Host name checks use the subject alternative names, so the loopback address must be
        // listed here; the CN is just a label.
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        // Marks the certificate for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Starting a day back tolerates small clock differences between issuing and checking.
        var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        var pfx = Path.Combine(folder, name + ".pfx");
        File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pkcs12));
        // RawData holds the public certificate alone, so the client side gets no private key; the
        // server loads its key from the PFX.
        return (X509CertificateLoader.LoadCertificate(certificate.RawData), pfx);
    }

    [Fact]
    public async Task A_server_with_a_certificate_the_client_trusts_is_reached_over_wss_and_an_unknown_one_is_refused()
    {
        var folder = Directory.CreateTempSubdirectory("tonk-tls-").FullName;
        try
        {
            var (trusted, trustedPfx) = SelfSigned(folder, "tonk-trusted");
            var (_, strangerPfx) = SelfSigned(folder, "tonk-stranger");
            // Shared through a static member, so it has to be set before the first client
            // connects.
            TlsTrust.Trusted = trusted;

            await using var secure = await LiveServer.StartAsync(o => o.TlsCertificatePath = trustedPfx);
            Assert.Equal("https", secure.BaseAddress.Scheme);
            using (var client = new HeadlessClient(secure))
            {
                // An empty hook keeps login out of the test, which ends at the connection.
                client.GS.Hooks.LoginUser = () => { };
                Assert.True(client.RunUntil(() => client.Socket.isSocketConnected, Limit), "bootstrap and connect over TLS");
                Assert.Equal("https", client.GS._config.proto);
                Assert.Equal("wss", client.Socket.SocketUrl!.Scheme);
            }

            await using var stranger = await LiveServer.StartAsync(o => o.TlsCertificatePath = strangerPfx);
            using var refused = new HeadlessClient(stranger);
            refused.GS.Hooks.LoginUser = () => { };
            // Proving that something doesn't happen takes the whole four seconds, which is why
            // this wait is much shorter than Limit.
            Assert.False(refused.RunUntil(() => refused.Socket.isSocketConnected, TimeSpan.FromSeconds(4)), "an unknown certificate is refused");
        }
        finally
        {
            // Both servers are declared inside the try, so they have been disposed by the time
            // their PFX files are deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}

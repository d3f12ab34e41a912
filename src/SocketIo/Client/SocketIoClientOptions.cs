using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace SocketIo.Client;

public sealed class SocketIoClientOptions
{
    /// <summary>Namespace to join after the handshake.</summary>
    public string Namespace { get; set; } = "/";

    /// <summary>Sent with the CONNECT packet; the server reads it as the handshake's auth.</summary>
    public JsonObject? Auth { get; set; }

    /// <summary>Limit for the WebSocket connect, the open packet and the namespace answer together.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest message accepted from the server, in bytes.</summary>
    public int MaxPayload { get; set; } = 16 * 1024 * 1024;

    /// <summary>Extra HTTP headers for the WebSocket handshake.</summary>
    public IDictionary<string, string> Headers { get; set; } = new Dictionary<string, string>();

    public ILogger? Logger { get; set; }

    /// <summary>Checks the server's TLS certificate (wss); null keeps the platform's normal check.</summary>
    public System.Net.Security.RemoteCertificateValidationCallback? CertificateValidation { get; set; }
}

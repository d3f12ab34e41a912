namespace SocketIo.Client;

public static class SocketIoUrl
{
    public const string PathAndQuery = "/socket.io/?EIO=4&transport=websocket";

    /// <summary>"ws://" when <paramref name="proto"/> is exactly "http", otherwise "wss://"; then host, ":", port and the Engine.IO path.</summary>
    public static Uri Build(string host, string port, string proto) =>
        new((proto == "http" ? "ws://" : "wss://") + host + ":" + port + PathAndQuery);

    /// <summary>
    /// Accepts a full socket URL as is; an address without the Engine.IO query gets the standard
    /// path, and http/https become ws/wss.
    /// </summary>
    public static Uri Normalize(Uri url)
    {
        var builder = new UriBuilder(url);
        builder.Scheme = url.Scheme switch
        {
            "http" => "ws",
            "https" => "wss",
            _ => url.Scheme,
        };
        if (builder.Scheme is not ("ws" or "wss"))
            throw new ArgumentException($"Unsupported socket URL scheme '{url.Scheme}'.", nameof(url));
        if (!url.Query.Contains("EIO=", StringComparison.Ordinal))
        {
            builder.Path = "/socket.io/";
            builder.Query = "EIO=4&transport=websocket";
        }
        return builder.Uri;
    }
}

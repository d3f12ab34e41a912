namespace Tonk.Server.Hosting;

/// <summary>The address the server actually listens on, known once it has started (port 0 becomes a real port).</summary>
public sealed class ListenAddress
{
    private Uri? _uri;

    public Uri Uri => _uri ?? throw new InvalidOperationException("The server has not started listening yet.");
    public bool IsKnown => _uri is not null;

    internal void Set(Uri uri) => _uri = uri;
}

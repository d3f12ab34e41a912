using Microsoft.Extensions.Logging;
using Tonk.Client.Core;
using Tonk.Client.Platform.Ads;
using Tonk.Desktop.Options;
using Tonk.Server.Hosting;

namespace Tonk.Desktop.Launch;

/// <summary>
/// The server the client plays against: the one named by --server, or the embedded server started
/// in this process on a free loopback port with a cipher pair made for this run.
/// </summary>
internal sealed class ServerConnection : IAsyncDisposable
{
    private readonly EmbeddedServer? _embedded;

    private ServerConnection(ClientSettings settings, EmbeddedServer? embedded)
    {
        Settings = settings;
        _embedded = embedded;
    }

    public ClientSettings Settings { get; }
    public bool IsEmbedded => _embedded != null;
    public string BaseAddress => Settings.ServerBaseAddress;

    public static async Task<ServerConnection> OpenAsync(DesktopOptions options, string profileFolder)
    {
        if (options.Server != null)
        {
            // A remote server's cipher pair is a setting of that deployment, read from the environment.
            var remote = ClientSettings.FromEnvironment(options.Server.AbsoluteUri);
            return new ServerConnection(new ClientSettings
            {
                ChooseServer = remote.ChooseServer, AesKey = remote.AesKey, AesIv = remote.AesIv, Encrypt = remote.Encrypt,
                Ads = AdNetworksSetup.FromEnvironment(),
            }, null);
        }

        var secrets = RunSecrets.Create();
        var serverOptions = new ServerOptions
        {
            AesKey = secrets.AesKey,
            AesIv = secrets.AesIv,
            Encrypt = true,
            DataDir = Path.Combine(profileFolder, "server"),
        };
        Directory.CreateDirectory(serverOptions.DataDir);
        var server = await EmbeddedServer.StartAsync(serverOptions,
            logging => logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
        var settings = new ClientSettings
        {
            ChooseServer = ClientSettings.Everywhere(server.BaseAddress.AbsoluteUri),
            AesKey = secrets.AesKey,
            AesIv = secrets.AesIv,
            Encrypt = server.Encrypt,
            Ads = AdNetworksSetup.FromEnvironment(),
        };
        return new ServerConnection(settings, server);
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded != null) await _embedded.DisposeAsync();
    }
}

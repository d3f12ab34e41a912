namespace Tonk.Client.Services.Images;

/// <summary>
/// Where pictures may come from: the game server's own address (scheme, host and port), or a host named in
/// the allow list (the "Tonk__PictureHosts" setting: host names separated by commas, e.g. a picture CDN).
/// </summary>
public sealed class PictureAddressPolicy(Func<string> serverBase, IReadOnlyCollection<string> allowedHosts)
{
    public const string Setting = "Tonk__PictureHosts";

    public static PictureAddressPolicy FromEnvironment(Func<string> serverBase, Func<string, string?>? env = null)
    {
        var hosts = ((env ?? Environment.GetEnvironmentVariable)(Setting) ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new PictureAddressPolicy(serverBase, hosts);
    }

    public bool Allows(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp) return false;
        if (Uri.TryCreate(serverBase(), UriKind.Absolute, out var server) &&
            string.Equals(server.Scheme, address.Scheme, StringComparison.OrdinalIgnoreCase) &&
            string.Equals(server.Host, address.Host, StringComparison.OrdinalIgnoreCase) && server.Port == address.Port)
            return true;
        // an extra host is trusted only over https
        return address.Scheme == Uri.UriSchemeHttps && allowedHosts.Any(h => string.Equals(h, address.Host, StringComparison.OrdinalIgnoreCase));
    }
}

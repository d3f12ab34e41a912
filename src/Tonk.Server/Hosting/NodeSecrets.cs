using Microsoft.Extensions.Logging;

namespace Tonk.Server.Hosting;

/// <summary>
/// A signing secret from its setting, or else one made for this server and kept in its data folder. Nodes sharing
/// a database each make their own, so what one signs the others refuse: they must share the setting, and a node
/// on PostgreSQL without it says so at start.
/// </summary>
public static class NodeSecrets
{
    public static string Resolve(string? setting, string settingName, DataFolder folder, string fileName, ServerOptions options, ILogger log)
    {
        if (!string.IsNullOrEmpty(setting)) return setting;
        if (options.Database.IsPostgres)
            log.LogWarning("{Setting} is not set: this node signs with a secret of its own ({File} in its data folder), " +
                           "which other nodes on the same database do not accept. Give every node the same {Setting}.",
                settingName, fileName, settingName);
        return SecretFiles.LoadOrCreate(folder.Path, fileName, () => SecretFiles.NewSecretText(48));
    }
}

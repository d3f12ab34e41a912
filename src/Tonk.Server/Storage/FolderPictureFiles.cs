using Tonk.Server.Accounts;
using Tonk.Server.Hosting;

namespace Tonk.Server.Storage;

/// <summary>Pictures as files in one folder of the data folder, beside the SQLite file; names are the server's own.</summary>
public sealed class FolderPictureFiles(string folder) : IPictureFiles
{
    public async Task SaveAsync(string name, byte[] bytes)
    {
        SecretFiles.EnsureDataDir(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, name), bytes);
    }

    public async Task<byte[]?> ReadAsync(string name)
    {
        try { return await File.ReadAllBytesAsync(Path.Combine(folder, name)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    public Task DeleteAsync(string name)
    {
        try { File.Delete(Path.Combine(folder, name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* gone already or locked: the row is gone, the file is harmless */ }
        return Task.CompletedTask;
    }
}

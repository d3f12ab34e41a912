namespace Tonk.Server.Accounts;

/// <summary>
/// The bytes of uploaded pictures, by their stored name: a folder beside the SQLite file, or the PostgreSQL database,
/// so a picture uploaded through one node is served by every other.
/// </summary>
public interface IPictureFiles
{
    Task SaveAsync(string name, byte[] bytes);
    /// <summary>The picture's bytes, or null when there is none of that name.</summary>
    Task<byte[]?> ReadAsync(string name);
    /// <summary>Removes a picture; one already gone is no fault.</summary>
    Task DeleteAsync(string name);
}

namespace Tonk.Server.Hosting;

/// <summary>The resolved folder of the database, uploads and kept secrets.</summary>
public sealed record DataFolder(string Path);

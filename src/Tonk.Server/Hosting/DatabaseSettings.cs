namespace Tonk.Server.Hosting;

/// <summary>
/// Where accounts and the ledger live ("Tonk:Database"): an SQLite file in the data folder (the default) or a
/// PostgreSQL database several nodes can share. The connection string holds a password: it is never printed.
/// </summary>
public sealed class DatabaseSettings
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>"sqlite" or "postgres".</summary>
    public string Provider { get; set; } = Sqlite;
    /// <summary>An Npgsql connection string ("Host=...;Database=...;Username=...;Password=..."), for "postgres".</summary>
    public string? ConnectionString { get; set; }

    public bool IsPostgres => string.Equals(Provider.Trim(), Postgres, StringComparison.OrdinalIgnoreCase);

    /// <summary>Throws a message naming the setting when the choice cannot work.</summary>
    public void Validate()
    {
        var provider = Provider.Trim();
        if (!string.Equals(provider, Sqlite, StringComparison.OrdinalIgnoreCase) && !IsPostgres)
            throw new InvalidOperationException($"Tonk:Database:Provider is \"{provider}\"; it must be \"{Sqlite}\" or \"{Postgres}\".");
        if (IsPostgres && string.IsNullOrWhiteSpace(ConnectionString))
            throw new InvalidOperationException("Tonk:Database:Provider is \"postgres\" but Tonk:Database:ConnectionString is not set.");
    }

    public override string ToString() => Provider;
}

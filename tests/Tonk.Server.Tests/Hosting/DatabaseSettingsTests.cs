/*
 * Checks how database settings are read and which ones are accepted. One test gives the same keys
 * in a JSON file, in environment variables and in command-line arguments, then reads the merged
 * result through TonkHost. The others hand DatabaseSettings objects straight to
 * StorageServices.EnsureSupported, which throws for a refused setting and simply returns for a
 * supported one.
 */
using Tonk.Server.Hosting;
using Tonk.Server.Storage;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Hosting;

[Collection(nameof(EnvironmentCollection))]
public class DatabaseSettingsTests
{
    [Fact]
    public void Database_settings_bind_file_then_environment_then_arguments_and_the_password_is_never_printed()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "appsettings.json"),
            """{ "Tonk": { "Database": { "Provider": "sqlite", "ConnectionString": "Host=file" } } }""");
        // A double underscore stands for the colon of a configuration key, so this sets
        // Tonk:Database:Provider. No argument names the provider, so postgres beats the file's
        // sqlite.
        Environment.SetEnvironmentVariable("Tonk__Database__Provider", "postgres");
        Environment.SetEnvironmentVariable("Tonk__Database__ConnectionString", "Host=env;Password=env-secret");
        try
        {
            // Only the first equals sign ends the key; the rest, with its own equals signs, is the
            // value.
            var options = TonkHost.ReadOptions(TonkHost.CreateStandaloneBuilder(
                ["--Tonk:Database:ConnectionString=Host=arg;Password=arg-secret"], dir.Path).Configuration);
            Assert.True(options.Database.IsPostgres);
            Assert.Equal("Host=arg;Password=arg-secret", options.Database.ConnectionString);
            // Both passwords contain "secret", so this one check covers the environment's and the
            // argument's.
            Assert.DoesNotContain("secret", options.ToString());
            Assert.Contains("Database=postgres", options.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("Tonk__Database__Provider", null);
            Environment.SetEnvironmentVariable("Tonk__Database__ConnectionString", null);
        }
        Assert.False(new ServerOptions().Database.IsPostgres);
    }

    [Theory]
    [InlineData("mysql", null, "must be \"sqlite\" or \"postgres\"")]
    [InlineData("postgres", null, "ConnectionString is not set")]
    [InlineData("postgres", " ", "ConnectionString is not set")]
    public void A_database_the_server_cannot_run_on_is_refused_at_start_with_the_reason(string provider, string? connection, string reason)
    {
        var database = new DatabaseSettings { Provider = provider, ConnectionString = connection };
        var refused = Assert.Throws<InvalidOperationException>(() => StorageServices.EnsureSupported(database));
        Assert.Contains(reason, refused.Message);
        Assert.DoesNotContain("hunter2", refused.Message);
    }

    [Fact]
    public void Sqlite_and_postgres_with_a_connection_string_are_supported()
    {
        StorageServices.EnsureSupported(new DatabaseSettings());
        // Provider names match whatever their case, and sqlite needs no connection string.
        StorageServices.EnsureSupported(new DatabaseSettings { Provider = "SQLite" });
        StorageServices.EnsureSupported(new DatabaseSettings { Provider = "Postgres", ConnectionString = "Host=db;Password=hunter2" });
    }
}

/*
 * Checks which combinations of cluster and database settings are accepted, and that a bad one
 * stops the server with a message naming the cause. The table of cases calls Validate directly.
 * The last test goes through the host's own builder and options, to show that the same check is
 * reached while services are being registered.
 */
using Tonk.Server.Hosting;
using Tonk.Server.Hosting.Cluster;

namespace Tonk.Server.Tests.Cluster;

public class ClusterSettingsTests
{
    /// <summary>
    /// The password is an easily found marker: the theory searches the error messages for it.
    /// </summary>
    private static DatabaseSettings Postgres => new() { Provider = "postgres", ConnectionString = "Host=db;Username=u;Password=secret-pw" };

    public static TheoryData<string, ClusterSettings, DatabaseSettings, string?> Cases => new()
    {
        { "alone on sqlite", new ClusterSettings(), new DatabaseSettings(), null },
        { "loopback cluster", new ClusterSettings { Enabled = true }, Postgres, null },
        { "cluster on sqlite", new ClusterSettings { Enabled = true }, new DatabaseSettings(), "Tonk:Database:Provider=postgres" },
        { "no connection string", new ClusterSettings { Enabled = true }, new DatabaseSettings { Provider = "postgres" }, "ConnectionString" },
        { "network without certificate", new ClusterSettings { Enabled = true, AdvertisedAddress = "10.0.0.5" }, Postgres, "TlsCertificatePath" },
        { "network, plain on purpose", new ClusterSettings { Enabled = true, AdvertisedAddress = "10.0.0.5", AllowPlainNetwork = true }, Postgres, null },
        { "network with certificate", new ClusterSettings { Enabled = true, AdvertisedAddress = "10.0.0.5", TlsCertificatePath = "/etc/tonk/cluster.pfx" }, Postgres, null },
        { "host name for an address", new ClusterSettings { Enabled = true, AdvertisedAddress = "node-a" }, Postgres, "is not an IP address" },
        { "gateway on the silo port", new ClusterSettings { Enabled = true, SiloPort = 12000, GatewayPort = 12000 }, Postgres, "must differ" },
        { "port out of range", new ClusterSettings { Enabled = true, SiloPort = 70000 }, Postgres, "not a port number" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cluster_mode_starts_only_when_its_settings_can_work(string name, ClusterSettings cluster, DatabaseSettings database, string? error)
    {
        // Validate signals a bad setting by throwing, so null here means the settings were
        // accepted.
        var thrown = Record.Exception(() => cluster.Validate(database));
        if (error is null)
        {
            Assert.True(thrown is null, $"{name}: {thrown?.Message}");
            return;
        }
        // IsType demands exactly this exception type, so a null reference or a parse error from
        // inside the check does not pass as a refusal.
        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains(error, e.Message);
        // Startup errors tend to end up in logs, so the message must not carry the connection
        // string's password.
        Assert.DoesNotContain("secret-pw", e.Message);
    }

    [Fact]
    public void Standalone_server_refuses_cluster_mode_on_sqlite_before_anything_starts()
    {
        // No database provider is given on the command line, so the refusal shows what the
        // defaults lead to.
        var builder = TonkHost.CreateStandaloneBuilder(["--Tonk:Cluster:Enabled=true", $"--Tonk:DataDir={Path.GetTempPath()}"]);
        var options = TonkHost.ReadOptions(builder.Configuration);
        Assert.True(options.Cluster.Enabled);
        // The exception comes while services are registered; the builder has not been built or
        // started yet.
        var e = Assert.Throws<InvalidOperationException>(() => TonkHost.AddTonkServices(builder, options, persistentCipher: false));
        Assert.Contains("Tonk:Database:Provider=postgres", e.Message);
    }
}

/*
 * Checks where server options come from and how the cipher secrets are kept. The first test layers
 * a JSON file, environment variables and arguments and reads the result through TonkHost. The
 * second calls ServerSecrets.Resolve repeatedly on one directory, so later calls see what the
 * first one wrote. The collection defined at the end is what keeps tests that change process-wide
 * variables from overlapping.
 */
using Tonk.Server.Hosting;
using Tonk.Server.Tests.Support;

namespace Tonk.Server.Tests.Hosting;

// Environment variables are process-wide: these tests touch only names no other test reads.
[Collection(nameof(EnvironmentCollection))]
public class SettingsTests
{
    [Fact]
    public void File_is_overridden_by_environment_which_is_overridden_by_arguments()
    {
        using var dir = new TempDir();
        // The keys reach different depths, so each assertion isolates one step: PublicHost and STT
        // are only in the file, PublicPort is also in the environment, and Proto and RST are in
        // all three. RST goes from 12 to 22 to 33.
        File.WriteAllText(Path.Combine(dir.Path, "appsettings.json"),
            """{ "Tonk": { "PublicHost": "file-host", "PublicPort": "1111", "Proto": "file", "Config": { "STT": 11, "RST": 12 } } }""");
        Environment.SetEnvironmentVariable("Tonk__PublicPort", "2222");
        Environment.SetEnvironmentVariable("Tonk__Proto", "env");
        Environment.SetEnvironmentVariable("Tonk__Config__RST", "22");
        try
        {
            var builder = TonkHost.CreateStandaloneBuilder(["--Tonk:Proto=arg", "--Tonk:Config:RST=33"], dir.Path);
            var options = TonkHost.ReadOptions(builder.Configuration);
            Assert.Equal("file-host", options.PublicHost);
            Assert.Equal("2222", options.PublicPort);
            Assert.Equal("arg", options.Proto);
            Assert.Equal(11, options.Config.STT);
            Assert.Equal(33, options.Config.RST);
            Assert.True(options.Encrypt); // default when nobody says otherwise
            Assert.Equal(TonkHost.DefaultUrl, builder.Configuration["urls"]);
        }
        finally
        {
            // Setting null removes the variable, so later tests in this process do not inherit it,
            // even when an assertion above fails.
            Environment.SetEnvironmentVariable("Tonk__PublicPort", null);
            Environment.SetEnvironmentVariable("Tonk__Proto", null);
            Environment.SetEnvironmentVariable("Tonk__Config__RST", null);
        }
    }

    [Fact]
    public void Generated_secrets_are_kept_owner_only_and_reused()
    {
        using var dir = new TempDir();
        var first = ServerSecrets.Resolve(new ServerOptions(), dir.Path, dir.Path);
        // Empty options and the same directory again: equal values mean the second call read the
        // kept secrets instead of generating new ones.
        var second = ServerSecrets.Resolve(new ServerOptions(), dir.Path, dir.Path);
        Assert.Equal((first.AesKey, first.AesIv), (second.AesKey, second.AesIv));
        Assert.Equal(256, first.Cipher.KeyBits);
        // Unix file modes cannot be read on Windows, hence the guard. The expected mode is 0600:
        // read and write for the owner, nothing for others.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { ServerSecrets.AesFile, ServerSecrets.TokenFile })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir.Path, file)));
        Assert.DoesNotContain(first.AesKey, first.ToString());

        // Settings win over the kept file; giving only half of the pair is an error.
        var set = ServerSecrets.Resolve(new ServerOptions { AesKey = "0123456789abcdef", AesIv = "fedcba9876543210" }, dir.Path, dir.Path);
        // Sixteen characters make 16 × 8 = 128 bits. The directory still holds the generated
        // 256-bit key, so this number shows which source won.
        Assert.Equal(128, set.Cipher.KeyBits);
        Assert.Throws<InvalidOperationException>(() => ServerSecrets.Resolve(new ServerOptions { AesKey = "0123456789abcdef" }, dir.Path, dir.Path));
    }
}

/// <summary>
/// Test classes in one xUnit collection run one after another, and DisableParallelization also
/// keeps them from running beside other collections.
/// </summary>
[CollectionDefinition(nameof(EnvironmentCollection), DisableParallelization = true)]
public class EnvironmentCollection;

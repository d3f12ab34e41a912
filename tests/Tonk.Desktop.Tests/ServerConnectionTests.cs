/*
 * Opens a connection both ways: with default options, where a server starts inside the process and
 * keeps its data under the profile folder, and with a named server, where none is started. xUnit
 * builds the class anew for each test, so the two never share a profile folder.
 */
using System.Text.Json.Nodes;
using Tonk.Desktop.Launch;
using Tonk.Desktop.Options;
using Tonk.Protocol;

namespace Tonk.Desktop.Tests;

public sealed class ServerConnectionTests : IDisposable
{
    private readonly string _profile = Directory.CreateTempSubdirectory("tonk-desktop-").FullName;

    /// <summary>
    /// The test's await using disposes the connection before this runs, so the folder is deleted
    /// after the connection has closed.
    /// </summary>
    public void Dispose() => Directory.Delete(_profile, recursive: true);

    [Fact]
    public async Task The_embedded_server_listens_on_loopback_and_shares_its_cipher_pair_with_the_client()
    {
        await using var connection = await ServerConnection.OpenAsync(new DesktopOptions(), _profile);
        Assert.True(connection.IsEmbedded);
        var address = new Uri(connection.BaseAddress);
        Assert.Equal("127.0.0.1", address.Host);
        Assert.True(connection.Settings.Encrypt);

        // The bootstrap answer is enciphered by the server; the client's pair must open it.
        using var http = new HttpClient();
        var answer = await http.GetStringAsync(new Uri(address, "chooseServer"));
        var cipher = new AesEnvelope(connection.Settings.AesKey, connection.Settings.AesIv);
        var config = JsonNode.Parse(cipher.Decrypt(answer))!;
        Assert.Equal(address.Port.ToString(), config["port"]!.ToString());
        Assert.True(File.Exists(Path.Combine(_profile, "server", "tonk.db")));
    }

    [Fact]
    public async Task A_named_server_is_used_as_given_and_nothing_is_started()
    {
        var options = CommandLine.Parse(new[] { "--server", "http://127.0.0.1:9/api" }).Options!;
        await using var connection = await ServerConnection.OpenAsync(options, _profile);
        Assert.False(connection.IsEmbedded);
        // The added slash matters when paths are resolved against this address: without it, Uri
        // would replace the "api" segment instead of appending to it.
        Assert.Equal("http://127.0.0.1:9/api/", connection.BaseAddress);
        Assert.False(Directory.Exists(Path.Combine(_profile, "server")));
    }
}

/*
 * Runs a Tonk server as a separate dotnet process and gives the cluster run a handle to query and
 * stop it. Start picks free loopback ports, passes the settings as environment variables and
 * returns once the process is launched, so callers poll GetAsync until the node answers. Whoever
 * called Start must also call DisposeAsync, which kills the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Tonk.Bench.Cluster;

/// <summary>One cluster node in its own process; settings through the environment, so the database password stays off the command line.</summary>
internal sealed class ClusterNode : IAsyncDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly Process _process;

    private ClusterNode(Process process, int port)
    {
        _process = process;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseAddress { get; }

    public static ClusterNode Start(string connectionString, string dataDir, IEnumerable<string> settings)
    {
        var port = FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Server.ServerProcess.BuildFolder, "Tonk.Server.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{port}");
        var env = new Dictionary<string, string>
        {
            ["Tonk:Database:Provider"] = "postgres", ["Tonk:Database:ConnectionString"] = connectionString,
            ["Tonk:Cluster:Enabled"] = "true", ["Tonk:Cluster:SiloPort"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Tonk:DataDir"] = dataDir, ["Tonk:AesKey"] = Server.BenchPlayer.Key, ["Tonk:AesIv"] = Server.BenchPlayer.Iv,
            ["Tonk:TokenSecret"] = "bench", ["Tonk:GuestsPerAddressPerHour"] = "1000000", ["Tonk:Socket:MaxConnectionsPerAddress"] = "0",
            ["Logging:LogLevel:Default"] = "Error", ["Logging:LogLevel:Tonk"] = "Warning",
        };
        // Applied after the defaults, so a setting of the same name replaces one. The cut is at
        // the first '=': "Tonk:Config:RST=0" gives the name "Tonk:Config:RST" and the value "0".
        foreach (var s in settings) env[s[..s.IndexOf('=')]] = s[(s.IndexOf('=') + 1)..];
        foreach (var (k, v) in env) info.Environment[k.Replace(":", "__", StringComparison.Ordinal)] = v;
        var process = Process.Start(info)!;
        // Both redirected pipes must be read, or the node would block once one filled up.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  node " + port + ": " + line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ClusterNode(process, port);
    }

    public async Task<JsonObject?> GetAsync(string path)
    {
        // An unreachable node, a timeout or a body that is not JSON gives null, so a node still
        // starting can be polled.
        try { return await Http.GetFromJsonAsync<JsonObject>(new Uri(BaseAddress, path)); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException) { return null; }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Waiting for the exit lets the caller drop the schema and delete the data folder
            // after the node has let go of them.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port; the probe is released on return so the
        // node can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

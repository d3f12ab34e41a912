using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Tonk.Cluster.Tests.Support;

/// <summary>One game server node in a process of its own, so it can be killed outright.</summary>
public sealed class NodeProcess : IAsyncDisposable
{
    public const string Key = "0123456789abcdefABCDEFGHIJKLMNOP";
    public const string Iv = "fedcba9876543210";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly Process _process;
    private readonly List<string> _output = [];

    private NodeProcess(string name, Process process, int port)
    {
        Name = name;
        _process = process;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    public string Name { get; }
    public Uri BaseAddress { get; }
    public int Port => BaseAddress.Port;
    public bool HasExited => _process.HasExited;

    /// <summary>What the node printed (for a failing test's message).</summary>
    public string Output
    {
        get { lock (_output) return string.Join('\n', _output.TakeLast(60)); }
    }

    public static NodeProcess Start(string name, string connectionString, string dataDir, IEnumerable<string> settings)
    {
        var port = FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tonk.Server.dll"));
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}" }) info.ArgumentList.Add(a);
        // the shipped server collects with a heap per core; three nodes beside the rest of the suite need no more than two each
        info.Environment["DOTNET_GCHeapCount"] = "2";
        // the connection string holds a password: through the environment, never on a command line others can read
        info.Environment["Tonk__Database__ConnectionString"] = connectionString;
        info.Environment["Tonk__Database__Provider"] = "postgres";
        info.Environment["Tonk__Cluster__Enabled"] = "true";
        info.Environment["Tonk__Cluster__SiloPort"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["Tonk__DataDir"] = dataDir;
        info.Environment["Tonk__AesKey"] = Key;
        info.Environment["Tonk__AesIv"] = Iv;
        info.Environment["Tonk__TokenSecret"] = "cluster-test";
        info.Environment["Tonk__GuestsPerAddressPerHour"] = "1000000";
        info.Environment["Tonk__Socket__MaxConnectionsPerAddress"] = "0";
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        info.Environment["Logging__Console__TimestampFormat"] = "HH:mm:ss.fff ";
        info.Environment["Logging__LogLevel__Orleans"] = "Error";
        info.Environment["Logging__LogLevel__Tonk"] = "Warning";
        info.Environment["Logging__LogLevel__Tonk.Server.Hosting"] = "Information";
        foreach (var s in settings)
        {
            var eq = s.IndexOf('=');
            info.Environment[s[..eq].Replace(":", "__", StringComparison.Ordinal)] = s[(eq + 1)..];
        }
        var process = Process.Start(info)!;
        var node = new NodeProcess(name, process, port);
        process.OutputDataReceived += (_, e) => node.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => node.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return node;
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_output) _output.Add(line);
        if (Environment.GetEnvironmentVariable("TONK_CLUSTER_LOGS") is { Length: > 0 } dir)
            lock (_output) File.AppendAllText(Path.Combine(dir, Name + "-" + Port + ".log"), line + "\n");
    }

    public async Task<JsonObject?> HealthAsync()
    {
        try { return await Http.GetFromJsonAsync<JsonObject>(new Uri(BaseAddress, "health")); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException) { return null; }
    }

    public async Task<JsonObject?> MetricsAsync()
    {
        try { return await Http.GetFromJsonAsync<JsonObject>(new Uri(BaseAddress, "metrics")); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException) { return null; }
    }

    /// <summary>Kill -9: nothing of the node's own stop runs.</summary>
    public async Task KillAsync()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    /// <summary>A normal stop (SIGTERM), as an operator sends it.</summary>
    public async Task StopAsync(TimeSpan limit)
    {
        if (_process.HasExited) return;
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill?.WaitForExit();
        try { await _process.WaitForExitAsync().WaitAsync(limit); }
        catch (TimeoutException) { await KillAsync(); }
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    public override string ToString() => $"{Name} ({Port})";

    /// <summary>
    /// Drawn below the range the system takes outgoing connections' ports from: the node binds it a moment later,
    /// and the nodes' own connections (database, silos) must not take it meanwhile.
    /// </summary>
    private static int FreePort() => Tonk.Server.Hosting.Cluster.SiloHosting.FreePort();
}

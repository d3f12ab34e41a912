/*
 * Runs the server as a child dotnet process and hands the test its address. StartAsync launches
 * it, watches standard output for the line naming the address, and returns only once that line has
 * come. Client then connects with the same key and IV the process was started with. KillAsync ends
 * it abruptly, and DisposeAsync does the same for a process still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tonk.Server.Tests.Support;

/// <summary>The standalone server as its own process, so a test can kill it the hard way.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static async Task<ServerProcess> StartAsync(string dataDir, params string[] settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tonk.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        // the shipped server collects with a heap per core; many test servers at once need no more than two each
        info.Environment["DOTNET_GCHeapCount"] = "2";
        // Port 0 lets the system pick a free port, which is why the address must be read from the
        // output. The caller's settings come last, so they win over these defaults for the same
        // key.
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", $"--Tonk:DataDir={dataDir}", $"--Tonk:AesKey={TestServer.Key}",
                     $"--Tonk:AesIv={TestServer.Iv}", "--Tonk:TokenSecret=test-token-secret", "--Tonk:Economy:DailyBonus=false" }.Concat(settings))
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Only the first match counts; TrySetResult ignores later ones. The added slash lets
            // relative paths resolve under the address.
            if (e.Data is { } line && Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        // The lines are dropped but must be read, since a full error pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        catch
        {
            // Without this, a start that timed out would leave the server running with nobody
            // holding it.
            process.Kill(entireProcessTree: true);
            throw;
        }
    }

    public SocketTestClient Client() => new(BaseAddress, new Protocol.AesEnvelope(TestServer.Key, TestServer.Iv));

    /// <summary>Kill -9: no stop handlers run.</summary>
    public async Task KillAsync()
    {
        // Lets DisposeAsync follow an explicit KillAsync.
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    [GeneratedRegex(@"listening on (http\S+)")]
    private static partial Regex Listening();
}

/*
 * Runs a node script as a child process and talks to it over redirected pipes. StartAsync has the
 * packages installed, starts node and routes its output: stdout lines into a channel, stderr lines
 * into a queue that is quoted in timeout messages. ReadPortAsync and NextAsync both consume the
 * channel through NextLineAsync, so a line skipped by one is gone for the other. A static table of
 * running processes lets the process-exit handler kill those that were not disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace SocketIo.Tests.Support;

/// <summary>
/// A node script from tests/interop as a child process: JSON lines in, JSON lines out. Always
/// killed on dispose, and on test-process exit as a last resort, so no node process outlives the run.
/// </summary>
public sealed class NodePeer : IAsyncDisposable
{
    private static readonly ConcurrentDictionary<int, Process> Live = new();
    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly ConcurrentQueue<string> _stderr = new();

    static NodePeer()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var process in Live.Values)
                TryKill(process);
        };
    }

    private NodePeer(Process process)
    {
        _process = process;
    }

    public int Pid => _process.Id;

    public static async Task<NodePeer> StartAsync(string script, params string[] args)
    {
        await NodeModules.EnsureInstalledAsync();
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = NodeModules.InteropDirectory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(script);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Registered right after the start, so the exit handler knows the process even if a later
        // step here throws.
        Live[process.Id] = process;
        var peer = new NodePeer(process);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of stdout. Completing the channel makes a reader fail as soon as
            // the buffered lines run out, instead of waiting for the full time limit.
            if (e.Data is null)
                peer._lines.Writer.TryComplete();
            else
                peer._lines.Writer.TryWrite(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                peer._stderr.Enqueue(e.Data);
        };
        // Reading starts only after both handlers are attached, so no early line is lost.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return peer;
    }

    /// <summary>Waits for "PORT n" (printed by the server scripts).</summary>
    public async Task<int> ReadPortAsync()
    {
        var line = await NextLineAsync(l => l.StartsWith("PORT ", StringComparison.Ordinal), "PORT line");
        // "PORT 4567" leaves "4567" to parse.
        return int.Parse(line["PORT ".Length..]);
    }

    /// <summary>The next JSON line whose "kind" matches (earlier lines of other kinds are skipped).</summary>
    public async Task<JsonObject> NextAsync(string kind, Func<JsonObject, bool>? where = null)
    {
        // The predicate parses each candidate line and keeps the match here, so it need not be
        // parsed again. NextLineAsync returns only after a match, so found is set by then.
        JsonObject? found = null;
        await NextLineAsync(l =>
        {
            if (!l.StartsWith('{'))
                return false;
            var obj = JsonNode.Parse(l)!.AsObject();
            if ((string?)obj["kind"] != kind || (where is not null && !where(obj)))
                return false;
            found = obj;
            return true;
        }, "'" + kind + "' line");
        return found!;
    }

    public async Task SendAsync(JsonObject command)
    {
        // ToJsonString adds no indentation by default and escapes newlines inside strings, so a
        // command takes exactly one line.
        await _process.StandardInput.WriteLineAsync(command.ToJsonString());
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>Freezes the process (SIGSTOP): its sockets stay open but it answers nothing.</summary>
    public void Freeze() => Signal("STOP");

    public void Kill() => TryKill(_process);

    public async ValueTask DisposeAsync()
    {
        // The script need not end by itself, so it is killed before the wait. The table entry goes
        // only after the exit is confirmed, and before Dispose, because the id cannot be read
        // afterwards.
        TryKill(_process);
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Live.TryRemove(_process.Id, out _);
        _process.Dispose();
    }

    private async Task<string> NextLineAsync(Func<string, bool> match, string what)
    {
        // One limit covers the whole search; skipped lines do not extend it.
        using var cts = new CancellationTokenSource(Wait.Patience);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(cts.Token);
                if (match(line))
                    return line;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            // An expired limit and an ended stdout are both reported this way, with the script's
            // stderr to tell them apart.
            throw new TimeoutException($"node peer gave no {what}; stderr:\n{string.Join('\n', _stderr)}");
        }
    }

    private void Signal(string signal)
    {
        // Process has no method for sending a chosen signal, so the Unix kill command does it.
        using var kill = Process.Start("kill", $"-{signal} {_process.Id}");
        kill.WaitForExit();
    }

    private static void TryKill(Process process)
    {
        try
        {
            // The process can still exit between this check and the kill, which is why the
            // exceptions below are swallowed.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
    }
}

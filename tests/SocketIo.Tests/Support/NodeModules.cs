/*
 * Prepares the Node.js side of the interop tests. EnsureInstalledAsync is the entry point: it
 * probes for the tools and runs npm ci only when the socket.io-client directory is absent. Two
 * locks nest, a semaphore for callers in this process and an exclusively opened file for other
 * processes. The ready flag is set last, so a failed attempt leaves it false and the next caller
 * tries again.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace SocketIo.Tests.Support;

/// <summary>Finds tests/interop and makes sure its npm packages are installed (once, under a lock).</summary>
public static class NodeModules
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static bool _ready;

    /// <summary>
    /// Resolved once when the type initialises, so a missing directory surfaces as a
    /// TypeInitializationException wrapping the DirectoryNotFoundException.
    /// </summary>
    public static string InteropDirectory { get; } = FindInteropDirectory();

    public static async Task EnsureInstalledAsync()
    {
        if (_ready)
            return;
        await Gate.WaitAsync();
        try
        {
            // Callers that queued behind the first one find the flag set here and skip the probes.
            if (_ready)
                return;
            RequireTool("node");
            if (!Directory.Exists(Path.Combine(InteropDirectory, "node_modules", "socket.io-client")))
            {
                RequireTool("npm");
                // A file lock too, so two test processes on one tree do not run npm at once.
                using var fileLock = await LockFileAsync(Path.Combine(InteropDirectory, ".npm-install.lock"));
                // Another process may have finished the install while this one waited for the file
                // lock.
                if (!Directory.Exists(Path.Combine(InteropDirectory, "node_modules", "socket.io-client")))
                    await RunNpmCiAsync();
            }
            _ready = true;
        }
        finally
        {
            Gate.Release();
        }
    }

    private static async Task RunNpmCiAsync()
    {
        var start = new ProcessStartInfo("npm", "ci --no-audit --no-fund --loglevel=error")
        {
            WorkingDirectory = InteropDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var npm = Process.Start(start)!;
        // Both pipes are drained while npm runs; a full pipe would block npm and keep it from
        // exiting.
        var stdout = npm.StandardOutput.ReadToEndAsync();
        var stderr = npm.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        await npm.WaitForExitAsync(cts.Token);
        if (npm.ExitCode != 0)
            throw new InvalidOperationException($"'npm ci' in {InteropDirectory} failed ({npm.ExitCode}):\n{await stdout}\n{await stderr}");
    }

    private static void RequireTool(string name)
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo(name, "--version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            probe.WaitForExit(30_000);
            if (probe.ExitCode == 0)
                return;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Not on PATH; reported below.
        }
        throw new InvalidOperationException(
            $"The interop tests need '{name}' on PATH (Node.js 18 or later with npm). Install Node.js, e.g. 'apt-get install nodejs npm'.");
    }

    /// <summary>
    /// Retries every 200 ms for five minutes; after that the exception filter no longer matches and
    /// the IOException reaches the caller.
    /// </summary>
    private static async Task<FileStream> LockFileAsync(string path)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (true)
        {
            try
            {
                // FileShare.None makes a second open fail, which is what signals a held lock.
                // Disposing the stream releases the lock and deletes the file.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(200);
            }
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call. From
    /// /repo/tests/SocketIo.Tests/Support the loop climbs to /repo, where
    /// tests/interop/package.json is found.
    /// </summary>
    private static string FindInteropDirectory([CallerFilePath] string thisFile = "")
    {
        // The build may live far from the sources (artifacts paths), so start from this source file, then the working directory.
        foreach (var start in new[] { Path.GetDirectoryName(thisFile), Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = start is null ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "interop");
                if (File.Exists(Path.Combine(candidate, "package.json")))
                    return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/interop/package.json not found above " + thisFile);
    }
}

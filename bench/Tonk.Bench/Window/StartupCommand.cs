using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tonk.Bench.Window;

/// <summary>
/// Start-up of the real window to its login screen, cold (a new profile: no cached pictures) and warm (the same
/// cache, everything else new, so the login screen shows again), in turn for several runs. Two figures per run: the
/// game's own log line (from the moment the system started the process) and the time seen from outside, from
/// starting the process to that line. The yardstick, measured the same way in the same runs: a .NET program that
/// only prints a line.
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --startup [--runs 5] [--xvfb]
/// </summary>
internal static partial class StartupCommand
{
    public static int Run(string[] args)
    {
        int runs = (int)ReferenceScene.Number(args, "--runs", 5);
        var root = WindowFrameCommand.RepoRoot();
        var work = Directory.CreateTempSubdirectory("tonk-startup-").FullName;
        using var display = Display.Open(args.Contains("--xvfb"));
        try
        {
            var desktop = WindowFrameCommand.BuildDesktop(root, work);
            var bench = typeof(BenchMain).Assembly.Location;
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
            Console.WriteLine($"startup: display {display.Name}, {runs} runs each; load average {WindowFrameCommand.LoadAverage()}");
            var profile = Path.Combine(work, "profile");
            var results = new Dictionary<string, List<(double Own, double Outside)>> { ["cold"] = new(), ["warm"] = new(), ["hello"] = new() };
            for (int r = 0; r < runs; r++)
            {
                foreach (var kind in new[] { "cold", "warm", "hello" })
                {
                    if (kind == "cold" && Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
                    if (kind == "warm") KeepOnlyCache(profile);
                    var result = kind == "hello"
                        ? Hello(bench, env)
                        : Login(desktop, profile, Path.Combine(work, "shot.png"), env);
                    results[kind].Add(result);
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "run {0} {1,-5}: {2}", r + 1, kind,
                        kind == "hello" ? $"line printed {result.Outside:0.00} s after starting the process"
                            : $"login screen drawn {result.Own:0.00} s after the process started (seen from outside {result.Outside:0.00} s)"));
                }
            }
            Console.WriteLine();
            foreach (var (kind, list) in results)
            {
                var own = list.Select(x => x.Own).OrderBy(x => x).ToList();
                var outside = list.Select(x => x.Outside).OrderBy(x => x).ToList();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0,-5}: {1}outside min {2:0.00} / median {3:0.00} / max {4:0.00} s", kind,
                    kind == "hello" ? "" : $"own line min {own[0]:0.00} / median {WindowFrameCommand.Median(own):0.00} / max {own[^1]:0.00} s; ",
                    outside[0], WindowFrameCommand.Median(outside), outside[^1]));
            }
            Console.WriteLine($"load average at the end {WindowFrameCommand.LoadAverage()}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A new profile that still has the cached pictures: the preferences (and the stored login) go.</summary>
    private static void KeepOnlyCache(string profile)
    {
        if (!Directory.Exists(profile)) return;
        foreach (var dir in Directory.EnumerateDirectories(profile))
            if (Path.GetFileName(dir) != "cache") Directory.Delete(dir, recursive: true);
        foreach (var file in Directory.EnumerateFiles(profile)) File.Delete(file);
    }

    private static (double Own, double Outside) Login(string desktop, string profile, string shot, Dictionary<string, string> env)
    {
        using var child = new ChildProcess("dotnet", new[] { desktop, "--profile", profile, "--screenshot", shot, "--after", "4" }, null, env);
        var line = child.WaitFor("Tonk.Desktop: start-up:", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException("the desktop printed no start-up line");
        child.WaitForExit(TimeSpan.FromSeconds(30));
        var own = OwnSeconds().Match(line.Line);
        if (!own.Success || !line.Line.Contains("login screen")) throw new InvalidOperationException("unexpected start-up line: " + line.Line);
        return (double.Parse(own.Groups[1].Value, CultureInfo.InvariantCulture), Stopwatch.GetElapsedTime(child.StartedAt, line.At).TotalSeconds);
    }

    private static (double Own, double Outside) Hello(string bench, Dictionary<string, string> env)
    {
        using var child = new ChildProcess("dotnet", new[] { bench, "--hello" }, null, env);
        var line = child.WaitFor("hello", TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the one-line program printed nothing");
        child.WaitForExit(TimeSpan.FromSeconds(10));
        double seconds = Stopwatch.GetElapsedTime(child.StartedAt, line.At).TotalSeconds;
        return (seconds, seconds);
    }

    [GeneratedRegex(@"drawn ([\d.]+) s after the process started")]
    private static partial Regex OwnSeconds();
}

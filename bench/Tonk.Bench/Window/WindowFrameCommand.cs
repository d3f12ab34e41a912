using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tonk.Bench.Window;

/// <summary>
/// The game's real window against the plain raylib scene, on equal terms: the same display, the same GL, both
/// pinned to the same CPUs, run in turn for several rounds (the order alternates). The game plays with a bot in
/// its seat against the embedded server, so the frames timed are the table during play. Prints each run's
/// frame-time readouts and the ratio of the game's frame to the reference's (min / median / max over rounds).
/// Run: dotnet run -c Release --project bench/Tonk.Bench -- --window-frame [--rounds 3] [--seconds 20] [--cores 2,3] [--window 1280x720] [--xvfb]
/// </summary>
internal static partial class WindowFrameCommand
{
    private const double Period = 5;

    public static int Run(string[] args)
    {
        int rounds = (int)ReferenceScene.Number(args, "--rounds", 3);
        double seconds = ReferenceScene.Number(args, "--seconds", 20);
        string cores = Value(args, "--cores") ?? "2,3";
        var (width, height) = ReferenceScene.Size(args);
        string size = $"{width}x{height}";
        int readouts = Math.Max(1, (int)Math.Round(seconds / Period));

        var root = RepoRoot();
        var work = Directory.CreateTempSubdirectory("tonk-window-frame-").FullName;
        using var display = Display.Open(args.Contains("--xvfb"));
        try
        {
            var desktop = BuildDesktop(root, work);
            var bench = typeof(BenchMain).Assembly.Location;
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
            Console.WriteLine($"window-frame: display {display.Name}, CPUs {cores}, {size}, {rounds} rounds of {readouts} readouts of {Period:0} s each; load average {LoadAverage()}");

            var ours = new List<Readings>();
            var reference = new List<Readings>();
            for (int r = 0; r < rounds; r++)
            {
                var order = r % 2 == 0 ? new[] { true, false } : new[] { false, true };
                foreach (bool game in order)
                {
                    var profile = Path.Combine(work, $"profile-{r}");
                    if (game) SeedProfile(profile);
                    var run = game
                        ? Measure("game", "dotnet", new[] { desktop, "--profile", profile, "--autoplay", "--window", size, "--frame-stats", Fmt(Period) },
                            cores, env, readouts, startsAfter: "autoplay:")
                        : Measure("reference", "dotnet", new[] { bench, "--window-reference", "--window", size, "--frame-stats", Fmt(Period), "--seconds", Fmt(Period * (readouts + 2)) },
                            cores, env, readouts, startsAfter: null);
                    (game ? ours : reference).Add(run);
                    Console.WriteLine($"round {r + 1} {(game ? "game     " : "reference")}: {run}");
                }
            }

            var ratios = ours.Zip(reference, (o, f) => o.WorkMedian / f.WorkMedian).OrderBy(x => x).ToList();
            var p99Ratios = ours.Zip(reference, (o, f) => o.WorkP99 / f.WorkP99).OrderBy(x => x).ToList();
            Console.WriteLine();
            Console.WriteLine($"game frame work, median: {Median(ours.Select(o => o.WorkMedian)):0.00} ms (p99 {Median(ours.Select(o => o.WorkP99)):0.00} ms), {Median(ours.Select(o => o.Fps)):0.0} frames/s");
            Console.WriteLine($"reference frame work, median: {Median(reference.Select(o => o.WorkMedian)):0.00} ms (p99 {Median(reference.Select(o => o.WorkP99)):0.00} ms), {Median(reference.Select(o => o.Fps)):0.0} frames/s");
            Console.WriteLine($"ratio game / reference, median frame: min {ratios[0]:0.00}, median {Median(ratios):0.00}, max {ratios[^1]:0.00}");
            Console.WriteLine($"ratio game / reference, p99 frame: min {p99Ratios[0]:0.00}, median {Median(p99Ratios):0.00}, max {p99Ratios[^1]:0.00}");
            Console.WriteLine($"load average at the end {LoadAverage()}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A returning player's profile: the ads consent question is answered, so no pop-up covers the table (the
    /// reference scene has none); the stored login is not, so each round starts as a new guest.
    /// </summary>
    private static void SeedProfile(string profile)
    {
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, "prefs.json"), "{ \"ads_consent\": { \"string\": \"non-personalised\" } }");
    }

    /// <summary>One program's readouts: the medians of its periods' medians and 99th percentiles.</summary>
    private sealed record Readings(double WorkMedian, double WorkP99, double IntervalP99, double Fps, string Quads)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "work median {0:0.00} ms, p99 {1:0.00} ms; interval p99 {2:0.00} ms; {3:0.0} frames/s{4}", WorkMedian, WorkP99, IntervalP99, Fps, Quads);
    }

    private static Readings Measure(string name, string file, string[] args, string cores, Dictionary<string, string> env, int readouts, string? startsAfter)
    {
        using var child = new ChildProcess(file, args, cores, env);
        if (startsAfter is not null && child.WaitFor(startsAfter, TimeSpan.FromSeconds(90)) is null)
            throw new InvalidOperationException($"{name}: never reached the table");
        // The period that was running when play began (or the first, with start-up in it) is left out.
        if (child.WaitFor("frame-stats:", TimeSpan.FromSeconds(30)) is null) throw new InvalidOperationException($"{name}: printed no frame-stats");
        var lines = new List<string>();
        for (int i = 0; i < readouts; i++)
        {
            var line = child.WaitFor("frame-stats:", TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException($"{name}: stopped after {i} readouts");
            lines.Add(line.Line);
        }
        var parsed = lines.Select(l => Readout().Match(l)).ToList();
        double Get(int group) => Median(parsed.Select(m => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture)));
        var quads = Quads().Match(lines[^1]);
        return new Readings(Get(2), Get(3), Get(5), Get(1), quads.Success ? "; " + quads.Value : "");
    }

    [GeneratedRegex(@"\(([\d.]+)/s\): work median ([\d.]+) ms, p99 ([\d.]+) ms; interval median ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex Readout();

    [GeneratedRegex(@"\d+ quads.*$")]
    private static partial Regex Quads();

    internal static string BuildDesktop(string root, string work)
    {
        var output = Path.Combine(work, "desktop");
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", "src/Tonk.Desktop", "-c", "Release", "-o", output, "-v", "quiet", "-nologo" }) start.ArgumentList.Add(a);
        using var build = Process.Start(start)!;
        var log = build.StandardOutput.ReadToEndAsync();
        build.StandardError.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException("building the desktop failed:\n" + log.Result);
        return Path.Combine(output, "Tonk.Desktop.dll");
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tonk.sln"))) return dir.FullName;
        throw new InvalidOperationException("run from inside the repository (Tonk.sln not found above the bench)");
    }

    internal static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    internal static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    internal static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string Fmt(double v) => v.ToString(CultureInfo.InvariantCulture);
}

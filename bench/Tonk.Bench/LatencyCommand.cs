/*
 * Turns the option pairs of the load run into numbers, runs the load to its end and puts the same
 * result on the console and in a text file. Run checks each option and then the two times
 * together, and returns 2 before any load starts if something is wrong. It returns 0 only after
 * the file is written; an exception from the load or the file write goes through to the caller.
 */
using System.Globalization;
using Tonk.Bench.Latency;

namespace Tonk.Bench;

/// <summary>
/// The load run by itself: one run prints its percentiles, and BenchmarkDotNet's mean of a single 20 s
/// iteration adds nothing to them. Also writes BenchmarkDotNet.Artifacts/latency-result.txt (ignored by git).
/// </summary>
internal static class LatencyCommand
{
    public static int Run(string[] args)
    {
        int clients = 500, tables = 150;
        double seconds = 20, skip = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; TryParse then fails, so "--clients" with
            // no number is refused.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--clients" => int.TryParse(value, out clients) && clients > 0,
                "--tables" => int.TryParse(value, out tables) && tables > 0,
                "--seconds" => double.TryParse(value, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                "--skip" => double.TryParse(value, CultureInfo.InvariantCulture, out skip) && skip >= 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"--latency: bad option '{args[i]}'{(value is null ? "" : $" '{value}'")}; " +
                    "usage: --latency [--clients N] [--tables N] [--seconds S] [--skip S]");
                return 2;
            }
            // Steps over the value just read, so "--clients 10 --tables 3" is read at i = 0 and i
            // = 2.
            i++;
        }
        // Checked after the loop because the options come in any order and either may keep its
        // default: "--skip 20" alone is refused against the default 20 seconds.
        if (skip >= seconds)
        {
            Console.Error.WriteLine("--latency: --skip must be shorter than --seconds");
            return 2;
        }

        Console.WriteLine($"Latency run: {clients} clients, {tables} tables, {seconds} s (first {skip} s not counted)...");
        var result = LatencyRun.RunAsync(clients, tables, seconds, skip).GetAwaiter().GetResult();
        Console.WriteLine(result);
        // WriteAllText does not create folders; CreateDirectory does nothing if the folder exists.
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.WriteAllText(Path.Combine("BenchmarkDotNet.Artifacts", "latency-result.txt"), result + Environment.NewLine);
        return 0;
    }
}

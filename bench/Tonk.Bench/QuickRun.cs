using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.ConsoleArguments;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tonk.Bench;

/// <summary>
/// The whole set in a few minutes: a short in-process job (no generated project to build per class) for every
/// class that leaves its job to the runner. Classes that declare their own job (the load runs, whose counts
/// are part of what they measure) keep it alone: a job given on the command line would run beside theirs,
/// not instead of it.
/// </summary>
internal static class QuickRun
{
    private static readonly Job Quick = Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("Quick");

    public static int Run(Assembly assembly, string[] args)
    {
        var (parsed, options, _) = ConfigParser.Parse(args, ConsoleLogger.Default, BenchMain.Config);
        if (!parsed) return 2;
        // The parser gives only what the arguments say; loggers, exporters and columns come from ours.
        var config = ManualConfig.Union(BenchMain.Config, options);
        var quickConfig = ManualConfig.Union(config, ManualConfig.CreateEmpty().AddJob(Quick));

        var runs = BenchmarkTypes(assembly)
            .Select(type => BenchmarkConverter.TypeToBenchmarks(type, DeclaresJob(type) ? config : quickConfig))
            .Where(run => run.BenchmarksCases.Length > 0)
            .ToArray();
        if (runs.Length == 0)
        {
            Console.Error.WriteLine("--quick: no benchmark matches; see --list flat");
            return 2;
        }
        var summaries = BenchmarkRunner.Run(runs);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    private static IEnumerable<Type> BenchmarkTypes(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t is { IsPublic: true, IsAbstract: false, IsGenericTypeDefinition: false })
            .Where(t => t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    private static bool DeclaresJob(Type type) =>
        type.GetCustomAttributes(inherit: true).OfType<IConfigSource>().Any(source => source.Config.GetJobs().Any());
}

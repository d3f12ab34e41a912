using Tonk.Desktop.Checks;
using Tonk.Desktop.Options;

namespace Tonk.Desktop;

/// <summary>Reads the command line and starts what it asks for.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Tonk.Desktop: {parsed.Error} (see --help)");
            return ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage());
            return ExitOk;
        }
        if (options.CheckNotBlank != null) return BlankCheck.Run(options.CheckNotBlank, Console.Out);
        return ExitFailed;
    }
}

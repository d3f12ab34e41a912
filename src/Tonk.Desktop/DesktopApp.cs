using Engine.Raylib;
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
        if (options.Headless)
        {
            Console.Error.WriteLine("Tonk.Desktop: the headless client is not available in this build");
            return ExitFailed;
        }
        return RunWindow(options, host => DesktopGame.Gallery(options, host.Window, host.Audio));
    }

    private static int RunWindow(DesktopOptions options, Func<RaylibHost, Engine.Game> createGame)
    {
        var hostOptions = new RaylibHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            MinWidth = DesktopOptions.MinWidth,
            MinHeight = DesktopOptions.MinHeight,
            ScreenshotOnExit = options.Screenshot,
            ExitAfterSeconds = options.Screenshot != null ? options.ScreenshotAfter : null,
        };
        try
        {
            return RaylibHost.Run(hostOptions, createGame);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Tonk.Desktop: {e.Message}");
            return ExitFailed;
        }
    }
}

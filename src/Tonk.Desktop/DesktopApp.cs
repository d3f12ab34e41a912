/*
 * Turns command-line arguments into one of several runs and returns the process exit code. Usage
 * errors, help and the blank-picture check finish before any window or server is started. The
 * gallery needs only assets and a window, while the game also opens a server connection on a
 * background task. Windowed runs go through RunWindow, whose callback builds the game once the
 * host exists; headless runs build it directly. RunClient's locals are shared with its nested
 * functions, so its cleanup can stop whatever was started, client first and server second.
 */
using Engine.Raylib;
using Tonk.Client.Core;
using Tonk.Client.Core.Login;
using Tonk.Client.Table.Autoplay;
using Tonk.Desktop.Checks;
using Tonk.Desktop.Launch;
using Tonk.Desktop.Options;
using Tonk.Desktop.Startup;

namespace Tonk.Desktop;

/// <summary>Reads the command line and starts what it asks for.</summary>
public static class DesktopApp
{
    /// <summary>
    /// The numeric order matters: RunClient keeps the larger of two codes, so a failure must rank
    /// above ExitOk.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    private const string AppIcon = "UI/icon";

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
        // Stays alive until Run returns, so its token covers the whole gallery or game run.
        using var signals = new StopSignals();
        if (options.Gallery)
        {
            var galleryAssets = DesktopGame.PrepareAssets(options);
            return RunWindow(options, signals.Token, host => DesktopGame.Gallery(options, host.Window, host.Audio, galleryAssets));
        }
        return RunClient(options, signals.Token);
    }

    /// <summary>The game: the client against the chosen server, in the window or headless.</summary>
    private static int RunClient(DesktopOptions options, CancellationToken stop)
    {
        var clock = new StartupClock();
        clock.Mark("runtime");
        // Pictures, server and window start side by side; the client is built once all three are there.
        var assets = DesktopGame.PrepareAssets(options);
        var connecting = Task.Run(async () =>
        {
            var server = await ServerConnection.OpenAsync(options, DesktopGame.ProfileFolder(options));
            // Not awaited, so the connection is handed over without waiting for the warm-up to
            // end.
            if (server.IsEmbedded) _ = LoopbackWarmUp.Start(new Uri(server.BaseAddress));
            return server;
        });
        // Stays null until Connect succeeds; the cleanup uses that to tell whether the task still
        // has to be collected.
        ServerConnection? connection = null;
        ServerConnection Connect()
        {
            // An exception carries the failure because Connect may run inside the window callback,
            // which can only return a game.
            connection = AwaitServer(connecting) ?? throw new ServerUnavailableException();
            clock.Mark("server");
            return connection;
        }

        // Delivered before the client exists; the push stand-in picks it up when it installs.
        if (options.Notification != null) FirebaseManager.DeliverLaunchNotification(options.Notification);
        // Both are set by Start, possibly inside the window callback, and stay null if startup
        // fails earlier.
        ClientApp? app = null;
        AutoplaySession? autoplay = null;
        void Start(Engine.Platform.HostServices services, ServerConnection server)
        {
            app = ClientLaunch.Start(services, server.Settings, assets, clock);
            app.Game.AddNode("FirstScreenWatch").Add<FirstScreenWatch>().Startup = clock;
            if (options.Autoplay)
                autoplay = AutoplaySession.Attach(app, new AutoplayOptions { Rounds = options.Rounds }, Console.Out);
        }
        try
        {
            int code;
            if (options.Headless)
            {
                Start(DesktopGame.Services(options, null, null), Connect());
                // Without autoplay the finish test is always false, so the run is not ended by it.
                code = HeadlessRunner.Run(app!.Game, stop, () => autoplay?.Finished ?? false);
            }
            else
            {
                code = RunWindow(options, stop, host =>
                {
                    clock.Mark("window");
                    // Arguments are evaluated left to right, so the services are made first and
                    // then Connect blocks, with the window already there.
                    Start(DesktopGame.Services(options, host.Window, host.Audio), Connect());
                    return app!.Game;
                });
            }
            // The worse result wins: a window code of 0 with an autoplay code of 1 gives 1.
            // Without autoplay the host's code stands.
            return Math.Max(code, autoplay?.ExitCode ?? ExitOk);
        }
        catch (ServerUnavailableException)
        {
            // AwaitServer has already printed the reason, so nothing is added here.
            return ExitFailed;
        }
        finally
        {
            // The client goes before the server it talks to. Both arguments are null when Start
            // never ran.
            ClientLaunch.Stop(app, app?.Game);
            // A server that came up while the window could not open still has to stop.
            connection ??= AwaitServer(connecting, quiet: true);
            // Blocks because this method is synchronous. The connection is null if the server
            // failed to start; the quiet second wait then avoids printing that error twice.
            connection?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The started connection, announced in one line; null (after one line saying why) when the server could not start.</summary>
    private static ServerConnection? AwaitServer(Task<ServerConnection> connecting, bool quiet = false)
    {
        ServerConnection connection;
        try
        {
            // Rethrows the task's own exception rather than an AggregateException, so the message
            // printed below is the real cause. A finished task can be waited on again, which the
            // cleanup relies on.
            connection = connecting.GetAwaiter().GetResult();
        }
        // Whatever stops the server (a port, a damaged database in the profile) is reported in one line.
        catch (Exception e)
        {
            if (!quiet) Console.Error.WriteLine($"Tonk.Desktop: could not start the embedded server: {e.Message}");
            return null;
        }
        // The quiet call comes from cleanup, where announcing a server about to stop would
        // mislead.
        if (quiet) return connection;
        Console.Error.WriteLine(connection.IsEmbedded
            ? $"Tonk.Desktop: playing against the embedded server at {connection.BaseAddress}"
            : $"Tonk.Desktop: playing against {connection.BaseAddress}");
        if (!connection.IsEmbedded && (connection.Settings.AesKey.Length == 0 || connection.Settings.AesIv.Length == 0))
            Console.Error.WriteLine("Tonk.Desktop: Tonk__AesKey and Tonk__AesIv are not both set; that server's answers cannot be read");
        return connection;
    }

    /// <summary>The server could not start; the reason has been printed.</summary>
    private sealed class ServerUnavailableException : Exception
    {
    }

    /// <summary>
    /// Runs the host until it ends and returns its code, or ExitFailed when no window can be had.
    /// Other exceptions pass through, which is how a server failure inside createGame reaches
    /// RunClient.
    /// </summary>
    private static int RunWindow(DesktopOptions options, CancellationToken stop, Func<RaylibHost, Engine.Game> createGame)
    {
        // The timed exit applies only when a screenshot path is given; ScreenshotAfter alone does
        // nothing. The statistics callback is likewise left null unless an interval was chosen.
        var hostOptions = new RaylibHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            MinWidth = DesktopOptions.MinWidth,
            MinHeight = DesktopOptions.MinHeight,
            ScreenshotOnExit = options.Screenshot,
            ExitAfterSeconds = options.Screenshot != null ? options.ScreenshotAfter : null,
            Stop = stop,
            FrameStatsSeconds = options.FrameStats,
            FrameStats = options.FrameStats is null ? null : (times, counts) => Console.WriteLine(
                $"frame-stats: {times}; {counts.QuadsPerFrame:0} quads, {counts.TextureChangesPerFrame:0} texture changes, {counts.BackdropsPerFrame:0.00} backdrop copies, overdraw {counts.Overdraw:0.00}x per frame"),
        };
        try
        {
            return RaylibHost.Run(hostOptions, host =>
            {
                var game = createGame(host);
                // The icon comes from the game's own assets, so it can be set only after
                // createGame; if the sprite is missing, the step is skipped.
                if (game.Assets.GetSprite(AppIcon) is { } icon) host.SetIcon(icon.Texture);
                return game;
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Tonk.Desktop: {e.Message}");
            return ExitFailed;
        }
    }
}

namespace Engine.Raylib;

/// <summary>How the window opens and when the loop ends by itself.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Tonk";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int MinWidth { get; init; } = 960;
    public int MinHeight { get; init; } = 540;
    public int TargetFps { get; init; } = 60;
    /// <summary>Longest frame step handed to the game, so a stall does not jump animations far ahead.</summary>
    public float MaxFrameSeconds { get; init; } = 0.1f;
    /// <summary>When set, the loop saves a screenshot here after <see cref="ExitAfterSeconds"/> and ends.</summary>
    public string? ScreenshotOnExit { get; init; }
    /// <summary>When set, the loop ends after this many seconds of running.</summary>
    public double? ExitAfterSeconds { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>When set with <see cref="FrameStatsSeconds"/>, receives the frame times of every such period of running.</summary>
    public Action<Engine.Timing.FrameTimeReport, RenderCounts>? FrameStats { get; init; }
    public double? FrameStatsSeconds { get; init; }
    /// <summary>Ends the loop from outside (a stop signal, a test), as closing the window would.</summary>
    public CancellationToken Stop { get; init; }
    /// <summary>Receives the host's own messages (window and audio start-up, screenshots).</summary>
    public Action<string> Log { get; init; } = Console.Error.WriteLine;
}

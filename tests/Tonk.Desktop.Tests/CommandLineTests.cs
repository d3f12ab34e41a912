/*
 * Pins the command line's grammar and the rules between its options. Each case is a single string
 * that Split cuts into arguments for CommandLine.Parse. Good lines must yield options that satisfy
 * a predicate; bad ones must yield no options and a one-line error. A last test checks which names
 * the usage text shows.
 */
using Tonk.Desktop.Options;

namespace Tonk.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each predicate looks only at what its line is about. Values may follow a space or an equals
    /// sign, and some are normalised: a server address without a path gains its closing slash,
    /// screenshot paths become absolute and page names lower case. After stays null when not given,
    /// while ScreenshotAfter falls back to the default.
    /// </summary>
    public static TheoryData<string, Func<DesktopOptions, bool>> Good => new()
    {
        { "", o => o.Server == null && !o.Headless && o.WindowWidth == 1280 && o.WindowHeight == 720 && !o.Gallery },
        { "--server http://127.0.0.1:5000", o => o.Server!.AbsoluteUri == "http://127.0.0.1:5000/" },
        { "--server=https://tonk.example/api/", o => o.Server!.AbsoluteUri == "https://tonk.example/api/" },
        { "--headless --profile /tmp/p", o => o.Headless && o.Profile == "/tmp/p" },
        { "--window 1920x1080", o => o.WindowWidth == 1920 && o.WindowHeight == 1080 },
        { "--window 960X540", o => o.WindowWidth == 960 && o.WindowHeight == 540 },
        { "--screenshot out.png --after 2.5", o => o.Screenshot == Path.GetFullPath("out.png") && o.ScreenshotAfter == 2.5 },
        { "--screenshot out.png", o => o.After == null && o.ScreenshotAfter == DesktopOptions.DefaultScreenshotAfter },
        { "--gallery --window=1280x720", o => o.Gallery },
        { "--gallery --page Cards", o => o.Gallery && o.GalleryPage == "cards" },
        { "--headless --autoplay --rounds 3", o => o.Autoplay && o.Rounds == 3 },
        { "--autoplay", o => o.Autoplay && o.Rounds == null },
        { "--notification {\"type\":\"2\"}", o => o.Notification == "{\"type\":\"2\"}" },
        { "--help", o => o.Help },
        { "--autoplay --frame-stats 10", o => o.FrameStats == 10 },
        { "", o => o.FrameStats == null },
        { "--check-not-blank shot.png", o => o.CheckNotBlank == Path.GetFullPath("shot.png") },
    };

    [Theory, MemberData(nameof(Good))]
    public void Reads_good_command_lines(string line, Func<DesktopOptions, bool> expect)
    {
        var result = CommandLine.Parse(Split(line));
        // The parser's error is passed as the message, so a refused line says why in the test
        // output.
        Assert.True(result.Ok, result.Error);
        Assert.True(expect(result.Options!));
    }

    /// <summary>
    /// The second value is a fragment of the error, not its full text. An argument with two dashes
    /// is not taken as a value, so "--server --headless" lacks one, but "-1280x720" is taken and
    /// then refused as a size. Several lines are well formed and fail only through a missing or
    /// conflicting partner, such as --after without --screenshot.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--server", "--server needs a value")]
    [InlineData("--server --headless", "--server needs a value")]
    [InlineData("--server ftp://host/", "http:// or https://")]
    [InlineData("--server not-a-url", "http:// or https://")]
    [InlineData("--window 1280", "expected a size")]
    [InlineData("--window 1280x", "expected a size")]
    [InlineData("--window -1280x720", "expected a size")]
    [InlineData("--window 640x480", "at least 960x540")]
    [InlineData("--screenshot a.png --after 0", "more than 0")]
    [InlineData("--screenshot a.png --after soon", "expected a number")]
    [InlineData("--screenshot a.png --after NaN", "expected a number")]
    [InlineData("--after 3", "--after needs --screenshot")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--headless --gallery", "needs a window")]
    [InlineData("--headless --headless", "given twice")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--profile=", "expected a path")]
    [InlineData("--page cards", "--page needs --gallery")]
    [InlineData("--rounds 3", "--rounds needs --autoplay")]
    [InlineData("--autoplay --rounds 0", "whole number")]
    [InlineData("--autoplay --rounds 2.5", "whole number")]
    [InlineData("--gallery --autoplay", "--gallery shows no game")]
    [InlineData("--headless --frame-stats 5", "--frame-stats times the window")]
    [InlineData("--frame-stats 0", "more than 0")]
    [InlineData("--notification [1,2]", "JSON object")]
    [InlineData("--notification {oops", "JSON object")]
    [InlineData("--gallery --page lobby", "expected one of widgets")]
    public void Refuses_bad_command_lines_with_one_line(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.False(result.Ok);
        // A refusal must not hand out half-filled options.
        Assert.Null(result.Options);
        Assert.Contains(expected, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
    }

    [Fact]
    public void Usage_lists_the_public_options_but_not_the_hidden_check()
    {
        // The hidden option is still parsed, as the good lines show; only its mention here is
        // barred. A new public option has to be added to this list to be covered.
        var usage = CommandLine.Usage();
        foreach (var name in new[] { "--server", "--headless", "--profile", "--window", "--screenshot", "--after", "--gallery", "--help" })
            Assert.Contains(name, usage);
        Assert.DoesNotContain("--check-not-blank", usage);
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all. There is no quoting, so a value in
    /// these cases cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

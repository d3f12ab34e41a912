/*
 * Exercises the platform services of a headless host: opening addresses, the log, identity
 * strings, clipboard, sound, vibration, quitting and the wall clock. A test builds its own host,
 * acts through Services or Game, then reads the effect back from the fake window, audio or
 * recorded address list.
 */
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class ServicesTests
{
    /// <summary>
    /// The scheme decides, but an accepted scheme is not enough: the https address with a line
    /// break is refused too.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/rules", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:help@example.com", true)]
    [InlineData("market://details?id=com.tonk.desktop", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("https://example.com/\nx", false)]
    [InlineData("", false)]
    public void Only_web_mail_and_store_addresses_may_be_opened(string url, bool allowed)
    {
        using var host = new HeadlessHost();
        Assert.Equal(allowed, host.Services.OpenUrl(url));
        // Checking the record as well as the result proves that a refused address was not passed
        // on.
        Assert.Equal(allowed ? 1 : 0, host.Services.OpenedUrls.Count);
    }

    [Fact]
    public void The_log_keeps_the_latest_lines_in_order()
    {
        var log = new Log(capacity: 3) { ToConsole = false };
        for (int i = 1; i <= 5; i++) log.Info("line " + i);
        Assert.Equal(new[] { "line 3", "line 4", "line 5" }, log.Lines().Select(l => l.Message));
    }

    [Fact]
    public void Identity_clipboard_vibration_sound_and_quit()
    {
        using var host = new HeadlessHost();
        var s = host.Services;
        Assert.Equal("1.7", s.Version);
        Assert.Equal("Tonk", s.ProductName);
        Assert.Equal("com.tonk.desktop", s.Identifier);
        s.Clipboard = "code 1234";
        Assert.Equal("code 1234", host.Window.Clipboard);
        s.Vibrate();
        Assert.Equal(1, host.Window.Shakes);
        s.PlaySound(new Engine.Audio.AudioClip("click", 22050, new short[10]));
        Assert.Equal(1, host.Audio.Played);
        bool quit = false;
        s.QuitRequested += () => quit = true;
        host.Game.Quit();
        Assert.True(quit);
        Assert.True(host.Window.CloseRequested);
    }

    [Fact]
    public void The_headless_wall_clock_follows_game_real_time()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameStep = 0.5f });
        var t0 = host.Services.Now();
        // Scale zero freezes scaled time only; four frames of 0.5 s still move the wall clock by 2
        // s.
        host.Game.Clock.TimeScale = 0;
        host.RunFrames(4);
        Assert.Equal(TimeSpan.FromSeconds(2), host.Services.Now() - t0);
    }
}

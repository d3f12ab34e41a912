/*
 * Checks the helper members of GS: number and colour text, sound clips, saved switches, opened
 * addresses, shuffles, teardown and the card stock. Tests that need a running game build a
 * SpineHarness and read what its fake services, alerts and log recorded, while number formatting
 * is called as a plain static. GS.Inst, SocketHandler.Inst and the OnOpenUI event are static state
 * shared between harnesses, so each harness has to be disposed before the next one starts.
 */
using Engine.Audio;
using Engine.Graphics;
using Tonk.Client.Core;

namespace Tonk.Client.Tests.Core;

public class HelperTests
{
    /// <summary>
    /// The unit is chosen by magnitude before rounding, which is why 999999999 becomes "1000M" and
    /// not "1B". Below a million the value is rounded to a whole number with group commas, millions
    /// keep up to two decimals and billions up to three. Trailing zeros are dropped and the sign is
    /// kept, so -2500000 gives "-2.5M".
    /// </summary>
    [Theory]
    [InlineData(999999, "999,999")]
    [InlineData(12345, "12,345")]
    [InlineData(0, "0")]
    [InlineData(-999999, "-999,999")]
    [InlineData(1000000, "1M")]
    [InlineData(-2500000, "-2.5M")]
    [InlineData(2500000, "2.5M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(999999999, "1000M")]
    [InlineData(1500000000, "1.5B")]
    [InlineData(1234567890, "1.235B")]
    [InlineData(-1000000000, "-1B")]
    [InlineData(12345.6, "12,346")]
    public void FormatNumber_cases(double value, string text) => Assert.Equal(text, GS.FormatNumber(value));

    /// <summary>
    /// The digits are read in pairs as red, green, blue, alpha, in either letter case: "FF000080"
    /// gives 255, 0, 0, 128. Text that is null, shorter than eight digits or not hexadecimal gives
    /// opaque white and logs the warning. A leading # counts as a bad digit.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 255, 0, 0, 128, false)]
    [InlineData("00ff00ff", 0, 255, 0, 255, false)]
    [InlineData("102030405060", 16, 32, 48, 64, false)]   // only the first eight count
    [InlineData("FF0000", 255, 255, 255, 255, true)]
    [InlineData("#FF000080", 255, 255, 255, 255, true)]
    [InlineData("GG000080", 255, 255, 255, 255, true)]
    [InlineData(null, 255, 255, 255, 255, true)]
    public void HexToColor_cases(string? hex, int r, int g, int b, int a, bool warns)
    {
        using var h = new SpineHarness();
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), GS.HexToColor(hex));
        Assert.Equal(warns, h.Logged(GS.HexWarning));
    }

    [Fact]
    public void PlaySFX_plays_only_known_clips_with_sound_on()
    {
        using var h = new SpineHarness();
        var audio = (NullAudioOutput)h.Services.Audio;
        // Ten clips make 0 to 9 the valid indexes, so 10 below is the first one past the end and 9
        // the last that may play.
        h.GS._Clips = Enumerable.Range(0, 10).Select(i => new AudioClip("c" + i, 8000, new short[8])).ToList();
        h.GS.isSoundOn = true;
        h.GS.PlaySFX(99);
        h.GS.PlaySFX(10);
        h.GS.PlaySFX(-1);
        Assert.Equal(0, audio.Played);
        h.GS.PlaySFX(9);
        Assert.Equal(("c9", 1), (audio.LastClip!.Name, audio.Played));
        h.GS.isSoundOn = false;
        // Clip 0 exists, so the unchanged count can only come from the sound switch.
        h.GS.PlaySFX(0);
        Assert.Equal(1, audio.Played);
    }

    [Fact]
    public void Sound_and_vibration_come_back_after_a_restart()
    {
        // A fresh folder name per run keeps preferences left by another run from deciding the
        // result.
        var folder = Path.Combine(Path.GetTempPath(), "tonk-prefs-" + Guid.NewGuid().ToString("N"));
        // The block disposes the first game before the second opens the same folder, so the second
        // can learn the setting only from what was stored there.
        using (var first = new SpineHarness(folder: folder))
        {
            Assert.True(first.GS.isSoundOn && first.GS.isVibrateOn);   // both default on
            first.GS.isSoundOn = false;
            first.App.Game.Quit();
        }
        try
        {
            // Declared inside the try, so this harness is disposed before the finally block
            // deletes its folder.
            using var second = new SpineHarness(folder: folder);
            Assert.False(second.GS.isSoundOn);
            Assert.True(second.GS.isVibrateOn);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Store_links_and_clipboard()
    {
        using var h = new SpineHarness();
        h.GS.RateApp();
        h.GS.OpenMoreGames(null);
        GS.CopyToClipboard("T-1234");
        // Rating opens the store app's own address, while the address meant for sharing, checked
        // below, is the web page for the same package id.
        Assert.Equal(new[] { "market://details?id=com.tonk.desktop", h.GS.Settings.DeveloperPageUrl }, h.Services.OpenedUrls);
        Assert.Equal("T-1234", h.Services.Clipboard);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.tonk.desktop", h.GS.getShareRateUrl);
    }

    [Fact]
    public void Without_a_browser_the_address_goes_to_the_clipboard_and_the_player_is_told()
    {
        // Win32Exception is what starting a process throws when the program cannot be found, so
        // this opener acts like a desktop without a browser.
        using var h = new SpineHarness(urlOpener: _ => throw new System.ComponentModel.Win32Exception("xdg-open: not found"));
        h.GS.RateApp();
        // the store app's address is useless without the store app: the web page is what a browser opens
        Assert.Equal(h.GS.getShareRateUrl, h.Services.Clipboard);
        // Assert.Single both requires exactly one alert and returns it. The recorded form is
        // title, bar, text, and the text ends with the address the player can paste.
        Assert.Equal(GS.NoBrowserTitle + "|" + GS.NoBrowserText + h.GS.getShareRateUrl, Assert.Single(h.Alerts));

        h.GS.OpenMoreGames(null);
        Assert.Equal(h.GS.Settings.DeveloperPageUrl, h.Services.Clipboard);
        Assert.Equal(2, h.Alerts.Count);

        Assert.False(h.GS.OpenAddress("file:///etc/passwd")); // refused before any opener: nothing to tell the player
        Assert.Equal(2, h.Alerts.Count);
    }

    [Fact]
    public void Shuffles_keep_every_element()
    {
        // A shuffle may by chance return the starting order. The fixed seed keeps the NotEqual
        // check below from failing now and then.
        using var h = new SpineHarness(new ClientSettings { RandomSeed = 7 });
        var list = Enumerable.Range(0, 52).ToList();
        h.GS.ShuffleList(list);
        Assert.NotEqual(Enumerable.Range(0, 52), list);
        // Sorting before comparing shows that no element was lost or doubled, whatever order the
        // shuffle gave.
        Assert.Equal(Enumerable.Range(0, 52), list.Order());
        var array = new[] { "a", "b", "c" };
        h.GS.ShuffleArray(array);
        // Three elements come back in their starting order once in six shuffles, so only the
        // contents are checked here.
        Assert.Equal(new[] { "a", "b", "c" }, array.Order());
    }

    [Fact]
    public void Teardown_clears_the_single_instances_and_the_broadcast()
    {
        // No using here: Dispose is the step under test, and the static members are inspected
        // after it.
        var h = new SpineHarness();
        var names = new List<string>();
        GS.OnOpenUI += names.Add;
        GS.OpenScreenUI("DashboardUI");
        Assert.Equal(new[] { "DashboardUI" }, names);
        Assert.Same(h.GS, GS.Inst);
        Assert.Same(h.Handler, SocketHandler.Inst);
        h.Dispose();
        Assert.Null(GS.Inst);
        Assert.Null(SocketHandler.Inst);
        GS.OpenScreenUI("Play");
        Assert.Single(names);   // a torn-down game keeps no listeners
    }

    [Fact]
    public void The_stock_is_rebuilt_to_all_52_cards()
    {
        using var h = new SpineHarness();
        h.GS.ShuffleCardAssign();
        Assert.Equal(52, h.GS.totalCards.Count);
        // Taking a card removes it from the stock. The second request for "k-13" therefore returns
        // a card object with a null name, logs the miss and removes nothing, which leaves 51.
        Assert.Equal("k-13", h.GS.getCardFromDeck("k-13").card_name);
        Assert.Null(h.GS.getCardFromDeck("k-13").card_name);
        Assert.True(h.Logged("================CARD NOT FOUNDk-13"));
        Assert.Equal(51, h.GS.totalCards.Count);
        // Rebuilding starts from an empty stock: 51 cards become 52 again, not 103.
        h.GS.ShuffleCardAssign();
        Assert.Equal(52, h.GS.totalCards.Count);
    }
}

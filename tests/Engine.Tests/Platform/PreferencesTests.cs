/*
 * Checks that preferences persist in a JSON file and survive damage to it. Most tests write
 * through one Preferences object or by hand, then open a second one on the same path, so the
 * values read come from disk and not from memory. xUnit creates a new instance of the class for
 * each test, which gives each its own folder, and Dispose removes it afterwards.
 */
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tonk-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // The folder may not exist, as when the permission test returns early on Windows, so a
        // missing one is accepted.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private Preferences Open(Log? log = null) => new(FilePath, log ?? new Log { ToConsole = false });

    [Fact]
    public void Values_survive_a_restart_of_the_game()
    {
        using (var host = new HeadlessHost(new HeadlessOptions { ProfileFolder = _dir }))
        {
            var p = host.Services.Preferences;
            p.SetInt("takenHint", 2);
            p.SetString("session", "guest");
            p.SetFloat("volume", 0.25f);
            host.RunFrames(1); // saved at the end of the frame
            // Checked before the host is disposed, so the save is the frame's work and not the
            // shutdown's.
            Assert.False(p.IsDirty);
        }
        using (var host = new HeadlessHost(new HeadlessOptions { ProfileFolder = _dir }))
        {
            var p = host.Services.Preferences;
            Assert.Equal(2, p.GetInt("takenHint"));
            Assert.Equal("guest", p.GetString("session"));
            Assert.Equal(0.25f, p.GetFloat("volume"));
            Assert.Equal(7, p.GetInt("missing", 7));
            Assert.Equal(0, p.GetInt("session")); // a string is not an int
            p.DeleteKey("session");
            Assert.False(p.HasKey("session"));
            p.DeleteAll();
            Assert.Empty(p.Keys);
        }
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only()
    {
        // Unix file modes cannot be read on Windows.
        if (OperatingSystem.IsWindows()) return;
        var p = Open();
        p.SetString("google_token", "signed-token");
        Assert.True(p.Save());
        // Exact equality means that any right for group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_torn_write_leaves_the_previous_file_in_force()
    {
        var p = Open();
        p.SetInt("rate", 1);
        Assert.True(p.Save());
        // A crash mid-save leaves a half-written temp file beside the real one.
        File.WriteAllText(FilePath + ".tmp", "{\"rate\": {\"int\": 2");
        var reopened = Open();
        // The leftover holds 2 and the real file 1, so a 1 shows which was read; opening also
        // removes the leftover.
        Assert.Equal(1, reopened.GetInt("rate"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_damaged_file_loads_empty_with_a_warning_and_is_kept_aside()
    {
        // The file is written before any Preferences exists, so the folder has to be made by hand.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"rate\": {\"int\": 2"); // truncated
        var log = new Log { ToConsole = false };
        var p = Open(log);
        Assert.False(p.HasKey("rate"));
        Assert.Contains(log.Lines(), l => l.Level == LogLevel.Warning && l.Message.Contains("damaged"));
        Assert.True(File.Exists(FilePath + ".corrupt"));
        // After the damaged file is set aside, the store has to work normally again, with a save
        // that reloads.
        p.SetInt("rate", 3);
        Assert.True(p.Save());
        Assert.Equal(3, Open().GetInt("rate"));
    }

    [Fact]
    public void Unicode_and_odd_keys_round_trip()
    {
        var p = Open();
        // The quotes in the key need escaping in JSON, and the value adds non-ASCII letters and
        // angle brackets.
        p.SetString("name \"quoted\"", "Zoë ♠ <color=red>");
        p.Save();
        Assert.Equal("Zoë ♠ <color=red>", Open().GetString("name \"quoted\""));
    }
}

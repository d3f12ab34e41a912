/*
 * Plays autoplay rounds against a live embedded server, once per window size, and saves pictures
 * of chosen table states. The test starts one server with a shortened pace, then runs the window
 * host twice; the setup callback builds the game, attaches autoplay and adds a ShotWatcher node.
 * From then on the watcher drives the run: its frame method tests the wanted states, saves and
 * removes those that have shown, and asks the host to quit. When the host returns, whatever is
 * left in Wanted counts as missing, and the test fails after both sizes have run, so one bad size
 * doesn't hide the other.
 */
using Engine;
using Engine.Raylib;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Client.Art;
using Tonk.Client.Core;
using Tonk.Client.Seats;
using Tonk.Client.Seats.Result;
using Tonk.Client.Table;
using Tonk.Client.Table.Autoplay;
using Tonk.EndToEnd.Tests.Fixtures;
using Tonk.Server.Tables;

namespace Tonk.EndToEnd.Tests.Table;

/// <summary>Runs only when TONK_TABLE_SHOTS names a folder (and a display is there): it needs a window.</summary>
public sealed class ShotsFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit reads Skip from the attribute, so the decision falls before the test body runs; an
    /// empty variable counts as unset.
    /// </summary>
    public ShotsFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TONK_TABLE_SHOTS")))
            Skip = "set TONK_TABLE_SHOTS to a folder (under a display) to take the table's screenshots";
    }
}

/// <summary>
/// Plays real rounds in the window host (autoplay against the embedded server and its bots) and saves a
/// picture the moment each wanted table state shows: the countdown, a knock label, a won result and a
/// lost one with a penalty, at 1280×720 and 1920×1080.
/// </summary>
public class TableScreenshotTests
{
    /// <summary>
    /// CountdownSeconds goes with the "Game Starting in 3" text that the countdown picture waits
    /// for, so change the two together.
    /// </summary>
    private static GameSettings Pacing() => new()
    {
        CountdownSeconds = 3, DealDelaySeconds = 2, RevealSeconds = 1.5, EndEventSeconds = 2.5, NextRoundSeconds = 4,
        BotWaitSeconds = 0.5, BotThinkSeconds = 0.4, TurnSeconds = 20,
    };

    [ShotsFact]
    public async Task Table_states_in_the_window()
    {
        var dir = Environment.GetEnvironmentVariable("TONK_TABLE_SHOTS")!;
        Directory.CreateDirectory(dir);
        var pacing = Pacing();
        await using var server = await LiveServer.StartAsync(o =>
        {
            o.Config.RST = 3;
            o.Config.NRT = 3;
            o.Config.STT = 20;
            o.ConfigureServices = s => s.AddSingleton(pacing);
        });
        var missing = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            // Assigned inside the setup callback but read after Run returns, hence the nullable
            // local outside the lambda.
            ShotWatcher? watcher = null;
            // A new profile folder per size keeps the second run from starting with what the first
            // one stored.
            var profile = Path.Combine(Path.GetTempPath(), "tonk-shots-" + Guid.NewGuid().ToString("N"));
            // Uncapped, so each frame's time is what update, drawing and presenting really cost here.
            RaylibHost.Run(new RaylibHostOptions { Width = w, Height = h, Audio = false, TargetFps = 0 }, host =>
            {
                var services = new Engine.Platform.HostServices(new Engine.Platform.HostServicesOptions
                {
                    ProfileFolder = profile, Window = host.Window, LogToConsole = false,
                });
                var game = new Game(services);
                game.Assets.AddFont("sans", Fonts.Regular, makeDefault: true);
                game.Assets.AddFont("bold", Fonts.Bold);
                ArtLibrary.Register(ArtLibrary.Generate(), (key, texture) => game.Assets.AddTexture(key, texture));
                var app = ClientApp.Start(game, new ClientSettings
                {
                    ChooseServer = ClientSettings.Everywhere(server.BaseAddress.ToString()),
                    AesKey = server.AesKey, AesIv = server.AesIv, Encrypt = server.Encrypt,
                });
                AutoplaySession.Attach(app, new AutoplayOptions { ThinkSeconds = 0.7f }, TextWriter.Null);
                watcher = app.Root.AddChild("ShotWatcher").Add<ShotWatcher>();
                watcher.Renderer = host.Renderer;
                watcher.Folder = dir;
                watcher.Suffix = $"{w}x{h}";
                return game;
            });
            // Saved states have been removed from Wanted, so the remaining keys are the failures,
            // for example "knock-label@1280".
            missing.AddRange(watcher!.Wanted.Keys.Select(k => k + "@" + w));
            File.WriteAllText(Path.Combine(dir, $"frames-{w}x{h}.txt"), watcher.FrameSummary() + "\n");
        }
        Assert.True(missing.Count == 0, "never shown: " + string.Join(", ", missing));
    }

    /// <summary>Saves the presented frame a little after each wanted state first shows, then quits.</summary>
    private sealed class ShotWatcher : Behaviour
    {
        public FrameRenderer Renderer = null!;
        public string Folder = "", Suffix = "";
        /// <summary>
        /// Keys become file names and values are polled until they first hold. The alpha tests hold
        /// a result back until its background has all but finished fading in. A loss without a
        /// penalty on the local player (-1) doesn't satisfy the penalty picture, so play goes on
        /// until a fitting round comes.
        /// </summary>
        public readonly Dictionary<string, Func<bool>> Wanted = new()
        {
            ["countdown"] = () => PlayUI.Inst is { IsShown: true } t && t._Players.Count >= 3 && t.waitingLbl.Content.StartsWith("Game Starting in 3"),
            ["knock-label"] = () => PlayUI.Inst?.TempCardParent.FindAllInChildren<TurnLabel>().Any(l => l.Index == PlayUI.LabelKnock && l.Node.Scale.X > 1.6f) == true,
            ["result-win"] = () => WinUI.Inst is { LocalWon: true } w && w._blurBG.Alpha > 0.99f,
            ["result-loss-penalty"] = () => WinUI.Inst is { LocalWon: false } w && w._blurBG.Alpha > 0.99f
                && w.gameUsers.Any(s => s.isLocalUser && s.Penalty != -1),
            ["round"] = () => PlayUI.Inst is { } t && t._spreadLists.Count >= 2 && t.UserCards.Count > 0 && WinUI.Inst is null,
        };
        private readonly Dictionary<string, double> _seenAt = new();
        private readonly List<float> _frameMs = new();

        public string FrameSummary()
        {
            if (_frameMs.Count == 0) return "no table frames";
            var s = _frameMs.OrderBy(x => x).ToList();
            // With 200 frames the median is s[100], the upper of the two middle values, and p99 is
            // s[198]. The p99 index stays below Count, so a single frame works too.
            return $"{s.Count} table frames: median {s[s.Count / 2]:0.00} ms, p99 {s[(int)(s.Count * 0.99)]:0.00} ms, max {s[^1]:0.00} ms";
        }

        protected override void OnFrame()
        {
            double now = Clock.UnscaledTime;
            // The first five seconds are left out, so start-up cost doesn't distort the figures.
            if (PlayUI.Inst is { IsShown: true } && now > 5) _frameMs.Add(Clock.UnscaledDeltaTime * 1000);
            // Iterates over a copy because saved entries are removed from Wanted inside the loop.
            foreach (var (name, shown) in Wanted.ToList())
            {
                if (!_seenAt.ContainsKey(name))
                {
                    // Records the first sighting and leaves the saving to a later frame. The
                    // condition isn't tested again, so the delay must be shorter than the state
                    // lasts.
                    if (shown()) _seenAt[name] = now;
                    continue;
                }
                // A moment later the presented picture shows the state (a laid spread has landed).
                if (now - _seenAt[name] < (name == "round" ? 1.2 : 0.05)) continue;
                Renderer.TrySave(Path.Combine(Folder, $"{name}-{Suffix}.png"), out _);
                Wanted.Remove(name);
            }
            // After 420 seconds the run gives up, and the states still wanted are reported by the
            // test.
            if (Wanted.Count == 0 || now > 420) Services.Quit();
        }
    }
}

using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Tonk.Client.Core;

namespace Tonk.EndToEnd.Tests.Fixtures;

/// <summary>
/// The real client, headless, talking to a <see cref="LiveServer"/> over real sockets. Frames are
/// paced against the wall clock (each frame covers <see cref="GameSecondsPerFrame"/> of game time and
/// sleeps a little), so real-time waits pass quickly but the network still has time to answer.
/// </summary>
public sealed class HeadlessClient : IDisposable
{
    public const float GameSecondsPerFrame = 0.05f;
    private static readonly TimeSpan RealPerFrame = TimeSpan.FromMilliseconds(10);

    public HeadlessHost Host { get; }
    public ClientApp App { get; }
    public GS GS => App.GS;
    public SocketHandler Socket => App.SocketHandler;
    /// <summary>Every server message the dispatcher saw, in order.</summary>
    public List<JsonObject> Received { get; } = new();

    /// <param name="fullClient">Run every screen installer (login, dashboard, table ...); otherwise the bare spine.</param>
    public HeadlessClient(LiveServer server, bool fullClient = false, Func<ClientSettings, ClientSettings>? settings = null,
        string? profileFolder = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameStep = GameSecondsPerFrame, ProfileFolder = profileFolder });
        var s = new ClientSettings
        {
            ChooseServer = ClientSettings.Everywhere(server.BaseAddress.ToString()),
            AesKey = server.AesKey,
            AesIv = server.AesIv,
            Encrypt = server.Encrypt,
        };
        if (settings is not null) s = settings(s);
        App = ClientApp.Start(Host.Game, s, new ClientAppOptions { DiscoverInstallers = fullClient });
        App.GS.Router.OnEveryMessage(null, m => Received.Add(m.ToJson()));
    }

    /// <summary>Steps frames until the condition holds or the real-time limit passes.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        Host.Game.Enter();
        var clock = Stopwatch.StartNew();
        var max = limit ?? TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (clock.Elapsed > max) return false;
            Host.Step();
            Thread.Sleep(RealPerFrame);
        }
        return true;
    }

    /// <summary>Steps frames covering this much game time.</summary>
    public void RunGameSeconds(float seconds)
    {
        Host.Game.Enter();
        int frames = (int)MathF.Ceiling(seconds / GameSecondsPerFrame);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(RealPerFrame);
        }
    }

    public int CountReceived(string code) => Received.Count(m => JsonRead.String(m, "en", "") == code);

    public void Dispose()
    {
        App.TearDown();
        Host.Dispose();
    }
}

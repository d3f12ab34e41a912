using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tonk.Protocol;

namespace Tonk.Bench.Server;

/// <summary>
/// The standalone server under three hostile clients at once, measured from outside its process:
/// a client that stops reading while sending 400 large requests, 300 sockets sending one near-limit frame each,
/// and a seated client flooding its table with spreads. Meanwhile a control guest joins and leaves a table over
/// and over; its join times (STAJ to GT) and the server's resident memory are what the run reports.
/// </summary>
internal static class HostileRun
{
    public static async Task<string> RunAsync(int frameSockets = 300, int frameChars = 990_000, int largeRequests = 400, int largeChars = 700_000)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tonk-hostile-" + Guid.NewGuid().ToString("N"));
        await using var server = await ServerProcess.StartAsync(dir, "http://127.0.0.1:0", "--Tonk:Game:BotWaitSeconds=1000000");
        var idleMb = server.ResidentMb();
        var peakMb = idleMb;
        var joins = new ConcurrentBag<double>();
        using var stop = new CancellationTokenSource();

        var memory = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                peakMb = Math.Max(peakMb, server.ResidentMb());
                await Task.Delay(100);
            }
        });

        await using var control = new BenchPlayer(server.BaseAddress);
        await control.LoginAsync("hostile-control");
        var joining = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                joins.Add(await control.JoinAsync());
                await control.LeaveAsync();
                await Task.Delay(50);
            }
        });

        // 1. stops reading, sends large requests with an unknown code
        var deaf = await RawSocket.ConnectAsync(server.BaseAddress);
        var deafRun = Task.Run(async () =>
        {
            for (var i = 0; i < largeRequests; i++) await deaf.SendEventAsync("req", largeChars, "UNKNOWNCODE");
        });

        // 2. many sockets, one near-limit heartbeat frame each
        var sockets = new List<RawSocket>();
        var framesRun = Task.Run(async () =>
        {
            for (var i = 0; i < frameSockets; i++)
            {
                var s = await RawSocket.ConnectAsync(server.BaseAddress);
                lock (sockets) sockets.Add(s);
                await s.SendEventAsync("hb", frameChars);
            }
        });

        // 3. a seated player floods its table
        await using var flooder = new BenchPlayer(server.BaseAddress);
        await flooder.LoginAsync("hostile-flooder");
        await flooder.JoinAsync("t500");
        var floodRun = Task.Run(() =>
        {
            var big = new JsonArray(Enumerable.Range(0, 30_000).Select(_ => (JsonNode)"S-1").ToArray());
            for (var i = 0; i < 300; i++) flooder.Send(EventCodes.Spread, new JsonObject { ["meld"] = big.DeepClone() });
            for (var i = 0; i < 3000; i++) flooder.Send(EventCodes.Spread, new JsonObject { ["meld"] = new JsonArray("S-1", "S-2", "S-3") });
        });

        var clock = Stopwatch.StartNew();
        await Task.WhenAll(deafRun, framesRun, floodRun);
        var attackSeconds = clock.Elapsed.TotalSeconds;
        await Task.Delay(3000); // the server works off what it was sent
        var underAttackMb = server.ResidentMb();
        await deaf.DisposeAsync();
        foreach (var s in sockets) await s.DisposeAsync();
        await Task.Delay(3000);
        var afterMb = server.ResidentMb();
        stop.Cancel();
        await Task.WhenAll(joining, memory);
        try { Directory.Delete(dir, true); } catch (IOException) { }

        return $"hostile run: {largeRequests} x {largeChars:N0}-char requests from a client that never reads, " +
               $"{frameSockets} sockets x one {frameChars:N0}-char frame, 300 x 240 KB + 3000 small spreads from a seated client\n" +
               $"  attacks sent in {attackSeconds:F1} s\n" +
               $"  control guest's join (STAJ to GT) throughout: {Percentiles.Of(joins)}\n" +
               $"  server resident memory: idle {idleMb:F0} MB, peak {peakMb:F0} MB, 3 s after the attacks {underAttackMb:F0} MB, " +
               $"3 s after their sockets closed {afterMb:F0} MB\n" +
               $"  flooder refusals answered: {flooder.Refusals}";
    }
}

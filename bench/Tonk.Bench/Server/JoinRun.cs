namespace Tonk.Bench.Server;

/// <summary>200 guests on the standalone server joining a table and leaving it again, over and over; each join timed from "STAJ" to "GT".</summary>
internal static class JoinRun
{
    public static async Task<string> RunAsync(LoadSplit split, int clients = 200, int seconds = 20)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tonk-joins-" + Guid.NewGuid().ToString("N"));
        List<double> times;
        var load = Window.WindowFrameCommand.LoadAverage();
        await using (var server = await ServerProcess.StartPinnedAsync(split.ServerCpus, dir, "http://127.0.0.1:0", "--Tonk:Game:BotWaitSeconds=1000000"))
        {
            using (var players = SocketIo.PinnedProcess.Self(split.LoadCpus, "--load-client", "joins", server.BaseAddress.ToString(),
                       clients.ToString(System.Globalization.CultureInfo.InvariantCulture), seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                times = LoadSplit.Parse(players.WaitFor("joins:", TimeSpan.FromSeconds(seconds + 120)));
                players.WaitFor("done");
            }
            await server.StopAsync(TimeSpan.FromSeconds(30));
        }
        Accounts.Remove(dir);
        return $"joins: {clients} guests joining and leaving for {seconds} s (first 2 s not counted)\n" +
               $"  {split}; load average {load} -> {Window.WindowFrameCommand.LoadAverage()}\n" +
               $"  STAJ to GT: {Percentiles.Of(times)}";
    }
}

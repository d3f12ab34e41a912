using Microsoft.Extensions.DependencyInjection;
using Tonk.Client.Table;
using Tonk.Client.Table.Autoplay;
using Tonk.EndToEnd.Tests.Fixtures;
using Tonk.Server.Tables;

namespace Tonk.EndToEnd.Tests.Table;

/// <summary>
/// The whole client, headless, with its local seat played by the autoplay bot against the real server
/// and its bots, round after round. The server's pacing is shortened so a round takes a few seconds.
/// One class per variant, so the four runs go side by side.
/// </summary>
public abstract class AutoplayTests
{
    private static GameSettings FastPacing() => new()
    {
        CountdownSeconds = 0.3, DealDelaySeconds = 0.2, DealSecondsPerCard = 0.02, RevealSeconds = 0.3,
        EndEventSeconds = 0.3, NextRoundSeconds = 0.4, BotWaitSeconds = 0.1, BotThinkSeconds = 0.05, TurnSeconds = 20,
    };

    protected async Task Autoplay_finishes_every_round_with_the_servers_chips(bool noKnock, bool sevenCards, int rounds)
    {
        var pacing = FastPacing();
        await using var server = await LiveServer.StartAsync(o =>
        {
            o.Config.RST = 1;
            o.Config.NRT = 1;
            o.Config.STT = 20;
            o.ConfigureServices = s => s.AddSingleton(pacing);
        });
        using var client = new HeadlessClient(server, fullClient: true);
        var output = new StringWriter();
        var session = AutoplaySession.Attach(client.App,
            new AutoplayOptions { Rounds = rounds, NoKnock = noKnock, SevenCards = sevenCards, ThinkSeconds = 0.1f, StallSeconds = 120 }, output);

        bool done = client.RunUntil(() => session.Finished, TimeSpan.FromSeconds(40 + rounds * 12));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(done, "the session did not finish:\n" + output);
        Assert.True(session.ExitCode == 0, session.Failure + "\n" + output);
        Assert.Equal(rounds, lines.Length);
        for (int i = 0; i < rounds; i++)
            Assert.Matches($"^round {i + 1} (knock|tonk|tonkout|autowin|void) winner=\\S+ pot=\\d+ chips=\\d+$", lines[i]);
        if (noKnock) Assert.DoesNotContain(lines, l => l.Contains(" knock "));
        Assert.Equal(0, client.GS.DispatchFaults);

        // The chips the client ends with are the server's balance (level-up bonuses arrive after the round's line).
        var me = await server.Server!.Accounts.GetAsync(client.GS.myProfile._id);
        Assert.NotNull(me);
        Assert.True(me!.Chips >= (long)session.Log.Rounds[^1].Chips);
        client.RunUntil(() => (long)client.GS.myProfile.userchips == me.Chips, TimeSpan.FromSeconds(5));
        Assert.Equal(me.Chips, (long)client.GS.myProfile.userchips);
        Assert.False(PlayUI.Inst!.IsShown, "the client left the table");
    }
}

public sealed class AutoplayClassicFiveCardTests : AutoplayTests
{
    [Fact] public Task Twenty_rounds() => Autoplay_finishes_every_round_with_the_servers_chips(false, false, 20);
}

public sealed class AutoplayClassicSevenCardTests : AutoplayTests
{
    [Fact] public Task Twenty_rounds() => Autoplay_finishes_every_round_with_the_servers_chips(false, true, 20);
}

public sealed class AutoplayNoKnockFiveCardTests : AutoplayTests
{
    [Fact] public Task Twenty_rounds() => Autoplay_finishes_every_round_with_the_servers_chips(true, false, 20);
}

public sealed class AutoplayNoKnockSevenCardTests : AutoplayTests
{
    [Fact] public Task Twenty_rounds() => Autoplay_finishes_every_round_with_the_servers_chips(true, true, 20);
}

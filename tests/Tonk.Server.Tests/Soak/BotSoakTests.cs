/*
 * Plays at least 1000 bot rounds on 24 tables and then checks the chip ledger as a whole, per pot
 * and per bot. The pot check stops short of each table's current round, which may still be
 * unfinished.
 */
using Tonk.Rules.Round;
using Tonk.Server.Accounts;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Soak;

public class BotSoakTests
{
    [Fact]
    public async Task A_thousand_bot_rounds_through_the_table_actors_balance_the_chip_ledger()
    {
        using var h = new TableHarness(s => s.KeepBotOnlyTables = true);
        var variants = new[] { (GameMode.Classic, 5), (GameMode.NoKnock, 5), (GameMode.Classic, 7), (GameMode.NoKnock, 7) };
        var types = h.Settings.TableTypes;
        var bots = 0;
        for (var i = 0; i < 24; i++)
        {
            // Cycling four variants against three table types gives 12 combinations, each used
            // twice in 24 tables. Eight tables get 2 bots and sixteen get 3, so 64 bots play.
            var (mode, size) = variants[i % variants.Length];
            var table = await h.Lobby.OpenBotTableAsync(mode, size, types[i % 3]);
            var seats = i % 3 == 0 ? 2 : 3;
            for (var s = 0; s < seats; s++) Assert.True(await table.AddBotAsync());
            bots += seats;
        }

        for (var steps = 0; h.Metrics.Rounds < 1000; steps++)
        {
            // The step limit turns stalled tables into a failure instead of an endless loop.
            Assert.True(steps < 20_000, $"only {h.Metrics.Rounds} rounds finished");
            await h.RunAsync(0.5, step: 0.5);
        }

        Assert.Empty(h.Log.Problems);
        Assert.Equal(0, await h.Store.LedgerSumAsync());
        // every finished round's pot paid out exactly what it took in
        foreach (var table in h.Lobby.Tables)
            for (var n = 1; n < table.RoundNumber; n++)
                Assert.Equal(0, await h.Store.LedgerBalanceAsync($"pot:{table.Id}:{n}"));
        // and each bot's balance is what its own ledger rows say
        for (var b = 0; b < bots; b++)
        {
            // Bot ids are looked up as one run across the tables, from "bot-0" to "bot-63".
            var bot = await h.Store.GetAsync("bot-" + b);
            Assert.NotNull(bot);
            Assert.Equal(bot.Chips, await h.Store.LedgerBalanceAsync(bot.Id));
        }
    }
}

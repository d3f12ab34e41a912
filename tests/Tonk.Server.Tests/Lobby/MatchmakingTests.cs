/*
 * Starts many joins, private tables or code claims at the same moment with Task.WhenAll and checks
 * what is left once they have settled. The first two tests call the lobby directly, wait for
 * WhenIdleAsync and then read the players' channels; the last one talks to a private code grain
 * itself. Who gets which table or code depends on timing, so the checks state what must hold in
 * any order.
 */
using System.Text.Json.Nodes;
using Tonk.Protocol;
using Tonk.Rules.Cards;
using Tonk.Server.Lobby.Matchmaking;
using Tonk.Server.Tests.Tables;

namespace Tonk.Server.Tests.Lobby;

/// <summary>Joins that arrive together: seats, kinds of table and private codes stay consistent.</summary>
public class MatchmakingTests
{
    /// <summary>Draws from the first few values only, so codes and table ids collide often.</summary>
    private sealed class NarrowRandom(int width) : IRandomSource
    {
        /// <summary>
        /// The fixed seed repeats the same sequence of draws on each run. Random is not
        /// thread-safe, hence the lock around it when tables are made in parallel.
        /// </summary>
        private readonly Random _random = new(11);
        public int Next(int maxExclusive)
        {
            // With width 2, Next(32) gives 0 or 1. A smaller maxExclusive still wins, so the
            // result stays in the caller's range.
            lock (_random) return _random.Next(Math.Min(width, maxExclusive));
        }
    }

    private static JsonObject Join(string type, string gameType = "classic") => new() { ["_id"] = type, ["gameType"] = gameType };

    private static string TableOf(TestPlayer p) => p.Channel.Last(EventCodes.GameTable)!.Body["_id"]!.GetValue<string>();

    [Fact]
    public async Task Players_joining_at_once_each_get_one_seat_no_table_overfills_and_each_kind_of_table_keeps_its_own_players()
    {
        using var h = new TableHarness();
        var players = new List<(TestPlayer Player, string Type, string Game)>();
        // Gives four kinds of table at once: 4 players each for t500 classic and t500 noKnock, 8
        // each for t100 classic and t100 noKnock. 20,000 chips cover either stake, so no join may
        // fail for money.
        for (var i = 0; i < 24; i++)
            players.Add((await h.NewPlayerAsync("p" + i, 20_000), i % 3 == 0 ? "t500" : "t100", i % 2 == 0 ? "classic" : "noKnock"));

        await Task.WhenAll(players.Select(p => h.Lobby.StartAndJoinAsync(p.Player.Channel, Join(p.Type, p.Game))));
        // Work started by the joins may outlast the calls, so the messages and counts are read
        // after it has ended.
        await h.Lobby.WhenIdleAsync();

        foreach (var (p, _, _) in players)
        {
            Assert.Equal(1, p.Channel.Count(EventCodes.GameTable));
            Assert.DoesNotContain(p.Channel.Messages, m => m.IsError);
        }
        foreach (var table in players.GroupBy(p => TableOf(p.Player)))
        {
            Assert.InRange(table.Count(), 1, h.Settings.SeatsPerTable);
            // A table that mixed two stakes or two modes would show more than one distinct pair
            // here.
            Assert.Single(table.Select(p => (p.Type, p.Game)).Distinct());
        }
        var lists = (await h.Lobby.TableTypesMessageAsync())["lists"]!.AsArray();
        int Seated(string type) => lists.Single(l => l!["_id"]!.GetValue<string>() == type)!["cap"]!.GetValue<int>();
        // The list counts a stake's seats over both modes: 16 for t100 and 8 for t500.
        Assert.Equal(players.Count(p => p.Type == "t100"), Seated("t100"));
        Assert.Equal(players.Count(p => p.Type == "t500"), Seated("t500"));
    }

    [Fact]
    public async Task Private_tables_made_at_once_get_distinct_codes_and_each_code_leads_to_its_own_table()
    {
        using var h = new TableHarness(s => s.PrivateCodeLength = 5, random: new NarrowRandom(2));
        var makers = new List<TestPlayer>();
        for (var i = 0; i < 12; i++) makers.Add(await h.NewPlayerAsync("maker" + i));

        await Task.WhenAll(makers.Select(m => h.Lobby.MakePrivateAsync(m.Channel, new JsonObject { ["bv"] = 100, ["gameType"] = "classic" })));
        await h.Lobby.WhenIdleAsync();

        var codes = makers.Select(m => m.Channel.Last(EventCodes.GameTable)!.Body["ptc"]!.GetValue<string>()).ToList();
        Assert.Equal(makers.Count, codes.Distinct().Count());
        // Table ids come under the same pressure as codes, so a repeated id would put two makers
        // at one table.
        Assert.Equal(makers.Count, makers.Select(TableOf).Distinct().Count());
        for (var i = 0; i < makers.Count; i++)
        {
            var guest = await h.NewPlayerAsync("guest" + i);
            await h.SendAsync(guest, EventCodes.JoinPrivateTable, new JsonObject { ["code"] = codes[i].ToLowerInvariant() });
            Assert.Equal(TableOf(makers[i]), TableOf(guest));
        }
    }

    [Fact]
    public async Task A_private_code_belongs_to_one_table_however_many_claim_it_and_is_free_again_once_that_table_lets_go()
    {
        using var h = new TableHarness();
        var code = h.Grains.GetGrain<IPrivateCodeGrain>("ZZZZZZ");
        var claims = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => code.Claim("P" + i)));
        Assert.Equal(1, claims.Count(c => c));
        // WhenAll keeps the order of its tasks, so the index of the one true result is also the
        // number in the claimer's name: true at index 7 means "P7".
        var holder = "P" + Array.IndexOf(claims, true);
        Assert.Equal(holder, await code.Table());

        await code.Release("P-other"); // only the holder lets go
        Assert.False(await code.Claim("P-new"));
        await code.Release(holder);
        Assert.True(await code.Claim("P-new"));
    }
}

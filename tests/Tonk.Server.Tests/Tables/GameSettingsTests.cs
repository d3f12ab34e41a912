/*
 * Checks how GameSettings.From combines three sources: built-in defaults, the Tonk:Game
 * configuration section and the client timings in ServerOptions.Config.
 */
using Microsoft.Extensions.Configuration;
using Tonk.Server.Hosting;
using Tonk.Server.Tables;

namespace Tonk.Server.Tests.Tables;

public class GameSettingsTests
{
    [Fact]
    public void The_game_section_overrides_defaults_a_table_list_replaces_them_and_the_client_timings_win()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Tonk:Game:BotWaitSeconds"] = "9",
            ["Tonk:Game:TurnSeconds"] = "99",
            ["Tonk:Game:TableTypes:0:Id"] = "x1",
            ["Tonk:Game:TableTypes:0:Name"] = "Only",
            ["Tonk:Game:TableTypes:0:Boot"] = "250",
            ["Tonk:Game:TableTypes:0:Level"] = "1",
            ["Tonk:Game:TableTypes:0:CircleColor"] = "FFFFFFFF",
            ["Tonk:Game:TableTypes:0:TitleColor"] = "000000FF",
        }).Build();
        var options = new ServerOptions();
        // Conflicts on purpose with the 99 seconds configured above; the client's value of 20 must
        // win, so that both sides count the same turn time.
        options.Config.STT = 20;

        var settings = GameSettings.From(config, options);

        Assert.Equal(9, settings.BotWaitSeconds);
        Assert.Equal(20, settings.TurnSeconds);
        Assert.Equal(options.Config.RST, settings.CountdownSeconds);
        // Single proves that the configured list replaces the default table types; had it been
        // merged with them, more than one would be here.
        var only = Assert.Single(settings.TableTypes);
        Assert.Equal(("x1", 250L), (only.Id, only.Boot));
        // Without any configuration the six default table types apply.
        Assert.Equal(6, GameSettings.From(null, options).TableTypes.Length);
    }
}

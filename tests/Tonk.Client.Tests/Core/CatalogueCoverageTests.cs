using Engine.Platform;
using Tonk.Client.Core;
using Tonk.Client.Core.Login;
using Tonk.Client.Tests.Login;
using Tonk.Protocol;
using Tonk.Protocol.Messages;

namespace Tonk.Client.Tests.Core;

public class CatalogueCoverageTests
{
    /// <summary>
    /// Server codes nothing takes: "DS" by design, the others until their screens subscribe (an area
    /// that handles a code takes it off this list).
    /// </summary>
    private static readonly HashSet<string> Ignored = new() { EventCodes.NoAction };

    /// <summary>
    /// Server codes read from raw JSON because their area has no record yet. An area that adds the
    /// record takes its codes off this list.
    /// </summary>
    private static readonly HashSet<string> NoRecordYet = new()
    {
    };

    /// <summary>Every code the server sends the client.</summary>
    private static readonly string[] ServerCodes =
    {
        "GL", "GT", "JT", "LT", "RTS", "CBV", "SDC", "UTS", "PPC", "PTC", "TCD", "TUT", "SPRD", "HIT", "KOG", "TONK", "TONKOUT",
        "AW", "WD", "COR", "MP", "LB", "topDashboardUsers", "OBL", "BL", "RBL", "BUL", "ABR", "IPR", "ITF", "RML", "GTL", "UC",
        "LVLUP", "CS", "DeckStore", "myQuests", "HP", "DTOC", "VB", "CACHB", "MMOF", "DS", "CTB", "SPD",
    };

    [Fact]
    public void Every_code_of_the_catalogue_is_handled_or_explicitly_ignored()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tonk-catalogue-" + Guid.NewGuid().ToString("N"));
        var services = new HostServices(new HostServicesOptions { ProfileFolder = folder, LogToConsole = false });
        LoginInstaller.EndpointFactory = _ => new FakeSignIn();
        var app = ClientApp.Create(services, SpineHarness.Settings(), new ClientAppOptions { Http = new FakeHttp(services.MainThread) });
        try
        {
            app.Game.Frame(0.05f);
            var unhandled = MessageCatalog.ServerMessages.Select(t => t.Code)
                .Where(code => !Ignored.Contains(code) && !app.GS.IsHandled(code)).ToList();
            Assert.Empty(unhandled);
            // The list stays honest: a code that is handled now comes off it.
            Assert.Empty(Ignored.Where(code => code != EventCodes.NoAction && app.GS.IsHandled(code)));
        }
        finally
        {
            app.TearDown();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Every_server_code_has_a_record_or_waits_on_the_list()
    {
        Assert.Empty(ServerCodes.Where(c => MessageCatalog.ServerMessage(c) is null && !NoRecordYet.Contains(c)));
        Assert.Empty(NoRecordYet.Where(c => MessageCatalog.ServerMessage(c) is not null));
    }
}

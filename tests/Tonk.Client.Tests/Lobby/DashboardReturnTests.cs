/*
 * Checks that the dashboard's header and footer return to their exact places after a table is
 * opened from the list, left, and the list is closed.
 */
using Tonk.Client.Core;
using Tonk.Client.Lobby;
using Tonk.Client.Tests.Core;
using Tonk.Client.Tests.Login;

namespace Tonk.Client.Tests.Lobby;

public class DashboardReturnTests
{
    [Fact]
    public void Leaving_a_table_opened_from_the_list_then_pressing_back_brings_the_bars_home()
    {
        using var h = new LobbyHarness();
        h.GS.game_session = GameSession.guest;
        h.Connected();
        h.AnswerLogin(chips: 10000);
        var d = DashboardUI.Inst!;
        var header = d.Header.LocalPosition;
        var footer = d.Footer.LocalPosition;

        // The second round starts from where the first one ended, so a shift left behind by one
        // trip would show or add up.
        for (int round = 0; round < 2; round++)
        {
            d.ShowTables(noKnock: false);
            h.Seconds(1);
            GS.OpenScreenUI("Play");
            h.Seconds(1);
            GS.OpenScreenUI("DashboardUI");
            h.Seconds(1);
            d.OnClosePlayNowTable();
            h.Seconds(1);
            Assert.Equal(header, d.Header.LocalPosition);
            Assert.Equal(footer, d.Footer.LocalPosition);
        }
    }
}

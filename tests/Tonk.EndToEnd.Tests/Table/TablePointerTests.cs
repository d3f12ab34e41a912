/*
 * Presses the table's controls and the result screen through the pointer, and sends the back key,
 * against a live server with adjusted pacing. In the first test the pointer does the playing:
 * guest login, quick join, a draw from the deck on the local turn, then the question asked before
 * leaving. In the second an autoplay session plays until a result screen shows, and the pointer
 * takes over to leave. Waits on server-driven state go through RunUntil, and short runs of game
 * time let animations end before a node's position is used.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;
using Tonk.Client.Seats.Result;
using Tonk.Client.Table;
using Tonk.Client.Table.Autoplay;
using Tonk.EndToEnd.Tests.Fixtures;
using Tonk.Server.Tables;

namespace Tonk.EndToEnd.Tests.Table;

/// <summary>The table and its result screen driven by pointer presses at node centres, as the window delivers them.</summary>
public class TablePointerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Countdown, deal and bots are fast so that a round gets going quickly. The 30 seconds for a
    /// turn and before the next round are long, so neither the local turn nor the result screen
    /// passes while it is being probed.
    /// </summary>
    private static GameSettings Pacing() => new()
    {
        CountdownSeconds = 0.3, DealDelaySeconds = 0.2, DealSecondsPerCard = 0.02, RevealSeconds = 0.3,
        EndEventSeconds = 0.3, NextRoundSeconds = 30, BotWaitSeconds = 0.1, BotThinkSeconds = 0.05, TurnSeconds = 30,
    };

    [Fact]
    public async Task Every_table_control_takes_a_press_and_the_back_key_asks_before_leaving()
    {
        var pacing = Pacing();
        await using var server = await LiveServer.StartAsync(o =>
        {
            o.Config.RST = 1;
            o.Config.NRT = 30;
            o.Config.STT = 30;
            o.ConfigureServices = s => s.AddSingleton(pacing);
        });
        // A new profile folder makes the client stop at the login screen, where the guest button
        // is pressed.
        using var client = new HeadlessClient(server, fullClient: true,
            profileFolder: Path.Combine(Path.GetTempPath(), "tonk-e2e-table-" + Guid.NewGuid().ToString("N")));
        var gs = client.GS;
        var root = client.Host.Game.Root;
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login), "login screen");
        client.RunGameSeconds(2);
        PointerProbe.Press(client, PointerProbe.FindShown(root, "Guest"));
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard && gs._tableList.Count > 1, Limit), "dashboard");
        client.RunGameSeconds(2);
        PointerProbe.Press(client, DashboardUI.Inst!.Node.Find("Body/Knock/Play")!);
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Play && PlayUI.Inst is { IsShown: true }, Limit), "at the table");

        var table = PlayUI.Inst!;
        // Before the round: the top bar alone.
        client.RunGameSeconds(1);
        PointerProbe.AssertReachable(client, table.Node);

        // The turn alone is not enough: while cards are still being dealt the hand count read
        // below would keep changing.
        Assert.True(client.RunUntil(() => table.userTurn && !table.IsDealing, Limit), "the local turn comes");
        client.RunGameSeconds(0.5f);
        PointerProbe.AssertReachable(client, table.Node);
        // The draw is checked against this count, so the test does not depend on the hand size: a
        // hand of five must become six.
        int before = table.LocalSeat!.playerCardList.Count;
        PointerProbe.Press(client, table.deckInitCard.Node);
        Assert.True(client.RunUntil(() => table.LocalSeat!.playerCardList.Count == before + 1, TimeSpan.FromSeconds(10)), "a press on the deck draws");
        client.RunGameSeconds(1);
        PointerProbe.AssertReachable(client, table.Node);

        // The back key during a round asks first; a second back key stacks no other question but answers
        // this one with its safe choice: the question goes and the player stays at the table.
        client.Host.PressKey(Key.Escape);
        client.RunGameSeconds(1);
        var alerts = root.FindAllInChildren<AlertUI>().ToList();
        // Exactly one question may be open; the second key press is then known to answer this one.
        Assert.Single(alerts);
        client.Host.PressKey(Key.Escape);
        client.RunGameSeconds(1);
        Assert.Empty(root.FindAllInChildren<AlertUI>());
        Assert.Equal(UIState.Play, gs.currentState);
        // The screen state alone might lag behind the server, so the received messages are
        // searched too: no LT may have succeeded.
        Assert.Empty(client.Received.Where(m => (string?)m["en"] == "LT" && (string?)m["status"] == "success"));
    }

    [Fact]
    public async Task The_result_screen_buttons_take_presses()
    {
        var pacing = Pacing();
        await using var server = await LiveServer.StartAsync(o =>
        {
            o.Config.RST = 1;
            o.Config.NRT = 30;
            o.Config.STT = 20;
            o.ConfigureServices = s => s.AddSingleton(pacing);
        });
        using var client = new HeadlessClient(server, fullClient: true);
        // Five rounds are allowed, but the test needs only the first result screen; the session
        // just has to bring the table that far.
        var session = AutoplaySession.Attach(client.App, new AutoplayOptions { Rounds = 5, ThinkSeconds = 0.1f, StallSeconds = 120 }, TextWriter.Null);
        // The screen grows to its full size when it opens, and buttons of a half-scaled screen lie
        // elsewhere, so the wait lasts until the scale is practically 1.
        Assert.True(client.RunUntil(() => WinUI.Inst is { } w && w.Node.Scale.X > 0.99f, TimeSpan.FromSeconds(90)), "a result screen shows");
        client.RunGameSeconds(1.5f);
        PointerProbe.AssertReachable(client, WinUI.Inst!.Node);
        // Pressed well inside the 30 seconds before the next round, while the result screen is
        // still up.
        PointerProbe.Press(client, WinUI.Inst.Node.Find("Leave")!);
        Assert.True(client.RunUntil(() => client.GS.currentState == UIState.Dashboard, Limit), "LEAVE takes the player to the lobby");
    }
}

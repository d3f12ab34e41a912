using System.Text.Json.Nodes;
using Engine;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Tests.Core;

public class ClientScopeTests
{
    [Fact]
    public void Two_games_in_one_process_never_share_their_single_instances()
    {
        using var a = new SpineHarness();
        using var b = new SpineHarness();
        // Inside each game's frame, Inst is that game's own.
        GS? seenInA = null, seenInB = null;
        a.GS.Router.On<Tonk.Protocol.Messages.Lobby.ChipsUpdate>(null, _ => seenInA = GS.Inst);
        b.GS.Router.On<Tonk.Protocol.Messages.Lobby.ChipsUpdate>(null, _ => seenInB = GS.Inst);
        a.App.Game.Enter();
        a.GS.OnReceiveData(JsonNode.Parse("""{"en":"UC","status":"success","data":{"Chips":1}}"""));
        b.App.Game.Enter();
        b.GS.OnReceiveData(JsonNode.Parse("""{"en":"UC","status":"success","data":{"Chips":2}}"""));
        Assert.Same(a.GS, seenInA);
        Assert.Same(b.GS, seenInB);
        Assert.Equal((1.0, 2.0), (a.GS.myProfile.userchips, b.GS.myProfile.userchips));
        a.Frames(1);
        Assert.Same(b.GS, GS.Inst);   // a frame of one game leaves the driver's current game as it was
    }

    [Fact]
    public async Task Games_on_parallel_threads_keep_their_own_state()
    {
        async Task<bool> Run(int chips) => await Task.Run(() =>
        {
            using var h = new SpineHarness();
            var mine = h.GS;
            for (int i = 0; i < 50; i++)
            {
                h.Frames(1);
                h.GS.SocketHandler_OnSocketResponse(JsonNode.Parse("{\"en\":\"UC\",\"status\":\"success\",\"data\":{\"Chips\":" + chips + "}}"));
                if (GS.Inst != mine || SocketHandler.Inst != h.Handler || h.GS.myProfile.userchips != chips) return false;
            }
            return true;
        });
        var results = await Task.WhenAll(Enumerable.Range(1, 8).Select(Run));
        Assert.All(results, Assert.True);
    }

    [Fact]
    public void Torn_down_games_leave_nothing_behind_and_outside_a_game_there_is_no_instance()
    {
        var h = new SpineHarness();
        var game = h.App.Game;
        Assert.NotNull(GS.Inst);
        h.Dispose();
        Assert.Null(GS.Inst);
        Assert.Null(SocketHandler.Inst);
        Assert.Null(ClientScope.For(game).Instance<GS>());
        Assert.Null(Game.Current);
        Assert.Equal("", MaintenanceTimer.Notice);
    }
}

public class NoSharedStaticsTests
{
    /// <summary>
    /// Static state would be shared by every game of the process. An Inst, a broadcast or a counter
    /// belongs in the game's ClientScope (see its remarks for the one-line Inst pattern); a seam set
    /// before any game exists is a FlowLocal.
    /// </summary>
    [Fact]
    public void The_client_keeps_no_mutable_static_state()
    {
        const System.Reflection.BindingFlags statics = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        var offenders = typeof(ClientApp).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(statics).Select(f => (Type: t, Field: f)))
            .Where(x => !x.Field.IsInitOnly && !x.Field.IsLiteral && !x.Field.Name.StartsWith("<>", StringComparison.Ordinal)
                        && !x.Field.IsDefined(typeof(ThreadStaticAttribute), false))   // a per-thread cache holds no game state
            .Select(x => x.Type.FullName + "." + x.Field.Name)
            .ToList();
        Assert.Empty(offenders);
    }
}

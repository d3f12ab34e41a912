using Engine.UI;
using Tonk.Client.Core;
using Tonk.Protocol;
using Tonk.Protocol.Messages.Lobby;
using Tonk.Protocol.Messages.Social;

namespace Tonk.Client.Lobby;

/// <summary>
/// The top-players strip. The server sends it with the login; afterwards the global leaderboard, which
/// ranks the same way, keeps it current: the dashboard asks for the board quietly when the player comes
/// back from a table, and every global board the player opens refills the strip too.
/// </summary>
public sealed partial class DashboardUI
{
    /// <summary>How long a quiet board request waits for its answer before an answer counts as the player's again.</summary>
    public const float QuietBoardSeconds = 10f;
    /// <summary>The strip's length: the server's own list at login, which is short while few have played, or this.</summary>
    public const int TopPlayersShown = 10;
    private int _topCount = TopPlayersShown;
    private double _quietBoardUntil = double.NegativeInfinity;

    public void setRankerData(TopDashboardUsers list)
    {
        rankerContainer.DestroyChildren();
        var items = list.Items;
        _topCount = Math.Max(TopPlayersShown, items.Count);
        LeaderboardRankers.SetActive(items.Count > 0);
        for (int i = 0; i < items.Count; i++)
            (rankers ?? RankerEntry.Create)(rankerContainer, items[i], i);
        rankerContainer.Get<HorizontalLayout>()?.Apply();
    }

    /// <summary>The strip from a global board's first rows (the board is in the same order).</summary>
    public void TopPlayersFromBoard(IReadOnlyList<LeaderRow> rows) =>
        setRankerData(new TopDashboardUsers { Items = rows.Take(_topCount).Select(r => new TopUser { Id = r.Id, Picture = r.Picture }).ToList() });

    /// <summary>Asks for the global board for the strip alone; its answer opens no screen.</summary>
    public void RefreshTopPlayers()
    {
        if (GS.Inst is not { } gs || SocketHandler.Inst is not { IsReady: true }) return;
        if (Clock.UnscaledTime < _quietBoardUntil) return; // one is on its way
        _quietBoardUntil = Clock.UnscaledTime + QuietBoardSeconds;
        _ = QuietBoardAsync(gs);
    }

    private async Task QuietBoardAsync(GS gs)
    {
        // quiet: a refusal of a request the player never made is no alert of his
        var answer = gs.Router.Expect(EventCodes.Leaderboard, owner: this, quiet: true);
        gs.Send(new LeaderboardRequest { Type = "global" });
        if ((await answer).Outcome != AnswerOutcome.Answered) _quietBoardUntil = double.NegativeInfinity;
    }

    /// <summary>True, once, when a board answer is the strip's own quiet request rather than the player's.</summary>
    public bool TakeQuietBoardAnswer()
    {
        if (Clock.UnscaledTime >= _quietBoardUntil) return false;
        _quietBoardUntil = double.NegativeInfinity;
        return true;
    }
}

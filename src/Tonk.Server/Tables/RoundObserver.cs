namespace Tonk.Server.Tables;

/// <summary>One person's part in a finished round.</summary>
public sealed record RoundResult(string PlayerId, bool Won, bool Tonk, int Spreads, long ChipsWon);

/// <summary>Told of each person's round result (quests, weekly winnings); returns the balance after any reward, or null.</summary>
public interface IRoundObserver
{
    Task<long?> RoundPlayedAsync(RoundResult result);
}

/// <summary>Says whether a player has muted another (a block): muted players' chat is not shown to him.</summary>
public interface IChatFilter
{
    /// <summary>Awaited: the answer may have to be read from the database.</summary>
    ValueTask<bool> MutesAsync(string receiverId, string senderId);
}

namespace Tonk.Client.Table.Model;

/// <summary>Where the table's round stands.</summary>
public enum TableStatus
{
    /// <summary>Joined a table whose round has not started ("" on the wire).</summary>
    None,
    RoundTimerStarted,
    CollectBootValue,
    StartDealingCard,
    RoundStarted,
    WinnerDeclare,
}

/// <summary>The table status as the wire and <c>GS.tableStatus</c> spell it.</summary>
public static class TableStatusNames
{
    public static string ToWire(this TableStatus status) => status switch
    {
        TableStatus.RoundTimerStarted => "RoundTimerStarted",
        TableStatus.CollectBootValue => "CollectBootValue",
        TableStatus.StartDealingCard => "StartDealingCard",
        TableStatus.RoundStarted => "RoundStarted",
        TableStatus.WinnerDeclare => "winnerDeclare",
        _ => "",
    };

    /// <summary>An unknown word reads as <see cref="TableStatus.None"/>.</summary>
    public static TableStatus FromWire(string? text) => text switch
    {
        "RoundTimerStarted" => TableStatus.RoundTimerStarted,
        "CollectBootValue" => TableStatus.CollectBootValue,
        "StartDealingCard" => TableStatus.StartDealingCard,
        "RoundStarted" => TableStatus.RoundStarted,
        "winnerDeclare" => TableStatus.WinnerDeclare,
        _ => TableStatus.None,
    };

    /// <summary>A round is being dealt or played: hands are on the table.</summary>
    public static bool IsPlaying(this TableStatus status) => status is TableStatus.StartDealingCard or TableStatus.RoundStarted;
}

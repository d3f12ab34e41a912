namespace Tonk.Server.Tables;

/// <summary>The table status words ("tst") the client switches on.</summary>
public static class TableStatus
{
    public const string Waiting = "";
    public const string Countdown = "RoundTimerStarted";
    public const string Dealing = "StartDealingCard";
    public const string Playing = "RoundStarted";
    public const string Declared = "winnerDeclare";
}

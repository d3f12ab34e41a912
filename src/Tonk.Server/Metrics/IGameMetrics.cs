namespace Tonk.Server.Metrics;

/// <summary>What the tables report for the metrics endpoint.</summary>
public interface IGameMetrics
{
    void TableOpened();
    void TableClosed();
    void RoundFinished();
}

namespace Tonk.Server.Hosting;

/// <summary>The game's part of a normal stop: no new rounds, running ones end or are called off and refunded.</summary>
public interface IGameDrain
{
    /// <summary>Lets running rounds finish until <paramref name="grace"/> passes or <paramref name="cancel"/> fires, then closes every table.</summary>
    Task DrainAsync(TimeSpan grace, CancellationToken cancel);
}

using Microsoft.Extensions.Logging.Abstractions;
using Orleans.Runtime;
using Tonk.Server.Hosting.Cluster;

namespace Tonk.Server.Tests.Cluster;

public class RecoveredSeatsTests
{
    /// <summary>Seats players again, failing the first try for the one named, as a seat on a node just dead does.</summary>
    private sealed class Recovery(string failOnce) : ITableRecovery
    {
        public readonly List<string> Seated = new();
        private bool _failed;

        public Task SeatAgainHereAsync(string playerId, string tableId, string formerTableId)
        {
            if (playerId == failOnce && !_failed)
            {
                _failed = true;
                throw new SiloUnavailableException("Unable to connect to the dead node");
            }
            Seated.Add(playerId);
            return Task.CompletedTask;
        }

        public Task<string?> RecoverAsync(TableRecord table) => throw new NotSupportedException();
        public Task<IReadOnlyList<string>> UnreachableHereAsync() => throw new NotSupportedException();
        public void ForgetHere(string tableId) => throw new NotSupportedException();
    }

    [Fact]
    public async Task A_failed_try_skips_nobody_after_it_and_is_tried_again_while_the_others_are_sent_once()
    {
        var recovery = new Recovery(failOnce: "p1");
        var seats = new RecoveredSeats(recovery, NullLogger.Instance);
        (string, string, string)[] online = [("p1", "T2", "T1"), ("p2", "T2", "T1")];

        await seats.SendAsync(online);
        Assert.Equal(["p2"], recovery.Seated);
        await seats.SendAsync(online);
        Assert.Equal(["p2", "p1"], recovery.Seated);
        await seats.SendAsync(online);
        Assert.Equal(["p2", "p1"], recovery.Seated);
    }
}

/*
 * Checks that RecoveredSeats works through its whole list of players when one attempt goes wrong,
 * and remembers who is already done. The fake recovery spoils the first attempt for p1, either by
 * throwing or by refusing, and records those it seated. The same list is sent three times to the
 * same object, whose memory between the calls is what is being tested.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Orleans.Runtime;
using Tonk.Server.Hosting.Cluster;

namespace Tonk.Server.Tests.Cluster;

public class RecoveredSeatsTests
{
    /// <summary>Seats players again, failing or refusing the first try for the one named.</summary>
    private sealed class Recovery(string failOnce, string refusedOnce = "") : ITableRecovery
    {
        public readonly List<string> Seated = new();
        /// <summary>
        /// These make the trouble happen once only, so the next attempt for the same player
        /// succeeds.
        /// </summary>
        private bool _failed, _refused;

        public Task<SeatAgain> SeatAgainHereAsync(string playerId, string tableId, string formerTableId)
        {
            if (playerId == failOnce && !_failed)
            {
                _failed = true;
                throw new SiloUnavailableException("Unable to connect to the dead node");
            }
            if (playerId == refusedOnce && !_refused)
            {
                _refused = true;
                return Task.FromResult(SeatAgain.Refused);
            }
            Seated.Add(playerId);
            return Task.FromResult(SeatAgain.Back);
        }

        /// <summary>
        /// The remaining members throw, so the test would notice if sending came to depend on them.
        /// </summary>
        public Task<string?> RecoverAsync(TableRecord table) => throw new NotSupportedException();
        public Task<IReadOnlyList<string>> UnreachableHereAsync() => throw new NotSupportedException();
        public void ForgetHere(string tableId) => throw new NotSupportedException();
    }

    /// <summary>A try that throws (the seat still points at the dead node) or that the table refuses (not ready for him yet).</summary>
    [Theory]
    [InlineData("p1", "")]
    [InlineData("", "p1")]
    public async Task A_failed_or_refused_try_skips_nobody_after_it_and_is_tried_again_while_the_others_are_sent_once(string failOnce, string refusedOnce)
    {
        var recovery = new Recovery(failOnce, refusedOnce);
        var seats = new RecoveredSeats(recovery, NullLogger.Instance);
        (string, string, string)[] online = [("p1", "T2", "T1"), ("p2", "T2", "T1")];

        await seats.SendAsync(online);
        // p1 comes first in the list, so p2 being seated shows that the loop went on past the
        // trouble.
        Assert.Equal(["p2"], recovery.Seated);
        await seats.SendAsync(online);
        // The second call seats p1 alone. A second p2 here would mean that a seated player had
        // been sent again.
        Assert.Equal(["p2", "p1"], recovery.Seated);
        await seats.SendAsync(online);
        // Nobody is left to seat, so the third call changes nothing.
        Assert.Equal(["p2", "p1"], recovery.Seated);
    }
}

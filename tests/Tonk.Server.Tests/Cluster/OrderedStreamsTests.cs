/*
 * Checks that numbered batches of a stream are handed on in order and once, even when they arrive
 * shuffled or repeated. Accept takes the stream's name, the batch number, the batch and the
 * callback that receives whatever has become deliverable. The clock is passed in, so the wait on a
 * gap can be ended without sleeping.
 */
using Tonk.Server.Realtime.Nodes;

namespace Tonk.Server.Tests.Cluster;

public sealed class OrderedStreamsTests
{
    [Theory]
    [InlineData(new long[] { 0, 1, 2 }, new long[] { 0, 1, 2 })]
    [InlineData(new long[] { 1, 0, 2 }, new long[] { 0, 1, 2 })]
    [InlineData(new long[] { 2, 1, 0 }, new long[] { 0, 1, 2 })]
    [InlineData(new long[] { 0, 0, 1, 0 }, new long[] { 0, 1 })]
    public void Batches_come_out_in_sending_order_once(long[] arrivals, long[] expected)
    {
        var streams = new OrderedStreams();
        var delivered = new List<long>();
        foreach (var n in arrivals) streams.Accept("t", n, n, delivered.Add);
        Assert.Equal(expected, delivered);
    }

    [Fact]
    public void A_gap_that_stays_open_is_skipped_and_streams_do_not_wait_on_each_other()
    {
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var streams = new OrderedStreams(() => now);
        var delivered = new List<string>();
        // Stream a starts with number 1, so it is held for the missing 0, while stream b delivers
        // straight away.
        streams.Accept("a", 1, "a1", delivered.Add);
        streams.Accept("b", 0, "b0", delivered.Add);
        Assert.Equal(["b0"], delivered);

        // The clock alone delivers nothing; the next arrival on the stream finds the wait over and
        // releases a1 before a2.
        now += OrderedStreams.GapWait;
        streams.Accept("a", 2, "a2", delivered.Add);
        Assert.Equal(["b0", "a1", "a2"], delivered);
        // the lost batch turning up late is not played after its successors
        streams.Accept("a", 0, "a0", delivered.Add);
        Assert.Equal(["b0", "a1", "a2"], delivered);
    }
}

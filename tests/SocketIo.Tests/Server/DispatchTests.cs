/*
 * Drives the server's event dispatch and emit paths through a raw WebSocket peer, so the
 * assertions see the wire text itself. One test sends numbered events down a single socket and
 * checks from a shared queue that the handlers ran in order and without overlap. The other has
 * several threads emit on one connection while the test thread reads the frames back. In both,
 * Connections hooks the server's new connections and must be attached while the host starts,
 * before the peer joins.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using SocketIo.Protocol;
using SocketIo.Tests.Support;

namespace SocketIo.Tests.Server;

public class DispatchTests
{
    [Fact]
    public async Task Async_handlers_run_one_at_a_time_in_receive_order_survive_a_throwing_handler_and_can_acknowledge()
    {
        var options = TestHost.FastOptions();
        // ReceiveAsync hands a ping back as a plain "2" frame, so a long interval keeps pings from
        // being mistaken for the expected reply.
        options.PingInterval = TimeSpan.FromSeconds(10);
        var connections = new Connections();
        var order = new ConcurrentQueue<int>();
        int running = 0, overlap = 0;
        connections.Setup = c =>
        {
            c.On("n", async (args, ack) =>
            {
                if (Interlocked.Increment(ref running) > 1)
                    overlap++;
                int n = (int)args[0]!;
                await Task.Delay(n % 3); // later events would overtake earlier ones if handlers ran concurrently
                order.Enqueue(n);
                Interlocked.Decrement(ref running);
                ack?.Send(n * 10);
            });
            c.On("boom", _ => throw new InvalidOperationException("handler bug")); // logged; the connection carries on
            // Records -1 just for "other": events with a handler, "boom" included, must not reach
            // it, or the expected sequence below would hold more entries.
            c.OnAny((name, args) => order.Enqueue(-1));
        };
        await using var host = await TestHost.StartAsync(options, connections.Attach);
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var _ = peer;

        for (int i = 0; i < 60; i++)
            await peer.SendAsync($"42[\"n\",{i}]");
        await peer.SendAsync("42[\"boom\"]");
        await peer.SendAsync("42[\"other\"]");
        // The digits after "42" are an acknowledgement id, 77, which must come back in the "43"
        // reply with the handler's result, 60 * 10 = 600.
        await peer.SendAsync("4277[\"n\",60]");

        Assert.Equal("4377[600]", await peer.ReceiveAsync());
        // 62 is the 60 numbered events, one -1 for "other" and the final 60; "boom" throws and
        // adds nothing.
        await Wait.UntilAsync(() => order.Count == 62, "all events");
        Assert.Equal([.. Enumerable.Range(0, 60), -1, 60], order.ToArray());
        Assert.Equal(0, overlap);
    }

    [Fact]
    public async Task Emits_from_many_threads_arrive_whole_and_in_each_threads_order()
    {
        var options = TestHost.FastOptions();
        options.PingInterval = TimeSpan.FromSeconds(10);
        var connections = new Connections();
        await using var host = await TestHost.StartAsync(options, connections.Attach);
        var (peer, _, _) = await RawPeer.JoinAsync(host.SocketUrl);
        await using var _ = peer;
        var connection = await connections.NextAsync();

        const int threads = 8, each = 1000;
        var padding = new string('p', 300); // long enough that a torn write would show
        var emitters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                connection.Emit("seq", new JsonObject { ["t"] = t, ["i"] = i, ["pad"] = padding });
        })).ToList();
        emitters.ForEach(e => e.Start());

        // next[t] is the sequence number due from thread t. Threads may interleave freely, but a
        // lost, repeated or reordered event within one thread breaks the equality below.
        var next = new int[threads];
        for (int received = 0; received < threads * each; received++)
        {
            var frame = await peer.ReceiveAsync();
            Assert.NotNull(frame);
            Assert.True(frame!.StartsWith('4'));
            Assert.Equal(PacketDecodeStatus.Ok, PacketCodec.TryDecodeSocket(frame[1..], out var packet));
            var body = packet!.Data![1]!;
            int t = (int)body["t"]!, i = (int)body["i"]!;
            Assert.Equal(next[t]++, i);
            Assert.Equal(padding, (string?)body["pad"]);
        }
        emitters.ForEach(e => e.Join());
    }
}

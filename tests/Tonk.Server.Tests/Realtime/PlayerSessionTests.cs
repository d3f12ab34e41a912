/*
 * Checks that a PlayerSession hands messages to its link one after another, even while a send is
 * slow. The stub link leaves its first emit unfinished, so whatever is sent meanwhile has to wait
 * in the session. The test starts the close while that emit is still pending, then releases it and
 * reads what the link recorded.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Tonk.Protocol;
using Tonk.Server.Realtime;

namespace Tonk.Server.Tests.Realtime;

public class PlayerSessionTests
{
    /// <summary>A link whose first emit stays pending until released, as a socket whose send has to wait.</summary>
    private sealed class StallingLink : ISessionLink
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not run the session's waiting
        /// code inline on the test's own thread.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public List<string> Sent { get; } = new();
        public bool Closed;
        public string Id => "link-1";
        public bool IsOpen => true;

        public Task EmitAsync(string eventName, JsonNode? payload)
        {
            lock (Sent)
            {
                // A close that overtook waiting messages would make their emits throw here,
                // leaving fewer codes recorded than the test expects.
                if (Closed) throw new InvalidOperationException("emit after close");
                Sent.Add(Wire.CodeOf((JsonObject)payload!));
                // The count is read after the add, so only the first emit gets the pending task.
                return Sent.Count == 1 ? Release.Task : Task.CompletedTask;
            }
        }

        public Task CloseAsync()
        {
            lock (Sent) Closed = true;
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task Messages_keep_their_order_behind_a_pending_emit_and_close_waits_for_them()
    {
        var link = new StallingLink();
        var session = new PlayerSession(link, null, new ServiceCollection().BuildServiceProvider(), NullLogger.Instance);

        session.Send("A", null);
        // sent from many threads while the first emit is still pending
        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 25; i++) session.Send($"B{t}-{i:D2}", null);
        })));
        lock (link.Sent) Assert.Equal(["A"], link.Sent);

        // Close is started but not awaited: it waits for the pending emit, so awaiting it before
        // the release would hang.
        var closing = session.CloseAsync();
        session.Send("after close", null);
        link.Release.SetResult();
        await closing;

        Assert.True(link.Closed);
        // One "A" plus 4 senders × 25 messages makes 101.
        Assert.Equal(101, link.Sent.Count);
        Assert.Equal("A", link.Sent[0]);
        Assert.DoesNotContain("after close", link.Sent);
        // each sender's own messages in the order it sent them
        for (var t = 0; t < 4; t++)
        {
            // The two-digit index makes ordinal order match send order, as "B0-02" sorts before
            // "B0-10".
            var mine = link.Sent.Where(c => c.StartsWith($"B{t}-", StringComparison.Ordinal)).ToList();
            Assert.Equal(mine.Order(StringComparer.Ordinal), mine);
            Assert.Equal(25, mine.Count);
        }
    }
}

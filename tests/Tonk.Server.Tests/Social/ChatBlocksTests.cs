using System.Reflection;
using Tonk.Server.Hosting;
using Tonk.Server.Social;

namespace Tonk.Server.Tests.Social;

public class ChatBlocksTests
{
    /// <summary>A social store that only answers who a player blocked, when the test lets it, counting the reads.</summary>
    public class BlocksOnlyStore : DispatchProxy
    {
        public int Reads;
        public bool FailNext;
        public TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method?.Name != nameof(ISocialStore.BlockedIdsAsync)) throw new NotSupportedException(method?.Name);
            Interlocked.Increment(ref Reads);
            var fail = FailNext;
            FailNext = false;
            return ReadAsync(fail);
        }

        private async Task<HashSet<string>> ReadAsync(bool fail)
        {
            await Gate.Task;
            if (fail) throw new InvalidOperationException("database gone");
            return ["pest"];
        }
    }

    [Fact]
    public async Task A_slow_read_is_awaited_not_waited_for_shared_by_the_askers_and_not_kept_when_it_fails()
    {
        var store = DispatchProxy.Create<ISocialStore, BlocksOnlyStore>();
        var fake = (BlocksOnlyStore)(object)store;
        var clock = new ManualServerClock();
        var blocks = new ChatBlocks(store, clock);

        // while the database has not answered, the relay's question is pending, and no thread is held for it
        var asks = Enumerable.Range(0, 20).Select(i => blocks.MutesAsync("me", i % 2 == 0 ? "pest" : "friend").AsTask()).ToList();
        Assert.All(asks, a => Assert.False(a.IsCompleted));
        fake.Gate.SetResult();
        var answers = await Task.WhenAll(asks);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 2 == 0), answers);
        Assert.Equal(1, fake.Reads);

        // read again once it is old, or at once after a change here
        Assert.True(await blocks.MutesAsync("me", "pest"));
        Assert.Equal(1, fake.Reads);
        clock.Advance(ChatBlocks.Freshness);
        Assert.True(await blocks.MutesAsync("me", "pest"));
        Assert.Equal(2, fake.Reads);
        blocks.Changed("me");
        Assert.True(await blocks.MutesAsync("me", "pest"));
        Assert.Equal(3, fake.Reads);

        // a failed read fails that relay only; the next one reads again
        var other = new ChatBlocks(store, clock);
        fake.FailNext = true;
        await Assert.ThrowsAsync<InvalidOperationException>(() => other.MutesAsync("you", "pest").AsTask());
        Assert.True(await other.MutesAsync("you", "pest"));
        Assert.Equal(5, fake.Reads);
    }
}

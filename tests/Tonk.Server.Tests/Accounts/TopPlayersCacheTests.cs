/*
 * Checks that TopPlayersCache turns many simultaneous requests into one store read, keeps the list
 * for its lifetime and does not keep a failure. A proxy store counts the reads and holds them at a
 * gate, so a whole burst can pile up on a read that is still running. The clock is moved by hand,
 * so expiry comes only when the test asks for it. Reads counts across both caches, which share the
 * one store, so the expected numbers run from 1 to 5.
 */
using System.Reflection;
using Tonk.Server.Accounts;

namespace Tonk.Server.Tests.Accounts;

public class TopPlayersCacheTests
{
    /// <summary>An account store that only answers the top-players query, slowly, counting the reads.</summary>
    public class TopOnlyStore : DispatchProxy
    {
        public int Reads;
        public bool FailNext;
        public TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Any call other than the top-players query throws, so a cache that came to use more of
        /// the store would fail here.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method?.Name != nameof(IAccountStore.TopByChipsAsync)) throw new NotSupportedException(method?.Name);
            Interlocked.Increment(ref Reads);
            // The flag is taken and cleared when the read starts, so only that read fails, even
            // though its exception surfaces after the gate.
            var fail = FailNext;
            FailNext = false;
            return ReadAsync((int)args![0]!, fail);
        }

        private async Task<IReadOnlyList<PlayerRecord>> ReadAsync(int count, bool fail)
        {
            await Gate.Task;
            if (fail) throw new InvalidOperationException("database gone");
            return Enumerable.Range(0, count).Select(i => new PlayerRecord("p" + i, "P", "", 0, 1, 0, 100, "guest", false)).ToList();
        }
    }

    /// <summary>Time that moves only when told, so "within its second" does not depend on the machine's load.</summary>
    private sealed class StillTime : TimeProvider
    {
        public long Ticks;
        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so adding Life.Ticks moves this clock by
        /// exactly Life.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref Ticks);
    }

    [Fact]
    public async Task A_burst_of_logins_shares_one_read_and_a_failed_read_is_not_kept()
    {
        var store = DispatchProxy.Create<IAccountStore, TopOnlyStore>();
        var fake = (TopOnlyStore)(object)store;
        var time = new StillTime();
        var cache = new TopPlayersCache(store, time);

        var burst = Enumerable.Range(0, 50).Select(_ => Task.Run(() => cache.GetAsync(10))).ToList();
        await Task.Delay(20);
        // The gate stays open from here on, so the later reads finish without waiting.
        fake.Gate.SetResult();
        var lists = await Task.WhenAll(burst);
        Assert.Equal(1, fake.Reads);
        Assert.All(lists, l => Assert.Equal(10, l.Count));
        // within its second the list is served as read
        Assert.Same(lists[0], await cache.GetAsync(10));
        Assert.Equal(1, fake.Reads);
        // and read again once its second is over
        Interlocked.Add(ref time.Ticks, TopPlayersCache.Life.Ticks);
        Assert.NotSame(lists[0], await cache.GetAsync(10));
        Assert.Equal(2, fake.Reads);

        // another size is another list
        Assert.Equal(3, (await cache.GetAsync(3)).Count);
        Assert.Equal(3, fake.Reads);

        var failing = new TopPlayersCache(store);
        fake.FailNext = true;
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.GetAsync(10));
        Assert.Equal(10, (await failing.GetAsync(10)).Count);
        // Three reads so far, then the failed one and its retry make five. Had the failure been
        // kept, the second call would have thrown again.
        Assert.Equal(5, fake.Reads);
    }
}

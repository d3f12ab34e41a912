/*
 * Turns a wait that could hang into a TimeoutException naming what was awaited, by polling a
 * condition or by limiting a task.
 */
namespace SocketIo.Tests.Support;

public static class Wait
{
    /// <summary>Generous: these limits only stop a broken test from hanging, they never measure speed.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? Patience);
        while (!condition())
        {
            // Checked only after the condition failed, so one that already holds passes even with
            // a zero limit.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    public static async Task<T> ForAsync<T>(Task<T> task, string what)
    {
        try
        {
            // Running out of time ends the wait, not the task itself.
            return await task.WaitAsync(Patience);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("Timed out waiting for " + what);
        }
    }
}

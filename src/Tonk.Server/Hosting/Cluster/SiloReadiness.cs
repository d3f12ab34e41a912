namespace Tonk.Server.Hosting.Cluster;

/// <summary>Completes once this process's silo takes grain calls; fails if it could not start.</summary>
public sealed class SiloReadiness
{
    private readonly TaskCompletionSource<Task> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Task => _started.Task.Unwrap();

    internal void Started(Task starting) => _started.TrySetResult(starting);
}

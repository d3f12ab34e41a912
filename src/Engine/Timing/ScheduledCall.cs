namespace Engine.Timing;

/// <summary>A pending delayed or repeating call; cancel it with <see cref="Cancel"/>.</summary>
public sealed class ScheduledCall
{
    internal Behaviour? Owner;
    internal Node? OwnerNode;
    internal double Due;
    internal float Interval; // < 0: once
    internal bool RealTime;
    internal Action Action = null!;
    internal string? Name;
    internal long CreatedFrame;

    public bool IsPending { get; internal set; } = true;
    public void Cancel() => IsPending = false;

    internal bool OwnerGone => (Owner is not null && Owner.IsDestroyed) || (OwnerNode is not null && OwnerNode.IsDestroyed);
}

namespace LuaFramework;

/// <summary>One target registered with <see cref="TimerManager"/>.</summary>
public sealed class TimerInfo(string className, object? target)
{
    /// <summary>The number of <see cref="ITimerBehaviour.TimerUpdate"/> calls made so far.</summary>
    public long tick;

    /// <summary>While set the target is skipped; nothing clears it.</summary>
    public bool stop;

    /// <summary>Marks the target for removal at the end of the next tick.</summary>
    public bool delete;

    /// <summary>The object to call; it must implement <see cref="ITimerBehaviour"/>.</summary>
    public object? target = target;

    /// <summary>A label given at creation.</summary>
    public string className = className;

    /// <summary>Set once a missing target has been reported, so a dead entry logs one line, not one per tick.</summary>
    internal bool reportedMissing;
}

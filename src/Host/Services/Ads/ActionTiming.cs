/// <summary>When a queued action was posted (real time since start, seconds) and how long it waits (ms).</summary>
public readonly record struct ActionTiming(float startTime, long delayMs);

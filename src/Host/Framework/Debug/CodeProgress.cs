/// <summary>Carries a progress callback given two counts (done, total).</summary>
public sealed class CodeProgress(Action<long, long>? progress)
{
    /// <summary>The callback given at construction, or null.</summary>
    public Action<long, long>? Progress { get; } = progress;
}

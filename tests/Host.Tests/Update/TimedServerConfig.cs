using Engine;

namespace Host.Tests.Update;

/// <summary>The real LoadServerConfig step, noting the game time of each entry (each one starts a fetch).</summary>
public sealed class TimedServerConfig : BundleLoadServerConfig
{
    public List<float> EnteredAt { get; } = new();

    public override void BundleBehaviorsRun()
    {
        EnteredAt.Add(Time.ScaledTime);
        base.BundleBehaviorsRun();
    }
}

using Engine;

namespace Platform.Ads;

/// <summary>Ticks the simulated ad network on the main thread, on the engine's clock.</summary>
public sealed class SimulatedAdDriver : Behaviour
{
    internal SimulatedMediationSdk? Network { get; set; }

    protected override void OnUpdate() => Network?.Tick();
}

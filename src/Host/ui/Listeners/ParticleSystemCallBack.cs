using Engine;

/// <summary>Calls a plain callback once when the particle system on its object has stopped.</summary>
public sealed class ParticleSystemCallBack : Behaviour, IParticleSystemStopped
{
    public Action? OnParticleSystemStoppedAction;

    public void OnParticleSystemStopped()
    {
        var action = OnParticleSystemStoppedAction;
        OnParticleSystemStoppedAction = null;
        action?.Invoke();
    }
}

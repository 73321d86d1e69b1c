using Engine;
using Scripting;

/// <summary>Calls a plain callback once when the particle system on its object has stopped; scripts set it to remove
/// an effect once it has played.</summary>
[ScriptClass]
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

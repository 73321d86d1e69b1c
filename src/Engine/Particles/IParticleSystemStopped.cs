namespace Engine;

/// <summary>Implemented by components that want to know when the particle system on their object has stopped.</summary>
public interface IParticleSystemStopped
{
    void OnParticleSystemStopped();
}

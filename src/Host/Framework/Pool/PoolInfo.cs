using Engine;

namespace LuaFramework;

/// <summary>A pool's configuration as a scene description would give it.</summary>
[Serializable]
public sealed class PoolInfo
{
    public string? poolName;
    public SceneObject? template;
    public int poolSize;
    public bool fixedSize;
}

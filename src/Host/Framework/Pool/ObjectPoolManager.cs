using System.Numerics;
using Engine;

namespace LuaFramework;

/// <summary>The framework manager that keeps named pools of reusable scene objects.</summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new();
    private readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new();

    /// <summary>The parent of every parked object: "ObjectPool" below the manager's own object, made on first need.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || !m_PoolRootObject.SceneObject.IsAlive)
            {
                var root = new SceneObject("ObjectPool");
                root.Transform.SetParent(Transform, true);
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Creates a pool of <paramref name="initSize"/> copies, replacing an earlier pool of that name.</summary>
    public void CreatePool(string poolName, int initSize, int maxSize, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        m_SceneObjectPools[poolName] = new SceneObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
    }

    public SceneObjectPool? GetPool(string poolName) =>
        poolName is not null && m_SceneObjectPools.TryGetValue(poolName, out var pool) ? pool : null;

    /// <summary>Takes a copy out of the named pool, or null.</summary>
    public SceneObject? Get(string poolName)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go is null) Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return go;
    }

    /// <summary>Parks an object in the named pool.</summary>
    public void Release(string poolName, SceneObject go)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            Log.Warning("No pool available with name: " + poolName);
            return;
        }
        if (go is null || !go.IsAlive)
        {
            Log.Error("ObjectPoolManager.Release: no live object to return to pool " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }

    /// <summary>The number of named plain-object pools (none are made here).</summary>
    public int ObjectPoolCount => m_ObjectPools.Count;
}

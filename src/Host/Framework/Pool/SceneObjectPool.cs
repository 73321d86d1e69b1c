using Engine;

namespace LuaFramework;

/// <summary>A fixed set of copies of one template, parked inactive under a common parent and handed out last-in first-out.</summary>
public sealed class SceneObjectPool
{
    private readonly int maxSize;
    private readonly int poolSize;
    private readonly string poolName;
    private readonly Transform poolRoot;
    private readonly SceneObject poolObjectTemplate;
    private readonly Stack<SceneObject> availableObjStack = new();

    /// <summary>Creates the pool and its <paramref name="initCount"/> parked copies.</summary>
    public SceneObjectPool(string poolName, SceneObject poolObjectTemplate, int initCount, int maxSize, Transform poolRoot)
    {
        ArgumentNullException.ThrowIfNull(poolObjectTemplate);
        ArgumentNullException.ThrowIfNull(poolRoot);
        this.poolName = poolName;
        this.poolObjectTemplate = poolObjectTemplate;
        this.maxSize = maxSize;
        this.poolRoot = poolRoot;
        poolSize = initCount;
        for (var i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public string PoolName => poolName;

    /// <summary>The number of copies made at creation.</summary>
    public int PoolSize => poolSize;

    /// <summary>The size given at creation; the pool never grows.</summary>
    public int MaxSize => maxSize;

    /// <summary>The number of parked copies.</summary>
    public int AvailableCount => availableObjStack.Count;

    /// <summary>A new copy of the template.</summary>
    public SceneObject NewObjectInstance() => SceneObject.Clone(poolObjectTemplate);

    /// <summary>Parks an object: inactive, on the stack, under the pool root.</summary>
    public void AddObjectToPool(SceneObject go)
    {
        // Parking an object twice would hand it out twice.
        if (availableObjStack.Contains(go))
        {
            Log.Error($"Object {go.Name} is already parked in pool {poolName}");
            return;
        }
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, false);
    }

    /// <summary>Hands out the most recently parked copy, active; null when none is left.</summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            Log.Warning("No object available & cannot grow pool: " + poolName);
            return null;
        }
        var go = availableObjStack.Pop();
        go.SetActive(true);
        return go;
    }

    /// <summary>Parks <paramref name="po"/> when <paramref name="pool"/> names this pool.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (string.Equals(pool, poolName, StringComparison.Ordinal)) AddObjectToPool(po);
        else Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }
}

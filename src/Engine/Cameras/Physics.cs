using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>A ray hit on a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>A shape the pointer (and rays) can hit.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Triggers are hit by rays too unless the query leaves them out.</summary>
    public bool IsTrigger { get; set; }

    protected override void OnEnable() => UISystem.Current.Colliders.Add(this);
    protected override void OnDisable() => UISystem.TryCurrent?.Colliders.Remove(this);

    /// <summary>Distance along the ray to the first hit, when there is one within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out float distance);

    /// <summary>The ray in this object's local space (scale included), with the factor that turns local distances into world ones.</summary>
    protected Ray ToLocal(Ray ray)
    {
        Matrix4x4 inv = Transform.WorldToLocal;
        Vector3 o = Vector3.Transform(ray.Origin, inv);
        Vector3 d = Vector3.TransformNormal(ray.Direction, inv);
        return new Ray(o, d);
    }
}

/// <summary>An axis-aligned box in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        Ray r = ToLocal(ray); // direction keeps the world parameterisation: p(t) = o + d t for the same t
        Vector3 min = Center - Size / 2, max = Center + Size / 2;
        float t0 = 0, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = r.Origin[i], d = r.Direction[i];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float a = (min[i] - o) / d, b = (max[i] - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        distance = t0;
        return true;
    }
}

/// <summary>A sphere in local space (scaled by the largest axis of the world scale).</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        Vector3 s = Transform.LossyScale;
        float radius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        Vector3 c = Vector3.Transform(Center, Transform.LocalToWorld);
        Vector3 d = Vector3.Normalize(ray.Direction);
        Vector3 oc = ray.Origin - c;
        float b = Vector3.Dot(oc, d), q = oc.LengthSquared() - radius * radius;
        float disc = b * b - q;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        return true;
    }
}

/// <summary>Ray queries against the enabled colliders of the current engine.</summary>
public static class Physics
{
    /// <summary>The nearest hit on a collider whose layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (UISystem.TryCurrent is not { } sys) return false;
        float best = float.PositiveInfinity;
        Collider? found = null;
        foreach (Collider c in sys.Colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out float d) && d < best) { best = d; found = c; }
        }
        if (found == null) return false;
        hit = new RaycastHit(found, ray.GetPoint(best), best);
        return true;
    }

    /// <summary>Writes up to <c>results.Length</c> hits into <paramref name="results"/>, in the order the colliders
    /// joined the scene (not by distance), and returns how many; nothing is allocated.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (UISystem.TryCurrent is not { } sys) return 0;
        int n = 0;
        foreach (Collider c in sys.Colliders)
        {
            if (n == results.Length) break;
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out float d)) results[n++] = new RaycastHit(c, ray.GetPoint(d), d);
        }
        return n;
    }

    /// <summary>Appends every hit as a UI raycast hit (for the event system).</summary>
    internal static void RaycastAll(Ray ray, float maxDistance, int layerMask, List<UIRaycastHit> results, Camera camera)
    {
        if (UISystem.TryCurrent is not { } sys) return;
        foreach (Collider c in sys.Colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out float d))
                results.Add(new UIRaycastHit(c.SceneObject, null, c, camera, d, default, ray.GetPoint(d), 0, 0));
        }
    }
}

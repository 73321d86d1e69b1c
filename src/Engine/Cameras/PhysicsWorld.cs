/*
 * Step integrates the bodies, then tests pairs of enabled, non-trigger colliders through Overlap,
 * moves the bodies with Push and reports through Tell. The overlapping pairs are kept in Touching,
 * and comparing them with the previous step's set is what separates enter, stay and exit. Normals
 * point towards the side being pushed or told, so the second side of a pair gets the negated one.
 * The state is per thread.
 */
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The fixed-step physics: integrates the bodies, finds contacts between sphere and box colliders (boxes as their
/// world-aligned bounds), pushes dynamic bodies out, and tells both objects "OnCollisionEnter", "OnCollisionStay"
/// (each step) and "OnCollisionExit" with a <see cref="Collision"/>.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>
    /// Created on first use by the properties below, because an initialiser on a thread-static
    /// field runs on one thread only.
    /// </summary>
    [ThreadStatic] private static List<Rigidbody>? _bodies;
    [ThreadStatic] private static HashSet<(Collider, Collider)>? _touching;

    public static List<Rigidbody> Bodies => _bodies ??= [];
    private static HashSet<(Collider, Collider)> Touching => _touching ??= [];

    public static void Step(float dt)
    {
        // Both must be empty: with no bodies left, remembered contacts still need their exit.
        if (_bodies is not { Count: > 0 } && _touching is not { Count: > 0 }) return;
        foreach (var b in Bodies.ToArray()) if (b.IsAlive) b.Integrate(dt);
        if (UISystem.TryCurrent is not { } sys) return;
        // Copied to an array because receivers told below may enable or disable colliders, which
        // changes sys.Colliders during the loops.
        var colliders = sys.Colliders.Where(c => c.IsActiveAndEnabled && !c.IsTrigger && c is BoxCollider or SphereCollider).ToArray();
        var now = new HashSet<(Collider, Collider)>();
        for (int i = 0; i < colliders.Length; i++)
            for (int j = i + 1; j < colliders.Length; j++)
            {
                Collider a = colliders[i], b = colliders[j];
                var ba = a.GetComponentInParent<Rigidbody>();
                var bb = b.GetComponentInParent<Rigidbody>();
                // At least one side needs a body, and colliders under the same body do not collide
                // with each other.
                if (ba is null && bb is null || ba == bb) continue;
                if (!Overlap(a, b, out var normal, out float depth)) continue; // normal points from b to a
                now.Add((a, b));
                Push(ba, normal, depth, dt);
                Push(bb, -normal, depth, dt);
                bool stay = Touching.Contains((a, b));
                Tell(a, b, bb, normal, stay ? "OnCollisionStay" : "OnCollisionEnter");
                Tell(b, a, ba, -normal, stay ? "OnCollisionStay" : "OnCollisionEnter");
            }
        // A pair also ends here when a collider was disabled or became a trigger; if either is no
        // longer alive, neither side is told.
        foreach (var (a, b) in Touching)
        {
            if (now.Contains((a, b))) continue;
            if (a.IsAlive && b.IsAlive)
            {
                Tell(a, b, b.GetComponentInParent<Rigidbody>(), Vector3.Zero, "OnCollisionExit");
                Tell(b, a, a.GetComponentInParent<Rigidbody>(), Vector3.Zero, "OnCollisionExit");
            }
        }
        _touching = now;
    }

    private static void Push(Rigidbody? body, Vector3 normal, float depth, float dt)
    {
        if (body is null || body.IsKinematic || !body.IsAlive) return;
        // Limits the correction per contact: with depth 0.5, a limit of 10 and dt 0.02 the body
        // moves 0.2, and the rest is left for later steps.
        float move = Math.Min(depth, body.MaxDepenetrationVelocity * dt);
        body.Transform.Position += normal * move;
        // Negative when moving into the surface; only that part is removed, so velocity (3, -4, 0)
        // against an upward normal becomes (3, 0, 0) and sliding goes on.
        float into = Vector3.Dot(body.Velocity, normal);
        if (into < 0) body.Velocity -= normal * into;
    }

    /// <summary>
    /// Calls the one-argument method named by message on self's live components, skipping those
    /// whose parameter cannot take a Collision; an exception is logged so the remaining components
    /// are still told.
    /// </summary>
    private static void Tell(Collider self, Collider other, Rigidbody? otherBody, Vector3 normal, string message)
    {
        var owner = self.SceneObject;
        var collision = new Collision(other, otherBody, normal);
        foreach (var c in owner.ComponentsSnapshot())
        {
            if (!c.IsAlive) continue;
            var (param, call) = MethodCache.OneArg(c.GetType(), message);
            if (call is null || param is null || !param.IsAssignableFrom(typeof(Collision))) continue;
            try { call(c, collision); } catch (Exception e) { Log.Exception(e, owner); }
        }
    }

    private static bool Overlap(Collider a, Collider b, out Vector3 normal, out float depth)
    {
        normal = new Vector3(0, 1, 0);
        depth = 0;
        switch (a, b)
        {
            case (SphereCollider sa, SphereCollider sb):
            {
                var (ca, ra) = Sphere(sa);
                var (cb, rb) = Sphere(sb);
                var d = ca - cb;
                float dist = d.Length();
                if (dist >= ra + rb) return false;
                // Coincident centres give no direction, so up is used instead of dividing by zero.
                normal = dist > 1e-6f ? d / dist : new Vector3(0, 1, 0);
                depth = ra + rb - dist;
                return true;
            }
            case (SphereCollider s, BoxCollider bx): return SphereBox(s, bx, out normal, out depth);
            case (BoxCollider bx, SphereCollider s):
                if (!SphereBox(s, bx, out normal, out depth)) return false;
                normal = -normal;
                return true;
            case (BoxCollider ba, BoxCollider bb):
            {
                var (mina, maxa) = Box(ba);
                var (minb, maxb) = Box(bb);
                var overlap = Vector3.Min(maxa, maxb) - Vector3.Max(mina, minb);
                if (overlap.X <= 0 || overlap.Y <= 0 || overlap.Z <= 0) return false;
                var centre = (mina + maxa) / 2 - (minb + maxb) / 2;
                // Separates along the axis of least overlap, the shortest way out: overlaps of
                // (0.2, 1, 1) give depth 0.2 along X, signed towards a's centre, or positive when
                // the centres agree on that axis.
                if (overlap.X <= overlap.Y && overlap.X <= overlap.Z) { normal = new(MathF.Sign(centre.X) is 0 ? 1 : MathF.Sign(centre.X), 0, 0); depth = overlap.X; }
                else if (overlap.Y <= overlap.Z) { normal = new(0, MathF.Sign(centre.Y) is 0 ? 1 : MathF.Sign(centre.Y), 0); depth = overlap.Y; }
                else { normal = new(0, 0, MathF.Sign(centre.Z) is 0 ? 1 : MathF.Sign(centre.Z)); depth = overlap.Z; }
                return true;
            }
        }
        return false;
    }

    /// <summary>normal points from the box to the sphere.</summary>
    private static bool SphereBox(SphereCollider s, BoxCollider b, out Vector3 normal, out float depth)
    {
        var (c, r) = Sphere(s);
        var (min, max) = Box(b);
        // Equals c when the centre lies in the box, so dist is then 0 and gives no direction.
        var closest = Vector3.Clamp(c, min, max);
        var d = c - closest;
        float dist = d.Length();
        normal = new Vector3(0, 1, 0);
        depth = 0;
        if (dist >= r) return false;
        if (dist > 1e-6f)
        {
            normal = d / dist;
            depth = r - dist;
        }
        else
        {
            // The centre is inside the box: out through the nearest face (up on a tie).
            float up = max.Y - c.Y;
            normal = new Vector3(0, 1, 0);
            depth = up + r;
        }
        return true;
    }

    private static (Vector3 Centre, float Radius) Sphere(SphereCollider s)
    {
        var scale = s.Transform.LossyScale;
        return (s.Transform.TransformPoint(s.Center), s.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
    }

    /// <summary>
    /// Bounds the eight transformed corners, so a rotated box counts as larger: a unit cube turned
    /// 45 degrees about Y is about 1.41 wide in X and Z.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Box(BoxCollider b)
    {
        var half = b.Size / 2;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = b.Transform.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}

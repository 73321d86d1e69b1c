/*
 * Maps field names used in descriptions to setters on three component types, by handing
 * ComponentRegistry one lambda per field; list-valued fields walk their entries by index.
 */
using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine;

/// <summary>The fields descriptions may set on particle systems, rigid bodies and tile maps.</summary>
internal static class ParticleDescriptions
{
#pragma warning disable CA2255
    /// <summary>
    /// The runtime calls this once, before other code in the module first runs, so no explicit call
    /// is needed; it must stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Bursts has no setter, so entries are appended to what the list already holds: applying
        // two bursts twice leaves four.
        ComponentRegistry.Register<ParticleSystem>()
            .Float("duration", (c, v) => c.Duration = v).Bool("looping", (c, v) => c.Looping = v)
            .Bool("playOnAwake", (c, v) => c.PlayOnAwake = v).Float("rateOverTime", (c, v) => c.RateOverTime = v)
            .Field("bursts", (c, v) => { for (int i = 0; i < v.Count; i++) c.Bursts.Add(new ParticleBurst(v[i].Member("time").GetFloat(), v[i].Member("count").GetInt())); })
            .Float("startLifetime", (c, v) => c.StartLifetime = v).Float("startSpeed", (c, v) => c.StartSpeed = v)
            .Float("startSize", (c, v) => c.StartSize = v).Color("startColor", (c, v) => c.StartColor = v)
            .Enum<ParticleStopAction>("stopAction", (c, v) => c.StopAction = v);
        ComponentRegistry.Register<Rigidbody>()
            .Vector3("velocity", (c, v) => c.Velocity = v).Vector3("angularVelocity", (c, v) => c.AngularVelocity = v)
            .Float("maxAngularVelocity", (c, v) => c.MaxAngularVelocity = v).Float("maxDepenetrationVelocity", (c, v) => c.MaxDepenetrationVelocity = v)
            .Bool("useGravity", (c, v) => c.UseGravity = v).Bool("isKinematic", (c, v) => c.IsKinematic = v).Float("mass", (c, v) => c.Mass = v);
        // The casts truncate toward zero, so a cell given as (1.9, -0.5) sets tile (1, 0).
        ComponentRegistry.Register<Tilemap>()
            .Vector2("cellSize", (c, v) => c.CellSize = v)
            .Field("cells", (c, v) => { for (int i = 0; i < v.Count; i++) { var p = v[i].GetVector2(); c.SetTile((int)p.X, (int)p.Y); } });
    }
}

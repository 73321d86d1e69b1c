using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Emits particles for <see cref="Duration"/> seconds (again and again when looping) at a rate and in bursts; each
/// flies from the object at <see cref="StartSpeed"/> for <see cref="StartLifetime"/> seconds. Once it has stopped
/// emitting and its last particle died it is stopped, and its <see cref="StopAction"/> runs.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>One live particle, in world space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    private readonly List<Particle> _particles = [];
    private float _time;
    private float _emitCarry;
    private bool _emitting;
    private bool _alive;
    private int _seed = 1;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = [];
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public ParticleStopAction StopAction { get; set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _alive;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;

    public void Play()
    {
        _time = 0;
        _emitCarry = 0;
        _emitting = true;
        _alive = true;
    }

    /// <summary>Stops emitting; the system stops once its particles died, or at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _particles.Clear();
    }

    protected override void OnStart()
    {
        if (PlayOnAwake && !_alive) Play();
    }

    /// <summary>How far the particles can fly from the object, for the camera's distance clipping.</summary>
    protected internal override float BoundsRadius => StartSpeed * StartLifetime + StartSize;

    /// <summary>Each particle as a square of <see cref="StartSize"/> world units facing the camera, nearest last.</summary>
    protected internal override void Draw(Camera camera, DrawList list)
    {
        var right = Vector3.Transform(Vector3.UnitX, camera.Transform.Rotation) * (StartSize / 2);
        var color = StartColor * MaterialColor;
        foreach (var p in _particles.OrderByDescending(p => Vector3.DistanceSquared(p.Position, camera.Transform.Position)))
        {
            var c = camera.WorldToScreenPoint(p.Position);
            if (c.Z <= camera.NearClip) continue;
            var edge = camera.WorldToScreenPoint(p.Position + right);
            float half = MathF.Max(0.5f, MathF.Abs(edge.X - c.X));
            list.FillRect(new Rect(c.X - half, c.Y - half, 2 * half, 2 * half), color);
        }
    }

    protected override void OnUpdate()
    {
        if (!_alive) return;
        float dt = Time.DeltaTime;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            p.Position += p.Velocity * dt;
            if (p.Age >= StartLifetime) _particles.RemoveAt(i);
            else _particles[i] = p;
        }
        if (_emitting) Emit(dt);
        if (!_emitting && _particles.Count == 0) Stopped();
    }

    private void Emit(float dt)
    {
        float before = _time;
        _time += dt;
        foreach (var b in Bursts)
            if (b.Time >= before && b.Time < _time) Spawn(b.Count);
        _emitCarry += RateOverTime * dt;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        Spawn(n);
        if (_time < Duration) return;
        if (Looping)
        {
            _time -= Duration;
            foreach (var b in Bursts)
                if (b.Time < _time) Spawn(b.Count);
        }
        else _emitting = false;
    }

    private void Spawn(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // A small deterministic spread upwards, so runs (and tests) repeat exactly.
            _seed = _seed * 1103515245 + 12345;
            float a = (_seed >> 8 & 0xFFFF) / 65535f * MathF.Tau;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * 0.3f, 1, MathF.Sin(a) * 0.3f));
            _particles.Add(new Particle { Position = Transform.Position, Velocity = dir * StartSpeed });
        }
    }

    private void Stopped()
    {
        _alive = false;
        switch (StopAction)
        {
            case ParticleStopAction.Disable: SceneObject.SetActive(false); break;
            case ParticleStopAction.Destroy: SceneObject.Destroy(SceneObject); break;
            case ParticleStopAction.Callback:
                foreach (var c in SceneObject.ComponentsSnapshot())
                    if (c is IParticleSystemStopped hook && c.IsAlive)
                        try { hook.OnParticleSystemStopped(); }
                        catch (Exception e) { Log.Exception(e, SceneObject); }
                break;
        }
    }
}

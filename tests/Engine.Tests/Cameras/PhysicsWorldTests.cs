/*
 * Checks collisions, pointer hooks on colliders and particle systems by running whole engine
 * frames. Small recorder behaviours on the objects note the messages they receive, and the tests
 * compare these notes with the expected sequence. Where exact amounts matter the clock's automatic
 * step is set to zero and each frame is advanced by hand; the pointer and particle drawing tests
 * let the clock step by itself.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class PhysicsWorldTests
{
    /// <summary>Notes contact messages in order, with the fixed step they came in.</summary>
    public sealed class ContactLog : Behaviour
    {
        public readonly List<string> Seen = [];

        public void OnCollisionEnter(Collision c) => Seen.Add("enter:" + c.SceneObject.Name);
        /// <summary>
        /// Stay messages repeat for as long as the contact lasts, so a run of them is kept as one
        /// entry. This lets the test compare a short list whatever the number of steps.
        /// </summary>
        public void OnCollisionStay(Collision c) { if (Seen.Count == 0 || !Seen[^1].StartsWith("stay", StringComparison.Ordinal)) Seen.Add("stay:" + c.SceneObject.Name); }
        public void OnCollisionExit(Collision c) => Seen.Add("exit:" + c.SceneObject.Name);
    }

    [Fact]
    public void A_falling_sphere_lands_on_a_box_comes_to_rest_on_it_and_leaves_it_when_lifted()
    {
        using var t = new TestEngine();
        t.Clock.AutoStep = 0;
        var floor = new SceneObject("Floor");
        // Centred on the origin with a height of 1, so its top face is at y = 0.5.
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<ContactLog>();
        for (int i = 0; i < 150; i++) // three seconds of fixed steps
        {
            t.Clock.Advance(0.02);
            t.Engine.RunFrame();
        }
        // Resting on the top face (y = 0.5) with its radius of 0.5, no longer falling.
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.01f);
        // One 0.02 second step of gravity at 9.81 adds about 0.2 downward, so a resting body may
        // still show that much.
        Assert.InRange(body.Velocity.Y, -0.25f, 0.01f);
        Assert.Equal(["enter:Floor", "stay:Floor"], ballLog.Seen);
        Assert.Equal(["enter:Ball", "stay:Ball"], floorLog.Seen);
        // Gravity and speed are removed so that the move alone ends the contact; one step later
        // both sides must have had their exit.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        ball.Transform.Position = new Vector3(0, 5, 0);
        t.Clock.Advance(0.02);
        t.Engine.RunFrame();
        Assert.Equal(["enter:Floor", "stay:Floor", "exit:Floor"], ballLog.Seen);
        Assert.Equal("exit:Ball", floorLog.Seen[^1]);
    }

    [Fact]
    public void A_body_is_pushed_out_no_faster_than_its_depenetration_speed()
    {
        using var t = new TestEngine();
        t.Clock.AutoStep = 0;
        // The block and the ball share the same centre, so they start deeply overlapped.
        new SceneObject("Block").AddComponent<BoxCollider>();
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.MaxDepenetrationVelocity = 1;
        t.Clock.Advance(0.02);
        t.Engine.RunFrame();
        // One unit per second for a step of 0.02 seconds moves the ball 0.02, however deep the
        // overlap is. With gravity off, the push is all that moves it.
        Assert.Equal(0.02f, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void Pointer_hooks_reach_the_nearest_collider_under_the_pointer_while_pressed()
    {
        using var t = new TestEngine();
        t.Engine.SetScreenSize(800, 600);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var near = new SceneObject("Near");
        near.AddComponent<BoxCollider>();
        var nearHooks = near.AddComponent<PointerLog>();
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0, 0, 5);
        far.AddComponent<BoxCollider>();
        var farHooks = far.AddComponent<PointerLog>();
        var input = t.Engine.Input;
        // The middle of the 800 by 600 screen looks straight along the camera's axis, which passes
        // through both boxes; only the nearer may hear of it.
        input.SetMouse(new Vector2(400, 300));
        input.SetMouseButton(0, true);
        // The first frame with the button held gives "down" and the next two give "drag". After
        // the release one frame gives "up" and the second adds nothing.
        t.Engine.RunFrames(3);
        input.SetMouseButton(0, false);
        t.Engine.RunFrames(2);
        Assert.Equal("down drag drag up", string.Join(" ", nearHooks.Seen));
        Assert.Empty(farHooks.Seen);
    }

    public sealed class PointerLog : Behaviour, IColliderPointerReceiver
    {
        public readonly List<string> Seen = [];
        public void OnColliderPointerDown() => Seen.Add("down");
        public void OnColliderPointerDrag() => Seen.Add("drag");
        public void OnColliderPointerUp() => Seen.Add("up");
    }

    [Fact]
    public void A_particle_system_that_does_not_loop_stops_once_its_last_particle_died_and_tells_its_object()
    {
        using var t = new TestEngine();
        t.Clock.AutoStep = 0;
        var o = new SceneObject("Sparks");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.3f;
        ps.RateOverTime = 20;
        ps.Bursts.Add(new ParticleBurst(0, 5));
        // Asks for the callback on stopping, which StopLog on the same object receives.
        ps.StopAction = ParticleStopAction.Callback;
        var stopped = o.AddComponent<StopLog>();
        t.Clock.Advance(0.1);
        t.Engine.RunFrame();
        Assert.True(ps.IsPlaying);
        // The burst gives 5 and the rate gives 20 * 0.1 = 2.
        Assert.Equal(7, ps.ParticleCount); // the burst and two of the rate
        // Ten more frames bring the time to 1.1 seconds. Emission ends at 0.5 and the last
        // particle lives 0.3 longer, so all is over by about 0.8 and the remaining frames would
        // reveal a repeated callback.
        for (int i = 0; i < 10; i++)
        {
            t.Clock.Advance(0.1);
            t.Engine.RunFrame();
        }
        Assert.False(ps.IsPlaying);
        Assert.Equal(1, stopped.Count);
    }

    [Fact]
    public void Cameras_draw_live_particles_in_their_colour()
    {
        using var t = new TestEngine();
        t.Engine.SetScreenSize(800, 600);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        // An unusual colour, so that the particles' fills can be told from the camera's own in the
        // draw list.
        ps.StartColor = new Color(1, 0.5f, 0, 1);
        ps.Bursts.Add(new ParticleBurst(0, 3));
        t.Engine.RunFrames(2);
        int drawn = 0;
        foreach (var c in t.Engine.DrawList.Commands)
            if (c.Kind == Engine.Rendering.DrawCommandKind.FillRect && c.Color == ps.StartColor) drawn++;
        Assert.Equal(ps.ParticleCount, drawn);
        // Equal counts alone would also hold with no particles at all; the burst guarantees at
        // least three.
        Assert.True(drawn >= 3);
    }

    public sealed class StopLog : Behaviour, IParticleSystemStopped
    {
        /// <summary>
        /// A count rather than a flag, so that being told twice is noticed.
        /// </summary>
        public int Count;
        public void OnParticleSystemStopped() => Count++;
    }
}

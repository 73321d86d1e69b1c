/*
 * Checks small scene behaviours: following a target, facing the camera, stopping bodies at a
 * trigger wall, surviving a scene load and moving a building over a tilemap. Every test builds its
 * scene inside its own EngineRig, runs frames where the behaviour works over time, and then reads
 * transforms, velocities or logs. Following and billboards run over tables of cases, the others
 * over one scene each. Components get their fields before the frames or hooks that use them.
 */
using System.Numerics;
using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

public sealed class SceneUtilityTests
{
    /// <summary>BeginFollow calls (target, duration) with the frames run after each; expected: whether it follows at the end.</summary>
    public sealed record FollowCase(string Name, int FollowTimes, (float Duration, int Frames)[] Calls, bool Following, int Count);

    /// <summary>
    /// The last value is followCount. With a limit of 1 the second call is refused, so the count
    /// stays 1. A limit of -1 lifts the restriction and the count stays 0, and a duration of -1
    /// follows without end until a timed call takes over. In the last case both calls are allowed,
    /// and one frame is far less than 5 s, so it is still following.
    /// </summary>
    public static TheoryData<FollowCase> Follows => new()
    {
        new("once, then refused", 1, [(0.1f, 30), (0.1f, 1)], false, 1),
        new("endless", 1, [(-1f, 60)], true, 1),
        new("endless, ended by a timed call", -1, [(-1f, 5), (0.05f, 30)], false, 0),
        new("twice allowed", 2, [(0.1f, 30), (5f, 1)], true, 2),
    };

    [Theory]
    [MemberData(nameof(Follows))]
    public void Following_starts_only_as_often_as_allowed_and_ends_after_its_duration(FollowCase c)
    {
        using var rig = new EngineRig();
        var target = new SceneObject("Target");
        var follower = new SceneObject("Follower").AddComponent<FollowTarget>();
        follower.followTimes = c.FollowTimes;
        foreach (var (duration, frames) in c.Calls)
        {
            // The target moves one unit along x before each call, so a follower that really
            // followed must end at x = 1 or beyond, which the last assertion checks.
            target.Transform.Position += new Vector3(1, 0, 0);
            follower.BeginFollow(target.Transform, duration);
            rig.Engine.RunFrames(frames);
        }
        Assert.Equal((c.Following, c.Count), (follower.isFollowing, follower.followCount));
        // elapsed is back at 0 once a follow has ended, and an endless one does not count it up.
        // Just the "twice allowed" case skips this check, because its 5 s follow is still running.
        if (!c.Following || c.Calls[^1].Duration < 0) Assert.Equal(0f, follower.elapsed, 3);
        if (c.Calls[0].Frames > 0) Assert.True(follower.Transform.Position.X >= 1);
    }

    [Fact]
    public void A_target_that_is_gone_stops_the_follow_where_it_was()
    {
        using var rig = new EngineRig();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(3, 0, 0);
        var follower = new SceneObject("Follower").AddComponent<FollowTarget>();
        // Ten seconds far outlast the six frames below, so the follow cannot end by running out of
        // time. With the target destroyed the follower stays at x = 3 and still reports that it is
        // following.
        follower.BeginFollow(target.Transform, 10);
        rig.Engine.RunFrame();
        SceneObject.DestroyImmediate(target);
        rig.Engine.RunFrames(5);
        Assert.Equal(new Vector3(3, 0, 0), follower.Transform.Position);
        Assert.True(follower.isFollowing);
    }

    public sealed record BillboardCase(string Name, Vector3 Camera, bool LockY, Vector3 Forward);

    /// <summary>
    /// With the y axis locked, the direction from camera to sign loses its height: from (0, 5, -10)
    /// it is (0, -5, 10), flattened to (0, 0, 10), so forward is (0, 0, 1). From straight above
    /// nothing remains after flattening, so there is no direction to turn to and the rotation is
    /// kept.
    /// </summary>
    public static TheoryData<BillboardCase> Billboards => new()
    {
        new("upright, camera in front", new(0, 5, -10), true, new(0, 0, 1)),
        new("upright, camera straight above keeps its rotation", new(0, 10, 0), true, new(0, 0, 1)),
        new("full, faces the way the camera faces", new(0, 0, -10), false, new(0, 0, 1)),
    };

    [Theory]
    [MemberData(nameof(Billboards))]
    public void A_billboard_turns_towards_the_main_camera(BillboardCase c)
    {
        using var rig = new EngineRig();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Transform.Position = c.Camera;
        var sign = new SceneObject("Sign");
        sign.Transform.Rotation = Quaternion.Identity;
        var billboard = sign.AddComponent<Billboard>();
        billboard.LockYAxis = c.LockY;
        // The drawing hook is called directly, so no frame has to be rendered. It needs the tagged
        // main camera, which is why that is created first.
        billboard.OnAboutToBeDrawn();
        var forward = Vector3.Transform(Vector3.UnitZ, sign.Transform.Rotation);
        // Normalising a direction of zero length would give NaN, which is the risk when the camera
        // is straight above.
        Assert.False(float.IsNaN(forward.X));
        Assert.True(Vector3.Distance(c.Forward, forward) < 1e-4f, $"forward {forward}");
        // A locked sign must also stay upright, which the direction of its rotated up vector
        // shows. For the unlocked case the second half makes the assertion hold regardless.
        Assert.True(Vector3.Transform(new Vector3(0, 1, 0), sign.Transform.Rotation).Y > 0.99f || !c.LockY);
    }

    [Fact]
    public void A_body_leaving_a_trigger_wall_ends_at_rest()
    {
        using var rig = new EngineRig(autoStep: 0.02);
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        wall.AddComponent<TriggerWall>();
        var ball = new SceneObject("Ball");
        // The wall is 1 wide and centred on the origin, so its near face is at x = -0.5 and the
        // ball starts out overlapping it. An end position beyond -1 shows that the ball moved off
        // before it was stopped, rather than being frozen where it began.
        ball.Transform.Position = new Vector3(-0.9f, 0, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(-3, 0, 0); // moving away from the wall it touches
        body.AngularVelocity = new Vector3(0, 1, 0);
        rig.Engine.RunFrames(10);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (body.Velocity, body.AngularVelocity));
        Assert.True(ball.Transform.Position.X < -1f);
    }

    [Fact]
    public void A_kept_object_survives_a_scene_load_and_the_gizmo_markers_load_from_a_design()
    {
        using var rig = new EngineRig();
        var json = """
            {"name":"Props","components":[{"type":"DontDestroySelf"},{"type":"GizmoColor"},{"type":"DrawCube"},{"type":"DrawSphere"},
              {"type":"DrawWireCube"},{"type":"DrawWireSphere"},{"type":"DrawCrossLine"}]}
            """;
        var props = Engine.Content.Prefab.Parse("Props", System.Text.Encoding.UTF8.GetBytes(json), "Props.prefab.json", null).Instantiate();
        // The object's transform is itself a Component, so one is subtracted to leave the seven
        // types listed in the design.
        Assert.Equal(7, props.GetComponents<Component>().Length - 1);
        var loose = new SceneObject("Loose");
        SceneManager.RegisterScene("Empty", _ => { });
        SceneManager.LoadScene("Empty");
        // The load is given a frame to take effect. The new scene's builder creates nothing, so
        // "Loose" shows what happens to an ordinary object while DontDestroySelf keeps the other
        // alive.
        rig.Engine.RunFrame();
        Assert.True(props.IsAlive);
        Assert.False(loose.IsAlive);
    }

    [Fact]
    public void The_tile_probe_moves_its_building_to_the_cell_under_the_pointer()
    {
        using var rig = new EngineRig();
        rig.Engine.SetScreenSize(800, 600);
        var cam = new SceneObject("Cam");
        var camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var floor = new SceneObject("Floor").AddComponent<Tilemap>();
        // Tiles at (0, 0) and (3, 2) span four columns and three rows, which is where the logged
        // size (4, 3, 1) comes from.
        floor.SetTile(0, 0);
        floor.SetTile(3, 2);
        var build = new SceneObject("House");
        var probe = new SceneObject("Probe");
        // The probe stays inactive while its three references are assigned, so its start-up code
        // runs with them in place once it is activated.
        probe.SetActive(false);
        var map = probe.AddComponent<MyTileMap>();
        (map.floor, map.build, map.camera) = (floor, build, camera);
        probe.SetActive(true);
        // The world point (2.5, 1.5) is the middle of cell (2, 1). The building ends at (2, 1, 0),
        // so it takes the cell's coordinates and not the exact pointer position.
        var cell = camera.WorldToScreenPoint(new Vector3(2.5f, 1.5f, 0));
        rig.Engine.Input.SetMouse(new Vector2(cell.X, cell.Y));
        rig.Engine.RunFrames(2);
        Assert.Equal(new Vector3(2, 1, 0), build.Transform.Position);
        // The size may be logged just once although two frames run, while the cell position may be
        // logged again on a later frame.
        Assert.Equal(1, rig.CountLogs(LogKind.Error, "size:(4, 3, 1)"));
        Assert.True(rig.CountLogs(LogKind.Error, "cellPosition:(2, 1, 0)") >= 1);
    }
}

/*
 * Drives touch interaction with simulated mouse presses and checks the resulting state changes,
 * animations and object visibility. Each registered cube owns a numbered state, 0 being the
 * default; a touch on its collider makes the handler leave the current state through 0 and enter
 * the cube's own, which starts its animator. The handler's StateActionMapping writes every change
 * into _changes, labelled with the cube touched and the frames since the press. The registry and
 * the id counter are static, so the constructor resets both before any cube exists, which makes
 * the first cube state 2 and the next 3.
 */
using System.Numerics;
using System.Text;
using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

/// <summary>
/// Tests of one collection do not run in parallel, which the shared static registry depends on.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class InteractiveTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly Dictionary<string, (SceneObject Cube, Animator Animator)> _cubes = new();
    private readonly List<string> _changes = new();
    private readonly InteractiveHandler _handler;
    private string _touch = "";
    private int _touchFrame;

    private static readonly AnimationClip Bounce = AnimationClip.Parse("Bounce",
        Encoding.UTF8.GetBytes("""{"length": 1, "curves": [{"property": "LocalScale", "keys": [[0, 1,1,1], [1, 2,2,2]]}]}"""), "Bounce.anim.json");

    public InteractiveTests()
    {
        InteractiveRegistry.Reset();
        InteractiveStateRegister.ResetIds();
        _rig.Engine.SetScreenSize(800, 600);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        _handler = _rig.Add<InteractiveHandler>("Interaction");
        // An entry such as B+1:0>3 reads: one frame after the press on B, the state went from 0 to
        // 3.
        _handler.StateActionMapping = (from, to) => _changes.Add($"{_touch}+{Time.FrameCount - _touchFrame}:{from}>{to}");
    }

    public void Dispose()
    {
        // The rig goes first, so whatever its teardown does to the shared registry is wiped by the
        // reset after it.
        _rig.Dispose();
        InteractiveRegistry.Reset();
    }

    /// <summary>A cube with a collider, a bouncing animator and its state register (the register joins at its start).</summary>
    private void Cube(string name, Vector3 at, bool registered = true)
    {
        var cube = new SceneObject(name);
        cube.Transform.Position = at;
        cube.AddComponent<BoxCollider>();
        var animator = cube.AddComponent<Animator>();
        animator.Layers.Add(new AnimatorLayer("Base", [new AnimatorState("Bounce", Bounce)]));
        // An unregistered cube still has a collider and an animator, so a touch can hit it without
        // belonging to any state.
        if (registered)
        {
            var register = cube.AddComponent<InteractiveStateRegister>();
            register.TargetTrigger = cube.GetComponent<BoxCollider>();
            register.Animations.Add(new InteractiveAnimations { TargetAnimation = animator, StateName = "Bounce" });
        }
        _cubes[name] = (cube, animator);
    }

    /// <summary>Presses where the camera sees the cube, releases a frame later, and waits one more frame.</summary>
    private void Touch(string name)
    {
        var at = Camera.Main!.WorldToScreenPoint(_cubes[name].Cube.Transform.Position);
        _touch = name;
        // The press is seen in the frame about to run, whose count is one higher, so a change made
        // in that frame is labelled +0.
        _touchFrame = Time.FrameCount + 1;
        _rig.Engine.Input.SetMouse(new Vector2(at.X, at.Y));
        _rig.Engine.Input.SetMouseButton(0, true);
        _rig.Engine.RunFrame();
        _rig.Engine.Input.SetMouseButton(0, false);
        _rig.Engine.RunFrames(2);
    }

    public sealed record Case(string Name, string[] Touches, string Changes, string PlayingAfter);

    /// <summary>
    /// Leaving a state and entering the next take two frames: B after A gives 2&gt;0 in the press
    /// frame and 0&gt;3 in the one after. Touching A again takes the same way round. Leaving a
    /// state does not switch its animator off, hence "A B" at the end.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("0 to 2 from the start", ["A"], "A+0:0>2", "A"),
        new("2 to 0 to 3 over two frames", ["A", "B"], "A+0:0>2 B+0:2>0 B+1:0>3", "A B"),
        new("replaying A", ["A", "A"], "A+0:0>2 A+0:2>0 A+1:0>2", "A"),
        new("an unregistered cube changes nothing", ["C"], "", ""),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_touch_on_a_registered_collider_switches_the_state_through_the_default(Case c)
    {
        Cube("A", new Vector3(-2, 0, 0));
        Cube("B", new Vector3(2, 0, 0));
        Cube("C", new Vector3(0, 2, 0), registered: false);
        _rig.Engine.RunFrame();
        Assert.Equal([2, 0, 3], InteractiveRegistry.Instance().states.Keys);
        // The registers hold their animators off until touched. Only the first two are checked,
        // since C has no register to do that.
        Assert.All(_cubes.Values.Take(2), v => Assert.False(v.Animator.Enabled));
        foreach (var t in c.Touches) Touch(t);
        Assert.Equal(c.Changes, string.Join(" ", _changes));
        Assert.Equal(c.PlayingAfter, string.Join(" ", _cubes.Where(kv => kv.Key != "C" && kv.Value.Animator.Enabled).Select(kv => kv.Key)));
        // The second touch must restart the clip, so its time is near the beginning again and not
        // carried on from the first.
        if (c.Name == "replaying A") Assert.True(_cubes["A"].Animator.GetCurrentNormalizedTime() < 0.1f);
        Assert.Equal(c.Touches[0] == "C" ? 0 : 1, _rig.CountLogs(LogKind.Log, "from (0) to (2)"));
    }

    [Fact]
    public void The_first_registered_hit_wins_whatever_its_distance()
    {
        Cube("Far", new Vector3(0, 0, 5)); // joins first, so the ray query lists it first
        Cube("Near", new Vector3(0, 0, 0));
        _rig.Engine.RunFrame();
        Touch("Near");
        // Far joined first and so owns state 2; 0>2 means that Far was chosen although Near lies
        // in front of it.
        Assert.Equal("Near+0:0>2", string.Join(" ", _changes));
        Assert.True(_cubes["Far"].Animator.Enabled);
    }

    [Fact]
    public void Hidden_and_shown_in_one_frame_ends_hidden_and_dead_objects_are_dropped()
    {
        var x = new SceneObject("X");
        var y = new SceneObject("Y");
        var gone = new SceneObject("Gone");
        var registry = InteractiveRegistry.Instance();
        // X is hidden then shown, Y shown then hidden. Both must end hidden, so a request to hide
        // wins in either order.
        registry.RequestActive(x, false);
        registry.RequestActive(x, true);
        registry.RequestActive(y, true);
        registry.RequestActive(y, false);
        registry.RequestActive(gone, false);
        // Destroyed while its request is still waiting, so the frame must drop the entry instead
        // of acting on it.
        SceneObject.DestroyImmediate(gone);
        _rig.Engine.RunFrame();
        Assert.Equal((false, false), (x.ActiveSelf, y.ActiveSelf));
        Assert.Empty(registry.pendingActivations);
    }

    [Fact]
    public void An_animation_hides_its_list_while_it_plays()
    {
        Cube("A", new Vector3(-2, 0, 0));
        var tagline = new SceneObject("Tagline");
        var watcher = _cubes["A"].Cube.AddComponent<AnimationInteractive>();
        watcher.HidenList.Add(tagline);
        _rig.Engine.RunFrame();
        Assert.True(tagline.ActiveSelf);
        Touch("A");
        Assert.False(tagline.ActiveSelf);
        // The list comes back only after the clip has ended, so the frames run here must cover its
        // full second.
        _rig.Engine.RunFrames(90); // the one-second bounce ends
        Assert.True(tagline.ActiveSelf);
        // Logged once per change of the playing state, not once per frame.
        Assert.Equal(1, _rig.CountLogs(LogKind.Log, "Animation Playing State Changed: True"));
        Assert.Equal(1, _rig.CountLogs(LogKind.Log, "Animation Playing State Changed: False"));
    }

    /// <summary>
    /// Normalized time counts passes through the clip: 1.5 is halfway through the second, which
    /// exists only for a looping clip. Exactly 0 does not count as playing.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0.5f, false, true)]
    [InlineData(1.5f, false, false)]
    [InlineData(1.5f, true, true)]
    public void An_animator_plays_strictly_inside_its_first_pass_or_past_it_when_looping(float normalizedTime, bool loop, bool playing)
    {
        var clip = new AnimationClip("Spin", 1, loop, [], []);
        var animator = new SceneObject("Spinner").AddComponent<Animator>();
        animator.Layers.Add(new AnimatorLayer("Base", [new AnimatorState("Spin", clip)]));
        animator.Play("Spin", 0, normalizedTime);
        Assert.Equal(playing, AnimationUtil.IsPlaying(animator));
    }

    [Fact]
    public void A_register_removed_twice_reports_the_second_removal()
    {
        Cube("A", new Vector3(-2, 0, 0));
        _rig.Engine.RunFrame();
        // Taking state 2 out by hand leaves nothing for the register to remove when its cube is
        // destroyed, and that second removal is what logs the error.
        InteractiveRegistry.Instance().states.Remove(2);
        SceneObject.DestroyImmediate(_cubes["A"].Cube);
        Assert.Equal(1, _rig.CountLogs(LogKind.Error, "Remove InteractiveState(2) failed."));
    }
}

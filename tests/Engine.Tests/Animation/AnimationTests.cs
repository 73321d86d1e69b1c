/*
 * Checks how animation clips are parsed, played and reported, using one short clip that moves a
 * child object, switches it off and fires three named events. The clock's automatic step is set to
 * zero, so each test decides how much time a frame covers and can work out the expected pose and
 * events exactly. The same clip is played by the simple player and by the layered animator, and
 * broken clip texts must fail with an error naming the file and the place.
 */
using System.Text;

namespace Engine.Tests;

public sealed class AnimationTests
{
    /// <summary>Receives clip events by name.</summary>
    public sealed class Ear : Behaviour
    {
        public readonly List<string> Heard = [];

        /// <summary>
        /// Reached by name: the clip's events carry "Hit" as their function and their text as the
        /// argument, so renaming this method breaks the tests without a compile error.
        /// </summary>
        public void Hit(string text) => Heard.Add(text);
    }

    /// <summary>
    /// Y rises linearly from 0 to 2 over 0.2 seconds, which is 10 * t, so 0.05 gives 0.5. The cube
    /// is switched off from 0.18 on. The two dollar signs let single braces stand as JSON while
    /// double braces insert the loop flag.
    /// </summary>
    private static AnimationClip Clip(bool loop) => AnimationClip.Parse("Bounce", Encoding.UTF8.GetBytes($$"""
        {"length": 0.2, "loop": {{(loop ? "true" : "false")}},
         "curves": [{"path": "Cube", "property": "LocalPosition", "keys": [[0, 0,0,0], [0.2, 0,2,0]]},
                    {"path": "Cube", "property": "Active", "keys": [[0, 1], [0.18, 0]]}],
         "events": [{"time": 0, "function": "Hit", "text": "start"}, {"time": 0.1, "function": "Hit", "text": "mid"},
                    {"time": 0.2, "function": "Hit", "text": "end"}]}
        """), "Bounce.anim.json");

    /// <summary>
    /// Frames holds the seconds each frame advances; the other values are what must hold after the
    /// last frame.
    /// </summary>
    public sealed record Case(string Name, bool Loop, float[] Frames, float Y, string Events, bool Playing, bool CubeActive = true);

    /// <summary>
    /// A looping clip wraps its time: 0.15 + 0.1 = 0.25 becomes 0.05 in the second pass, so Y is
    /// 0.5, the cube is active again, and both "end" and a second "start" are heard. One frame of
    /// 0.32 wraps to 0.12 and also crosses the second "mid".
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("once, a quarter in", false, [0.05f], 0.5f, "start", true),
        new("once, past the middle", false, [0.05f, 0.1f], 1.5f, "start mid", true),
        new("once, one long frame past the end", false, [0.3f], 2f, "start mid end", false, CubeActive: false),
        new("looping into the second pass", true, [0.15f, 0.1f], 0.5f, "start mid end start", true),
        new("looping, one long frame over the end", true, [0.32f], 1.2f, "start mid end start mid", true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_clip_applies_its_values_and_calls_every_event_it_crosses(Case c)
    {
        using var t = new TestEngine();
        t.Clock.AutoStep = 0;
        var root = new SceneObject("Hero");
        var cube = new SceneObject("Cube");
        // The curves address their object by the path "Cube", so the cube has to be a child of the
        // object with the player.
        cube.Transform.SetParent(root.Transform, false);
        var ear = root.AddComponent<Ear>();
        var player = root.AddComponent<Animation>();
        player.Clips.Add(Clip(c.Loop));
        Assert.True(player.Play("Bounce"));
        foreach (var dt in c.Frames)
        {
            t.Clock.Advance(dt);
            t.Engine.RunFrame();
        }
        Assert.Equal(c.Y, cube.Transform.LocalPosition.Y, 4);
        Assert.Equal(c.Events, string.Join(" ", ear.Heard));
        Assert.Equal(c.Playing, player.IsPlaying);
        Assert.Equal(c.CubeActive, cube.ActiveSelf);
    }

    [Fact]
    public void An_animator_plays_a_state_from_the_first_layer_holding_it_and_reports_its_time()
    {
        using var t = new TestEngine();
        t.Clock.AutoStep = 0;
        var root = new SceneObject("Hero");
        new SceneObject("Cube").Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        var clip = Clip(false);
        // This layer's only state has no clip and is its default, so it must be current without a
        // call to Play.
        animator.Layers.Add(new AnimatorLayer("Base", [new AnimatorState("Idle", null)], "Idle"));
        animator.Layers.Add(new AnimatorLayer("Jumps", [new AnimatorState("Bounce", clip)]));
        t.Engine.RunFrame();
        Assert.Equal("Idle", animator.GetCurrentState(0)!.Name);
        // Layer -1 searches the layers in order and finds the state in layer 1; asking layer 0 for
        // it by number must fail.
        Assert.True(animator.Play("Bounce", -1, 0));
        Assert.False(animator.Play("Bounce", 0, 0));
        t.Clock.Advance(0.05);
        t.Engine.RunFrame();
        // 0.05 of 0.2 seconds is a normalized time of 0.25.
        Assert.Equal(0.25f, animator.GetCurrentNormalizedTime(1), 4);
        Assert.Equal([clip], animator.GetCurrentClips(1));
        // A disabled animator must hold its time although the clock moves on.
        animator.Enabled = false;
        t.Clock.Advance(0.05);
        t.Engine.RunFrame();
        Assert.Equal(0.25f, animator.GetCurrentNormalizedTime(1), 4);
    }

    [Theory]
    [InlineData("""{"length": 1, "curves": [{"property": "Size", "keys": []}]}""", "$.curves[0].property")]
    [InlineData("""{"length": 1, "curves": [{"property": "LocalScale", "keys": [[0, 1, 1]]}]}""", "$.curves[0].keys[0]")]
    [InlineData("""{"length": 1, "curves": [{"property": "Active", "keys": [[0.5, 1], [0.2, 0]]}]}""", "must not go back")]
    [InlineData("""{"events": [{"time": 0.5}]}""", "$.events[0]")]
    public void A_bad_clip_file_is_refused_naming_the_file_and_the_place(string json, string where)
    {
        var e = Assert.Throws<Engine.Content.ContentException>(() => AnimationClip.Parse("Bad", Encoding.UTF8.GetBytes(json), "Bad.anim.json"));
        // The prefix is the file name passed to Parse, not the clip's name "Bad".
        Assert.StartsWith("Bad.anim.json: ", e.Message);
        Assert.Contains(where, e.Message);
    }
}

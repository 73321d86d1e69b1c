/*
 * Polls the legacy animation and the animator on this object every frame and asks
 * InteractiveRegistry to hide the listed objects while either plays, or show them otherwise.
 * InteractiveHandler applies those requests at the end of the frame.
 */
using Engine;

/// <summary>Hides a list of objects while the animation on its own object plays.</summary>
public sealed class AnimationInteractive : Behaviour
{
    private const string DebugClip = "DP_S50_Test";

    public List<SceneObject> HidenList = [];
    private Engine.Animation? animationPlayer;
    private Animator? animator;
    private bool wasPlaying;
    private bool started;

    protected override void OnStart()
    {
        animationPlayer = GetComponent<Engine.Animation>();
        animator = GetComponent<Animator>();
        // Seeds wasPlaying, so the first update logs only a real change.
        bool playing = AnimationUtil.IsPlaying(animationPlayer) || AnimationUtil.IsPlaying(animator);
        wasPlaying = playing;
        ApplyHiddenList(playing);
        started = true;
    }

    protected override void OnUpdate()
    {
        if (!started) return;
        if (Input.GetKeyDown(Key.P))
        {
            animationPlayer?.Stop();
            animationPlayer?.Play(DebugClip);
            animator?.Play(DebugClip, -1, 0);
        }
        bool playing = AnimationUtil.IsPlaying(animationPlayer) || AnimationUtil.IsPlaying(animator);
        ApplyHiddenList(playing);
        if (playing != wasPlaying) Log.Info("Animation Playing State Changed: " + (playing ? "True" : "False"));
        wasPlaying = playing;
    }

    public void ApplyHiddenList(bool playing)
    {
        var registry = InteractiveRegistry.Instance();
        // Repeated every frame because the handler clears the requests after applying them; a hide
        // outweighs any show requested in the same frame.
        foreach (var o in HidenList) registry.RequestActive(o, !playing);
    }
}

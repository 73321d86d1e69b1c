using Engine;

/// <summary>Glues its object's position to another transform, for a time or for good, a limited number of times.</summary>
public sealed class FollowTarget : Behaviour
{
    /// <summary>How many times <see cref="BeginFollow"/> may start following; -1 without limit.</summary>
    public int followTimes = 1;
    public Transform? target;
    public int followCount;
    /// <summary>Seconds of the current follow; negative follows without end.</summary>
    public float followDuration;
    public float elapsed;
    public bool isFollowing;

    public void BeginFollow(Transform? newTarget, float duration)
    {
        if (followTimes == -1) isFollowing = true;
        else if (followCount < followTimes)
        {
            followCount++;
            isFollowing = true;
        }
        followDuration = duration;
        target = newTarget;
        elapsed = 0;
    }

    protected override void OnUpdate()
    {
        if (!isFollowing || target is not { IsAlive: true }) return;
        Transform.Position = target.Position;
        if (followDuration < 0) return;
        elapsed += Time.DeltaTime;
        if (followDuration <= elapsed)
        {
            elapsed = 0;
            isFollowing = false;
        }
    }
}

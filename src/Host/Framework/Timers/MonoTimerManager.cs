using System.Collections;
using Engine;

/// <summary>Runs one per-frame task per started <see cref="MonoTimer"/>; found or created on first use.</summary>
public class MonoTimerManager : Behaviour
{
    private Dictionary<MonoTimer, FrameTask>? timers;

    /// <summary>The first manager in the loaded scenes, or a new one on a scene object "TimerManager".</summary>
    public static MonoTimerManager Instance
    {
        get
        {
            var found = EngineLoop.Current is null ? null : SceneObject.FindFirstOfType<MonoTimerManager>();
            if (found is null && Application.IsPlaying)
                found = new SceneObject("TimerManager").AddComponent<MonoTimerManager>();
            return found ?? throw new InvalidOperationException("Get TimerManager failed.");
        }
    }

    /// <summary>The number of timers running on this manager.</summary>
    public int RunningCount => timers?.Count ?? 0;

    protected override void OnCreate() => SceneObject.KeepAcrossLoads(SceneObject);

    /// <summary>Starts the timer's task on this manager.</summary>
    public void StartTimer(MonoTimer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        timers ??= new Dictionary<MonoTimer, FrameTask>();
        // An earlier task of the same timer could no longer be stopped once its record is replaced.
        if (timers.Remove(timer, out var earlier)) StopTask(earlier);
        timers[timer] = StartTask(Tick(timer));
    }

    /// <summary>Stops the timer's task if this manager runs it.</summary>
    public void StopTimer(MonoTimer timer)
    {
        if (timer is null || timers is null) return;
        if (timers.Remove(timer, out var task)) StopTask(task);
    }

    protected override void OnDestroy()
    {
        if (timers is null) return;
        foreach (var (timer, task) in timers)
        {
            StopTask(task);
            try
            {
                timer.StopNotice();
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
        timers.Clear();
    }

    private IEnumerator Tick(MonoTimer timer)
    {
        while (true)
        {
            yield return Wait.RealSeconds(timer.Interval);
            try
            {
                timer.Elapsed?.Invoke();
            }
            catch (Exception e)
            {
                // The failure ends this timer; it is left idle so that Begin can start it again.
                Log.Exception(e, this);
                Finish(timer);
                yield break;
            }
            if (!timer.Loop)
            {
                Finish(timer);
                yield break;
            }
        }
    }

    private void Finish(MonoTimer timer)
    {
        timers?.Remove(timer);
        timer.IsRunning = false;
    }
}

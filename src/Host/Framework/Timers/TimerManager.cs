using System.Collections;
using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>The framework's ticking manager: calls every registered, active target once per interval of game time.</summary>
[ScriptClass(Module = "LuaFramework")]
public class TimerManager : Manager
{
    private float interval = 1f;
    private readonly List<TimerInfo> objects = new();
    private FrameTask? repeating;

    /// <summary>Seconds between ticks; a new value applies from the next <see cref="StartTimer"/>.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void OnStart()
    {
        base.OnStart();
        StartTimer(1f);
    }

    /// <summary>Sets the interval and (re)starts ticking: one tick at once, then one per interval of game time.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        // A second start replaces the running repeat; two repeats would tick every target twice per period.
        StopTimer();
        if (!(value > 0f))
        {
            Log.Error($"TimerManager.StartTimer: interval {value} is not above 0; the timer does not tick", this);
            return;
        }
        repeating = StartTask(Repeat(value));
    }

    /// <summary>Stops ticking.</summary>
    public void StopTimer()
    {
        if (repeating is null) return;
        StopTask(repeating);
        repeating = null;
    }

    /// <summary>Adds a target unless it is already registered.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        if (info is null || objects.Contains(info)) return;
        objects.Add(info);
    }

    /// <summary>Marks a registered target for removal at the next tick.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.delete = true;
    }

    /// <summary>Stops calling a registered target, for good.</summary>
    public void StopTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.stop = true;
    }

    /// <summary>Takes back a removal that no tick has carried out yet; it does not undo a stop.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.delete = false;
    }

    /// <summary>The number of registered targets, removed ones excluded once a tick has removed them.</summary>
    [ScriptIgnore]
    public int TimerEventCount => objects.Count;

    private IEnumerator Repeat(float period)
    {
        // Due times are counted from the start, so ticks do not drift by a frame per period.
        double next = Time.ScaledTime + period;
        Run();
        while (true)
        {
            yield return null;
            while (Time.ScaledTime >= next)
            {
                next += period;
                Run();
            }
        }
    }

    /// <summary>One tick: call every active target, then drop the ones marked for removal.</summary>
    private void Run()
    {
        if (objects.Count == 0) return;

        // Targets added during the pass are called in the same pass.
        for (var i = 0; i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop) continue;
            if (info.target is not ITimerBehaviour target || info.target is Component { IsAlive: false })
            {
                if (!info.reportedMissing)
                {
                    info.reportedMissing = true;
                    Log.Error($"TimerManager: the target of timer \"{info.className}\" is missing or is not an ITimerBehaviour; it is skipped", this);
                }
                continue;
            }
            try
            {
                target.TimerUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
            info.tick++;
        }

        for (var i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}

using Engine;

/// <summary>Calls a method after a number of frames; one process-wide instance, found or created on first use.</summary>
public class MethodInvoker : Behaviour
{
    private static MethodInvoker? s_instance;
    private readonly List<DelayedCall> calls = new();

    /// <summary>The live invoker; found in the loaded scenes or created on "MethodInvokerInstanceObject".</summary>
    public static MethodInvoker Instance
    {
        get
        {
            if (s_instance is { IsAlive: true }) return s_instance;
            s_instance = null;
            var found = SceneObject.FindFirstOfType<MethodInvoker>();
            if (found is not null) s_instance = found;
            else new SceneObject("MethodInvokerInstanceObject").AddComponent<MethodInvoker>();
            return s_instance ?? throw new InvalidOperationException("MethodInvoker: no instance could be created");
        }
    }

    /// <summary>The number of calls still waiting.</summary>
    public int PendingCount => calls.Count;

    protected override void OnCreate()
    {
        if (s_instance is { IsAlive: true } live && live.SceneObject != SceneObject)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance ??= this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        calls.Clear();
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="args"/> at the (frames + 1)-th per-frame step from now.</summary>
    /// <remarks>A negative count is taken as 0: otherwise the call would never run and would keep the step on for good.</remarks>
    public void CallAfterFrames(InvokedMethod? callback, int frames, object?[]? args)
    {
        if (callback is null) return;
        Enabled = true;
        var left = frames < 0 ? 1 : frames == int.MaxValue ? int.MaxValue : frames + 1;
        calls.Add(new DelayedCall { callback = callback, framesLeft = left, args = args });
    }

    /// <summary>Removes the most recently added waiting call of <paramref name="callback"/>, if any.</summary>
    public void RemoveInvokedMethod(InvokedMethod? callback)
    {
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (Equals(calls[i].callback, callback))
            {
                calls.RemoveAt(i);
                return;
            }
        }
    }

    protected override void OnUpdate()
    {
        // Newest first; calls added by a callback wait for the next step.
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (i >= calls.Count) continue;
            var call = calls[i];
            if (call.framesLeft >= 1)
            {
                call.framesLeft--;
                if (call.framesLeft <= 0 && !call.invoked)
                {
                    call.invoked = true;
                    try
                    {
                        call.callback?.Invoke(call.args);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, this);
                    }
                }
            }
            if (!call.invoked) continue;
            // The callback may have removed records; take this one out wherever it now stands.
            if (i < calls.Count && calls[i] == call) calls.RemoveAt(i);
            else calls.Remove(call);
        }
        if (calls.Count == 0) Enabled = false;
    }
}

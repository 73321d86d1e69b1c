using Engine;

/// <summary>The process-wide table of interactive states, the active handler, and this frame's show/hide requests.</summary>
public sealed class InteractiveRegistry
{
    private static InteractiveRegistry? instance;

    /// <summary>The most recently created handler.</summary>
    public InteractiveHandler? handler;

    /// <summary>State ids to their entries, in the order they were added (the id-0 alias after the first).</summary>
    public readonly OrderedDictionary<int, InteractiveStateEntry> states = new();

    /// <summary>Objects to show (true) or hide (false) at the end of this frame.</summary>
    public readonly Dictionary<SceneObject, bool> pendingActivations = new();

    public static InteractiveRegistry Instance() => instance ??= new InteractiveRegistry();

    /// <summary>Records a show/hide request for this frame; an object stays shown only if every request of the frame shows it.</summary>
    public void RequestActive(SceneObject? target, bool show)
    {
        if (target is not { IsAlive: true }) return;
        pendingActivations[target] = pendingActivations.TryGetValue(target, out bool old) ? old && show : show;
    }

    /// <summary>The id of the first state whose trigger is <paramref name="collider"/>; -1 when none.</summary>
    public int FindStateIdByCollider(Collider? collider)
    {
        foreach (var (id, entry) in states)
            if (entry.trigger == collider) return id;
        return -1;
    }

    /// <summary>Forgets every state and request (tests run many scenes in one process).</summary>
    internal static void Reset() => instance = null;
}

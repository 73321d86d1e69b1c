using System.Collections;
using Engine;

/// <summary>
/// Turns a touch on a registered collider into a state request, changes state at most once per frame, and applies
/// the frame's show/hide requests after all other per-frame work. One per scene.
/// </summary>
public sealed class InteractiveHandler : Behaviour
{
    /// <summary>Raised on every state change; nothing in the host sets it.</summary>
    public StateChangeCallback? StateActionMapping;

    public int currentState;
    public bool isChanging;
    public int changingTargetState = -1;
    public int lastRequestedState;
    private readonly Queue<int> pendingStates = new();
    private readonly RaycastHit[] raycastHits = new RaycastHit[5];
    private FrameTask? endOfFrame;

    public bool IsChanging() => isChanging;

    public int ChangingTargetState() => changingTargetState;

    protected override void OnCreate() => InteractiveRegistry.Instance().handler = this;

    protected override void OnEnable()
    {
        if (endOfFrame is not { IsRunning: true }) endOfFrame = StartTask(ApplyActivations());
    }

    protected override void OnStart() => lastRequestedState = currentState;

    protected override void OnUpdate()
    {
        if (Input.GetMouseButtonDown(0)) Touch();
        if (pendingStates.Count > 0)
        {
            if (isChanging)
            {
                Finish();
                return;
            }
            isChanging = true;
            changingTargetState = pendingStates.Dequeue();
            if (changingTargetState != currentState)
            {
                StateActionMapping?.Invoke(currentState, changingTargetState);
                if (InteractiveRegistry.Instance().states.TryGetValue(changingTargetState, out var entry))
                    entry.onStateChanged?.Invoke(currentState, changingTargetState);
                else
                    // Its register went away while the id waited; the change still completes.
                    Log.Warning($"InteractiveHandler: state {changingTargetState} has no register any more; changing without its animations", SceneObject);
            }
        }
        Finish();
    }

    /// <summary>Requests a change to state <paramref name="id"/>; a switch between two states passes through state 0.</summary>
    public void ChangeState(int id)
    {
        Log.Info($"from ({lastRequestedState}) to ({id})");
        if (isChanging)
        {
            Log.Warning("m_IsChanging:" + (isChanging ? "True" : "False"));
            return;
        }
        if (lastRequestedState != 0) pendingStates.Enqueue(0);
        pendingStates.Enqueue(id);
        lastRequestedState = id;
    }

    private void Touch()
    {
        var camera = Camera.Main;
        if (camera is null)
            foreach (var c in Camera.AllCameras)
                if (c.IsActiveAndEnabled) { camera = c; break; }
        if (camera is null)
        {
            Log.Warning("Can't find active mainCamera or any active camera.");
            return;
        }
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        int n = Physics.RaycastNonAlloc(ray, raycastHits);
        var registry = InteractiveRegistry.Instance();
        for (int i = 0; i < n; i++)
        {
            if (raycastHits[i].Collider is not { } collider) continue;
            int id = registry.FindStateIdByCollider(collider);
            if (id == -1) continue;
            ChangeState(id);
            break;
        }
    }

    private void Finish()
    {
        if (!isChanging) return;
        isChanging = false;
        currentState = changingTargetState;
        changingTargetState = -1;
    }

    private IEnumerator ApplyActivations()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var pending = InteractiveRegistry.Instance().pendingActivations;
            foreach (var (target, show) in pending)
                if (target.IsAlive) target.SetActive(show);
            pending.Clear();
        }
    }
}

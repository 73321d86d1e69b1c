/*
 * Ties a whole press to the collider it began on: Step raycasts through the main camera on button
 * down, keeps the hit in _pressed, then sends drags and the release to that collider wherever the
 * pointer has gone.
 */
namespace Engine;

/// <summary>Feeds <see cref="IColliderPointerReceiver"/>s once per frame, right after input is read.</summary>
internal sealed class ColliderPointer
{
    private Collider? _pressed;

    public void Step(InputState input)
    {
        if (input.GetMouseButtonDown(0))
        {
            _pressed = null;
            if (Camera.Main is { } camera && Physics.Raycast(camera.ScreenPointToRay(input.MousePosition), out var hit))
            {
                _pressed = hit.Collider;
                Send(_pressed, static r => r.OnColliderPointerDown());
            }
            return;
        }
        if (_pressed is null) return;
        if (!_pressed.IsAlive)
        {
            _pressed = null;
            return;
        }
        // The second test also ends a press when the button is no longer held but no up event was
        // seen.
        if (input.GetMouseButtonUp(0) || !input.GetMouseButton(0))
        {
            var released = _pressed;
            _pressed = null;
            Send(released, static r => r.OnColliderPointerUp());
            return;
        }
        Send(_pressed, static r => r.OnColliderPointerDrag());
    }

    private static void Send(Collider collider, Action<IColliderPointerReceiver> call)
    {
        var owner = collider.SceneObject;
        foreach (var c in owner.ComponentsSnapshot())
        {
            // Checked just before each call, since an earlier receiver may have destroyed or
            // disabled this one.
            if (c is not IColliderPointerReceiver r || !c.IsAlive || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { call(r); }
            catch (Exception e) { Log.Exception(e, owner); }
        }
    }
}

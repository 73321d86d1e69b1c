using Engine;
using Engine.Gestures;
using Scripting;

/// <summary>Relays drag and pinch gestures on the home screen to the table of the script-driven component on its object.</summary>
public sealed class UIMyHome : Behaviour
{
    public ScriptTable? luaTable;

    protected override void OnCreate() => luaTable = ScriptRelay.TableOf(SceneObject);

    /// <summary>Delivered by a drag recogniser under the message name "OnDrag".</summary>
    public void OnDrag(DragGesture gesture) => ScriptRelay.TableCall(Table(), "OnDrag", gesture);

    /// <summary>Delivered by a pinch recogniser under the message name "OnPinch"; nothing without a gesture.</summary>
    public void OnPinch(PinchGesture? gesture)
    {
        if (gesture is not null) ScriptRelay.TableCall(Table(), "OnPinch", gesture);
    }

    // A panel gets its script component after the design's creation hooks ran, so the table may come later.
    private ScriptTable? Table() => luaTable is { IsAlive: true } ? luaTable : luaTable = ScriptRelay.TableOf(SceneObject);
}

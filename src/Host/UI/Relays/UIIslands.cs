using Engine;
using Engine.Gestures;
using Scripting;

/// <summary>Relays pinch gestures to the table of the script-driven component on its object.</summary>
public sealed class UIIslands : Behaviour
{
    public ScriptTable? luaTable;

    protected override void OnCreate() => luaTable = ScriptRelay.TableOf(SceneObject);

    /// <summary>Delivered by a pinch recogniser under the message name "OnPinch"; nothing without a gesture.</summary>
    public void OnPinch(PinchGesture? gesture)
    {
        if (gesture is null) return;
        if (luaTable is not { IsAlive: true }) luaTable = ScriptRelay.TableOf(SceneObject);
        ScriptRelay.TableCall(luaTable, "OnPinch", gesture);
    }
}

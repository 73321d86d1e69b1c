using Engine;
using Scripting;

/// <summary>Relays presses, drags and releases on a 3D building of the home screen to the script table given by <see cref="Init"/>.</summary>
[ScriptClass]
public sealed class HomeBuild : Behaviour, IColliderPointerReceiver
{
    [ScriptIgnore]
    public ScriptTable? luaTable;

    public void Init(ScriptTable? table) => luaTable = table;

    [ScriptIgnore]
    public void OnColliderPointerDown() => ScriptRelay.TableCall(luaTable, "OnMouseDown");

    [ScriptIgnore]
    public void OnColliderPointerDrag() => ScriptRelay.TableCall(luaTable, "OnMouseDrag");

    [ScriptIgnore]
    public void OnColliderPointerUp() => ScriptRelay.TableCall(luaTable, "OnMouseUp");
}

using Engine;
using Scripting;

/// <summary>Relays a click on a sprite to the table of <see cref="luaObj"/>'s script-driven component, unless the press was a drag.</summary>
public sealed class SpriteButton : Behaviour
{
    public SceneObject? luaObj;
    public ScriptTable? luaTable;
    public bool isDragged;

    protected override void OnStart()
    {
        luaTable = ScriptRelay.TableOf(luaObj);
        if (luaTable is null) Log.Warning($"SpriteButton on \"{SceneObject.Name}\": luaObj has no script table; its clicks call nothing", SceneObject);
    }

    public void OnSpriteDrag() => isDragged = true;

    public void OnSpriteClick()
    {
        if (!isDragged) ScriptRelay.TableCall(luaTable, "OnSpriteClick");
        isDragged = false;
    }
}

using Engine;

namespace LuaFramework;

/// <summary>A click handler of a script-driven component: receives the clicked scene object.</summary>
public delegate void LuaButtonAction(SceneObject go);

using Engine;

namespace LuaFramework;

/// <summary>A click handler a script attaches to a button; it receives the button's scene object.</summary>
public delegate void LuaButtonAction(SceneObject go);

using Engine.UI;

namespace LuaFramework;

/// <summary>One click handler a script added: the UI callback on the button and the script's handler it calls.</summary>
public readonly record struct LuaButtonEvent(UIAction uAction, LuaButtonAction luaAction);

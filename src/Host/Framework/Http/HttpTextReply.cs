namespace LuaFramework;

/// <summary>A reply read as text: the body when <see cref="Success"/>, otherwise the error message.</summary>
public readonly record struct HttpTextReply(bool Success, string Text);

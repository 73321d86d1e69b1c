using Scripting;

/// <summary>Makes a callback of one callback type from a script function (null: the type's shared empty callback).</summary>
public delegate Delegate ScriptDelegateCreator(ScriptFunction? func, ScriptTable? self, bool withSelf);

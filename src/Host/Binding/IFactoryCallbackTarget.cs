using Scripting;

/// <summary>Makes a target of its own type from a function and, in the with-self form, a self table.</summary>
public interface IFactoryCallbackTarget<out TSelf> where TSelf : FactoryCallbackTarget
{
    static abstract TSelf New(ScriptFunction function, ScriptTable? self, bool withSelf);
}

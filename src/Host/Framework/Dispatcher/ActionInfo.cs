using Scripting;

/// <summary>One entry of the dispatcher's queue; exactly one of its callbacks is set.</summary>
public sealed class ActionInfo
{
    /// <summary>A parameterless callback, or null.</summary>
    public Action? action;

    /// <summary>A callback taking <see cref="obj"/>, or null.</summary>
    public Action<object?>? actionObj;

    /// <summary>A script function, or null; the queue releases it after its call.</summary>
    public ScriptFunction? luaFunc;

    /// <summary>The argument of <see cref="actionObj"/> and of the script function.</summary>
    public object? obj;

    /// <summary>The entry's delay.</summary>
    public TimeProcess time;

    /// <summary>Set once the entry has run; the pass then drops it.</summary>
    internal bool done;
}

namespace Scripting;

/// <summary>A script error that reached the host: the Lua message and the script traceback.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message, string? scriptTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        ScriptTraceback = scriptTraceback;
    }

    /// <summary>The Lua stack traceback at the point of the error ("stack traceback:" and its lines), if any.</summary>
    public string? ScriptTraceback { get; }

    public override string ToString() =>
        ScriptTraceback is null ? base.ToString() : base.ToString() + Environment.NewLine + ScriptTraceback;
}

/// <summary>A script argument of the wrong type; bindings turn it into "bad argument #n to 'f' (...)".</summary>
public sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(int position, string expected, string got)
        : base($"bad argument #{position} ({expected} expected, got {got})")
    {
        Position = position;
        Expected = expected;
        Got = got;
    }

    public int Position { get; }
    public string Expected { get; }
    public string Got { get; }

    /// <summary>The Lua-style text naming the function.</summary>
    public string Format(string function) => $"bad argument #{Position} to '{function}' ({Expected} expected, got {Got})";
}

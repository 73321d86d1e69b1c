using Scripting.Native;

namespace Scripting.Tests;

/// <summary>Host code that touches the stack of the script call it runs in, as a careless host member might.</summary>
[ScriptClass]
public static class Unbalanced
{
    [ScriptIgnore] public static ScriptState? State { get; set; }

    private static nint L => State!.MainThread;

    public static void Leaves() => ScriptStack.PushNil(L);

    public static int Takes(int x)
    {
        Lua.lua_pop(L, 1);
        return x;
    }

    public static int Balanced(int x) => x + 1;

    public static int Leaking
    {
        get
        {
            ScriptStack.Push(L, 1);
            ScriptStack.Push(L, 2);
            return 3;
        }
    }
}

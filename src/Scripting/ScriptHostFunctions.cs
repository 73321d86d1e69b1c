using System.Runtime.InteropServices;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// A managed function that scripts call, written as a plain delegate: it reads its arguments from the stack,
/// pushes its results and returns their count. It may throw; the failure becomes a script error carrying
/// its message (an argument error names <c>name</c>).
/// </summary>
public delegate int ScriptHostFunction(nint L);

/// <summary>
/// Registration of delegate-based functions. The delegate is kept in a process-wide table and the script
/// function carries its index, so one unmanaged entry serves all of them (no per-function entry point).
/// Register long-lived delegates: each distinct one keeps a slot for the life of the process.
/// </summary>
public static unsafe class ScriptHostFunctions
{
    private static readonly List<(ScriptHostFunction Body, string Name)> Bodies = new();
    private static readonly Dictionary<(ScriptHostFunction, string), int> Ids = new();
    private static readonly Lock BodiesLock = new();

    /// <summary>Adds the function under <paramref name="name"/> to the open module, class or library.</summary>
    public static void AddFunction(this ScriptRegistrar registrar, string name, ScriptHostFunction body)
    {
        ArgumentNullException.ThrowIfNull(body);
        nint L = registrar.StackPointer;
        if (Lua.lua_type(L, -1) != Lua.TTable) throw new InvalidOperationException($"{name}: no module, class or library is open");
        int id;
        lock (BodiesLock)
        {
            // The same function registered into each new state reuses its slot.
            if (!Ids.TryGetValue((body, name), out id))
            {
                id = Bodies.Count;
                Bodies.Add((body, name));
                Ids[(body, name)] = id;
            }
        }
        ScriptStack.Push(L, name);
        Lua.lua_pushnumber(L, id);
        Lua.gh_pushmanaged(L, &Enter, 1);
        Lua.lua_rawset(L, -3);
    }

    [UnmanagedCallersOnly]
    private static int Enter(nint L)
    {
        string name = "?";
        try
        {
            (ScriptHostFunction Body, string Name) entry;
            int id = (int)Lua.lua_tonumber(L, Lua.UpvalueIndex(2));
            lock (BodiesLock) entry = Bodies[id];
            name = entry.Name;
            return entry.Body(L);
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, name); }
    }
}

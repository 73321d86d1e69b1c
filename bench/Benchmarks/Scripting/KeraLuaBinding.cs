using System.Runtime.InteropServices;
using KeraLua;

namespace Benchmarks.Scripting;

/// <summary>
/// A hand-written binding of <see cref="BenchTarget"/> over KeraLua (the Lua 5.4 wrapper NLua brings), the way
/// one would write it without a generator: objects as userdata holding an index into a list, one metatable
/// with a C __index (methods from a table, properties by number) and __newindex, the userdata of an object
/// kept in a weak table so a push of a known object makes none. No argument errors are raised here (a Lua
/// error would unwind through managed frames), which only suits a benchmark.
/// </summary>
internal sealed class KeraLuaBinding : IDisposable
{
    private const string Meta = "BenchTarget";
    private const int ValueProperty = 1;

    // The delegates Lua holds pointers to: kept alive with the binding.
    private static readonly LuaFunction StaticAddFn = StaticAdd, AddFn = Add, IndexFn = Index, NewIndexFn = NewIndex;

    private static readonly List<object> Objects = [];
    private static readonly Dictionary<object, int> Handles = new(ReferenceEqualityComparer.Instance);
    private static int _weakRef;

    public Lua State { get; } = new();

    public KeraLuaBinding()
    {
        var l = State;
        l.OpenLibs();
        l.NewTable(); // the weak table: handle -> userdata
        l.NewTable();
        l.PushString("v");
        l.SetField(-2, "__mode");
        l.SetMetaTable(-2);
        _weakRef = l.Ref(LuaRegistry.Index);

        l.NewMetaTable(Meta);
        l.NewTable(); // upvalue 1: methods
        l.PushCFunction(AddFn);
        l.SetField(-2, "Add");
        l.NewTable(); // upvalue 2: property numbers
        l.PushInteger(ValueProperty);
        l.SetField(-2, "Value");
        l.PushCClosure(IndexFn, 2);
        l.SetField(-2, "__index");
        l.NewTable();
        l.PushInteger(ValueProperty);
        l.SetField(-2, "Value");
        l.PushCClosure(NewIndexFn, 1);
        l.SetField(-2, "__newindex");
        l.Pop(1);

        l.NewTable();
        l.PushCFunction(StaticAddFn);
        l.SetField(-2, "StaticAdd");
        l.SetGlobal("Bench");
    }

    /// <summary>Pushes the object's userdata, made once per object while it lives in Lua.</summary>
    public static void Push(Lua l, object o)
    {
        if (!Handles.TryGetValue(o, out int h))
        {
            h = Objects.Count;
            Objects.Add(o);
            Handles[o] = h;
        }
        l.RawGetInteger(LuaRegistry.Index, _weakRef);
        if (l.RawGetInteger(-1, h) == LuaType.UserData)
        {
            l.Remove(-2);
            return;
        }
        l.Pop(1);
        Marshal.WriteInt32(l.NewUserData(sizeof(int)), h);
        l.SetMetaTable(Meta);
        l.PushCopy(-1);
        l.RawSetInteger(-3, h);
        l.Remove(-2);
    }

    public void SetGlobal(string name, object o)
    {
        Push(State, o);
        State.SetGlobal(name);
    }

    private static BenchTarget Self(Lua l) => (BenchTarget)Objects[Marshal.ReadInt32(l.ToUserData(1))];

    private static int StaticAdd(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        l.PushNumber(BenchTarget.StaticAdd(l.ToNumber(1), l.ToNumber(2)));
        return 1;
    }

    private static int Add(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        l.PushNumber(Self(l).Add(l.ToNumber(2), l.ToNumber(3)));
        return 1;
    }

    private static int Index(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        l.PushCopy(2);
        if (l.RawGet(Lua.UpValueIndex(1)) != LuaType.Nil) return 1;
        l.PushCopy(2);
        l.RawGet(Lua.UpValueIndex(2));
        long property = l.ToInteger(-1);
        l.SetTop(1);
        if (property != ValueProperty) return 0;
        l.PushNumber(Self(l).Value);
        return 1;
    }

    private static int NewIndex(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        l.PushCopy(2);
        l.RawGet(Lua.UpValueIndex(1));
        if (l.ToInteger(-1) == ValueProperty) Self(l).Value = l.ToNumber(3);
        return 0;
    }

    public void Dispose() => State.Dispose();
}

using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Registration into a state: modules (opened by name inside the open one), classes with a base that is
/// linked whenever it registers, functions, variables, constants, enumerations, static libraries and
/// preload entries. The open module or class is the table on top of the stack; Begin/End calls nest.
/// </summary>
public sealed unsafe class ScriptRegistrar
{
    private readonly ScriptState _state;
    private nint _l;
    private readonly Dictionary<Type, ClassInfo> _classes = new();
    private readonly Dictionary<Type, int> _lookup = new();
    // The type pushed last and its class table: a run of pushes of one type (a buffer per socket message)
    // skips the dictionary. Cleared with _lookup.
    private Type? _lastType;
    private int _lastRef;
    private readonly Dictionary<Type, List<ClassInfo>> _waitingForBase = new();
    private readonly List<Preload> _preloads = new();
    private readonly Dictionary<Type, Preload> _preloadByType = new();
    private readonly List<Type> _enumTypes = new();
    private readonly Stack<string> _names = new();
    private int _objectClassRef;

    private sealed class ClassInfo(Type type, string name, Type? baseType, int tableRef)
    {
        public Type Type { get; } = type;
        public string Name { get; } = name;
        public Type? BaseType { get; } = baseType;
        public int TableRef { get; set; } = tableRef;
    }

    private sealed class Preload(string fullName, Type type, Action<ScriptRegistrar> register)
    {
        public string FullName { get; } = fullName;
        public Type Type { get; } = type;
        public Action<ScriptRegistrar> Register { get; } = register;
        public bool Fired { get; set; }
    }

    internal ScriptRegistrar(ScriptState state)
    {
        _state = state;
        _l = state.MainThread;
    }

    /// <summary>The state being filled.</summary>
    public ScriptState State => _state;

    /// <summary>The stack registration works on.</summary>
    public nint StackPointer => _l;

    /// <summary>Whether a class table exists for this host type.</summary>
    public bool IsRegistered(Type type) => _classes.ContainsKey(type);

    /// <summary>Dotted name of the table being filled ("" for the global table).</summary>
    public string CurrentName => string.Join(".", _names.Reverse().Where(n => n.Length > 0));

    // ---------------- modules ----------------

    /// <summary>Opens a module: null for the global table, else a (dotted) name inside the open module.</summary>
    public void BeginModule(string? name)
    {
        _state.ThrowIfDisposed();
        if (string.IsNullOrEmpty(name))
        {
            Lua.lua_pushvalue(_l, Lua.GlobalsIndex);
            _names.Push("");
            return;
        }
        Lua.lua_pushvalue(_l, _names.Count == 0 ? Lua.GlobalsIndex : -1);
        foreach (var part in name.Split('.'))
        {
            PushChild(part);
            Lua.lua_remove(_l, -2);
        }
        _names.Push(name);
    }

    public void EndModule() => Pop();

    /// <summary>Opens a dotted module from the global table, whatever is open (used by preload openers).</summary>
    public void BeginPreModule(string dottedName)
    {
        Lua.lua_pushvalue(_l, Lua.GlobalsIndex);
        foreach (var part in dottedName.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            PushChild(part);
            Lua.lua_remove(_l, -2);
        }
        _names.Push(dottedName);
    }

    public void EndPreModule() => Pop();

    private void Pop()
    {
        if (_names.Count == 0) throw new InvalidOperationException("nothing is open");
        _names.Pop();
        Lua.lua_pop(_l, 1);
    }

    /// <summary>Pushes table[name] of the table on top, creating an empty table there when missing.</summary>
    private void PushChild(string name)
    {
        ScriptStack.Push(_l, name);
        Lua.lua_rawget(_l, -2);
        int t = Lua.lua_type(_l, -1);
        if (t == Lua.TTable) return;
        if (t != Lua.TNil) throw new InvalidOperationException($"{name} is already a {ScriptStack.TypeName(_l, -1)}, not a module");
        Lua.lua_pop(_l, 1);
        Lua.lua_newtable(_l);
        ScriptStack.Push(_l, name);
        Lua.lua_pushvalue(_l, -2);
        Lua.lua_rawset(_l, -4);
    }

    // ---------------- classes ----------------

    /// <summary>Declares a class in the open module; its base's table becomes the fallback for member lookup.</summary>
    public void BeginClass(Type type, string name, Type? baseType = null)
    {
        if (_names.Count == 0) throw new InvalidOperationException($"class {name} begun with no module open");
        PushChild(name);
        SetupClassTable(name);
        Lua.lua_pushvalue(_l, -1);
        int tableRef = Lua.luaL_ref(_l, Lua.RegistryIndex);
        if (_classes.TryGetValue(type, out var existing)) Lua.luaL_unref(_l, Lua.RegistryIndex, existing.TableRef);
        var info = new ClassInfo(type, name, baseType, tableRef);
        _classes[type] = info;
        _lookup.Clear();
        _lastType = null;
        if (baseType is not null)
        {
            if (_classes.TryGetValue(baseType, out var b)) LinkBase(tableRef, b.TableRef);
            else
            {
                if (!_waitingForBase.TryGetValue(baseType, out var list)) _waitingForBase[baseType] = list = new();
                list.Add(info);
            }
        }
        if (_waitingForBase.Remove(type, out var children))
            foreach (var child in children) LinkBase(child.TableRef, tableRef);
        _names.Push(name);
    }

    public void EndClass() => Pop();

    /// <summary>A table of functions and variables with no instances.</summary>
    public void BeginStaticLibrary(string name)
    {
        if (_names.Count == 0) throw new InvalidOperationException($"library {name} begun with no module open");
        PushChild(name);
        SetupClassTable(name);
        _names.Push(name);
    }

    public void EndStaticLibrary() => Pop();

    private void SetupClassTable(string name)
    {
        byte[] n = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = n) Lua.gh_setup_class(_l, -1, p);
        RawSetFunction("__gc", &ScriptState.ObjectGc);
        RawSetFunction("__tostring", &ScriptState.ObjectToString);
        RawSetFunction("__eq", &ScriptState.ObjectEquals);
    }

    private void LinkBase(int childRef, int baseRef)
    {
        Lua.lua_rawgeti(_l, Lua.RegistryIndex, childRef);
        Lua.lua_rawgeti(_l, Lua.RegistryIndex, baseRef);
        Lua.gh_set_base(_l, -2, -1);
        Lua.lua_pop(_l, 2);
    }

    /// <summary>The class table every unregistered host type falls back to.</summary>
    internal void RegisterObjectClass()
    {
        Lua.lua_newtable(_l);
        SetupClassTable("object");
        _objectClassRef = Lua.luaL_ref(_l, Lua.RegistryIndex);
    }

    // ---------------- members ----------------

    /// <summary>A function of the open class, library or module.</summary>
    public void AddFunction(string name, delegate* unmanaged<nint, int> fn)
    {
        RequireOpen();
        RawSetFunction(name, fn);
    }

    private void RawSetFunction(string name, delegate* unmanaged<nint, int> fn)
    {
        ScriptStack.Push(_l, name);
        Lua.gh_pushmanaged(_l, fn, 0);
        Lua.lua_rawset(_l, -3);
    }

    /// <summary>An instance property or field; a null setter makes it read-only.</summary>
    public void AddVariable(string name, delegate* unmanaged<nint, int> getter, delegate* unmanaged<nint, int> setter)
    {
        RequireOpen();
        if (getter != null) SetAccessor(0, name, getter);
        if (setter != null) SetAccessor(1, name, setter);
    }

    /// <summary>A static property or field (read as Class.Name); a null setter makes it read-only.</summary>
    public void AddStaticVariable(string name, delegate* unmanaged<nint, int> getter, delegate* unmanaged<nint, int> setter)
    {
        RequireOpen();
        if (getter != null) SetAccessor(2, name, getter);
        if (setter != null) SetAccessor(3, name, setter);
    }

    private void SetAccessor(int table, string name, delegate* unmanaged<nint, int> fn)
    {
        Lua.gh_class_table(_l, -1, table);
        if (Lua.lua_type(_l, -1) != Lua.TTable) throw new InvalidOperationException($"{name}: variables need an open class or library");
        // the class's C __index/__newindex enter accessors directly (no Lua call in between)
        ScriptStack.Push(_l, name);
        Lua.lua_pushlightuserdata(_l, (nint)fn);
        Lua.lua_rawset(_l, -3);
        Lua.lua_pop(_l, 1);
    }

    /// <summary>A constant of the open table.</summary>
    public void AddConstant<T>(string name, T value)
    {
        RequireOpen();
        ScriptStack.Push(_l, name);
        ScriptStack.Push(_l, value);
        Lua.lua_rawset(_l, -3);
    }

    /// <summary>A callback constructor: a plain function of the open module.</summary>
    public void AddCallbackConstructor(string name, delegate* unmanaged<nint, int> fn) => AddFunction(name, fn);

    private void RequireOpen()
    {
        if (_names.Count == 0) throw new InvalidOperationException("no module, class or library is open");
    }

    // ---------------- enumerations ----------------

    /// <summary>
    /// An enumeration in the open module: its table holds each value (boxed, with identity) under its name,
    /// plus IntToEnum(n); values have ToInt() and print as their name.
    /// </summary>
    public void RegisterEnum<T>(string? name = null) where T : struct, Enum
    {
        name ??= typeof(T).Name;
        BeginClass(typeof(T), name);
        int id = _enumTypes.IndexOf(typeof(T));
        if (id < 0)
        {
            id = _enumTypes.Count;
            _enumTypes.Add(typeof(T));
        }
        foreach (T v in Enum.GetValues<T>())
        {
            ScriptStack.Push(_l, v.ToString());
            ScriptStack.PushEnum(_l, v);
            Lua.lua_rawset(_l, -3);
        }
        RawSetFunction("ToInt", &EnumToInt);
        ScriptStack.Push(_l, "IntToEnum");
        Lua.lua_pushnumber(_l, id);
        Lua.gh_pushmanaged(_l, &EnumFromInt, 1);
        Lua.lua_rawset(_l, -3);
        EndClass();
    }

    [UnmanagedCallersOnly]
    private static int EnumToInt(nint L)
    {
        try
        {
            if (ScriptState.From(L).ToHostObject(L, 1) is not Enum e) throw ScriptStack.ArgError(L, 1, "enum");
            Lua.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "ToInt"); }
    }

    [UnmanagedCallersOnly]
    private static int EnumFromInt(nint L)
    {
        try
        {
            var state = ScriptState.From(L);
            Type type = state.Registrar._enumTypes[(int)Lua.lua_tonumber(L, Lua.UpvalueIndex(2))];
            long bits = (long)ScriptStack.CheckNumber(L, 1);
            state.PushHostObject(L, EnumBoxes.Get(type, bits, null));
            return 1;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "IntToEnum"); }
    }

    // ---------------- preload ----------------

    /// <summary>
    /// A class registered on first need: the first require of fullName ("Engine.MeshRenderer"), or the first
    /// push of an object of exactly that type. register runs inside the module named by fullName's prefix.
    /// </summary>
    public void AddPreload(string fullName, Type type, Action<ScriptRegistrar> register)
    {
        var entry = new Preload(fullName, type, register);
        int id = _preloads.Count;
        _preloads.Add(entry);
        _preloadByType[type] = entry;
        int top = Lua.lua_gettop(_l);
        ScriptStack.Push(_l, "package");
        Lua.lua_rawget(_l, Lua.GlobalsIndex);
        ScriptStack.Push(_l, "preload");
        Lua.lua_rawget(_l, -2);
        ScriptStack.Push(_l, fullName);
        Lua.lua_pushnumber(_l, id);
        Lua.gh_pushmanaged(_l, &PreloadOpener, 1);
        Lua.lua_rawset(_l, -3);
        Lua.lua_settop(_l, top);
    }

    [UnmanagedCallersOnly]
    private static int PreloadOpener(nint L)
    {
        try
        {
            var registrar = ScriptState.From(L).Registrar;
            var entry = registrar._preloads[(int)Lua.lua_tonumber(L, Lua.UpvalueIndex(2))];
            registrar.Open(L, entry);
            return 1;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "preload"); }
    }

    private void Open(nint L, Preload entry)
    {
        nint saved = _l;
        int depth = _names.Count;
        int top = Lua.lua_gettop(L);
        _l = L;
        try
        {
            entry.Fired = true;
            int dot = entry.FullName.LastIndexOf('.');
            BeginPreModule(dot < 0 ? "" : entry.FullName[..dot]);
            entry.Register(this);
            EndPreModule();
            if (_classes.TryGetValue(entry.Type, out var info)) Lua.lua_rawgeti(L, Lua.RegistryIndex, info.TableRef);
            else Lua.lua_pushnil(L);
        }
        catch
        {
            // a failing routine must not leave its modules open
            while (_names.Count > depth) _names.Pop();
            Lua.lua_settop(L, top);
            throw;
        }
        finally { _l = saved; }
    }

    // ---------------- lookup ----------------

    /// <summary>The class table for pushing an object of this run-time type (firing its preload entry first).</summary>
    internal int ClassRefFor(nint L, Type type)
    {
        if (ReferenceEquals(type, _lastType)) return _lastRef;
        if (_lookup.TryGetValue(type, out int r))
        {
            _lastType = type;
            _lastRef = r;
            return r;
        }
        if (_preloadByType.TryGetValue(type, out var pre) && !pre.Fired) FirePreload(L, pre);
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out var info))
            {
                _lookup[type] = info.TableRef;
                return info.TableRef;
            }
        }
        _lookup[type] = _objectClassRef;
        return _objectClassRef;
    }

    private void FirePreload(nint L, Preload entry)
    {
        int top = Lua.lua_gettop(L);
        ScriptStack.Push(L, "require");
        Lua.lua_rawget(L, Lua.GlobalsIndex);
        ScriptStack.Push(L, entry.FullName);
        if (Lua.gh_pcall(L, 1, 0) != 0)
        {
            var e = _state.TakeError(L, top);
            ScriptLog.Error($"preload {entry.FullName} failed: {e.Message}");
        }
        Lua.lua_settop(L, top);
    }

    /// <summary>The host type whose class table is at <paramref name="idx"/>, or null when it is none.</summary>
    public Type? TypeOfClassTable(nint L, int idx)
    {
        if (Lua.lua_type(L, idx) != Lua.TTable) return null;
        if (idx < 0) idx = Lua.lua_gettop(L) + idx + 1;
        foreach (var info in _classes.Values)
        {
            Lua.lua_rawgeti(L, Lua.RegistryIndex, info.TableRef);
            bool same = Lua.lua_rawequal(L, idx, -1) != 0;
            Lua.lua_pop(L, 1);
            if (same) return info.Type;
        }
        return null;
    }

    /// <summary>Pushes the class table of a registered type; false (nothing pushed) when it is not registered.</summary>
    public bool PushClassTable(Type type)
    {
        if (!_classes.TryGetValue(type, out var info)) return false;
        Lua.lua_rawgeti(_l, Lua.RegistryIndex, info.TableRef);
        return true;
    }

    internal void OnClosed()
    {
        _classes.Clear();
        _lookup.Clear();
        _lastType = null;
        _waitingForBase.Clear();
        _names.Clear();
    }
}

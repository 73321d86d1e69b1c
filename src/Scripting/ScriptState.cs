using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// One Lua 5.1 state and everything the host keeps for it: host-object handles, registered classes,
/// references, the callback cache and the script loader. Main thread only (the thread that created it),
/// except that finalizers of references may run anywhere: they only queue.
/// </summary>
public sealed unsafe partial class ScriptState : IDisposable
{
    private nint _l;
    private GCHandle _self;
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly List<ScriptReference> _delayed = new();
    private int _weakRef; // weak-valued table: handle -> userdata
    private Exception? _lastHostException;
    private int _callDepth;
    private int _queued; // entries in _releaseQueue, read without touching the queue
    private readonly Dictionary<(string?, string), int> _paths = new(); // (module, name) -> registry ref of its parts

    internal readonly ObjectHandles Handles = new();

    /// <summary>Registry reference of the traceback handler host calls run under.</summary>
    internal int TracebackRef { get; private set; }

    /// <summary>Opens a state with the standard libraries, the runtime's value types and the script loader.</summary>
    public ScriptState(ScriptLoader? loader = null)
    {
        Lua.EnsureLoaded();
        // Read before any entry is compiled, so the JIT sees the guard's flag as a constant.
        _ = ScriptStackCheck.Enabled;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        _l = Lua.gh_newstate(GCHandle.ToIntPtr(_self));
        if (_l == 0)
        {
            _self.Free();
            throw new OutOfMemoryException("cannot create a Lua state");
        }
        try
        {
            Check(Lua.gh_openlibs(_l));
            ReplaceOsExit(_l);
            Check(Lua.gh_open_runtime(_l));
            Lua.lua_newtable(_l);
            Lua.lua_newtable(_l);
            ScriptStack.Push(_l, "__mode");
            ScriptStack.Push(_l, "v");
            Lua.lua_rawset(_l, -3);
            Lua.lua_setmetatable(_l, -2);
            _weakRef = Lua.luaL_ref(_l, Lua.RegistryIndex);
            TracebackRef = Lua.gh_traceback_ref(_l);
            Loader = loader ?? new ScriptLoader();
            Registrar = new ScriptRegistrar(this);
            Registrar.RegisterObjectClass();
            ScriptTypeOf.Register(Registrar);
            InstallLoader();
            RunEmbedded("values.lua");
            foreach (var name in new[] { "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect" })
            {
                ScriptStack.Push(_l, "gh." + name);
                ScriptStack.Push(_l, name);
                Lua.lua_rawget(_l, Lua.GlobalsIndex);
                Lua.lua_rawset(_l, Lua.RegistryIndex);
            }
            Lua.gh_init_values(_l);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main Lua thread (throws once disposed).</summary>
    public nint MainThread
    {
        get
        {
            ThrowIfDisposed();
            return _l;
        }
    }

    public bool IsDisposed => _l == 0;

    /// <summary>The loader that serves <c>require</c> and <see cref="DoFile"/>.</summary>
    public ScriptLoader Loader { get; }

    /// <summary>Module, class, enumeration, library and preload registration.</summary>
    public ScriptRegistrar Registrar { get; }

    /// <summary>The weak cache of script-callback targets.</summary>
    public ScriptCallbackCache Callbacks { get; } = new();

    /// <summary>Host objects currently held by script userdata.</summary>
    public int HandleCount => Handles.Count;

    /// <summary>Live registry references made through <see cref="ScriptReference"/>.</summary>
    public int ReferenceCount { get; private set; }

    /// <summary>The host of the scripts' routines, once registered.</summary>
    internal ScriptRoutines? Routines { get; set; }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The managed state of a Lua thread of any of our states.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptState From(nint L) => (ScriptState)GCHandle.FromIntPtr(Lua.gh_managed_state(L)).Target!;

    internal static ScriptState? TryFrom(nint L)
    {
        nint h = Lua.gh_managed_state(L);
        return h == 0 ? null : GCHandle.FromIntPtr(h).Target as ScriptState;
    }

    public void ThrowIfDisposed()
    {
        if (_l == 0) throw new ObjectDisposedException(nameof(ScriptState), "the script state has been closed");
    }

    /// <summary>Runs the runtime's own script library (beat events, routines); once.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted) return;
        RunEmbedded("runtime.lua");
        IsStarted = true;
    }

    // ---------------- running code ----------------

    /// <summary>Runs a chunk; script errors become <see cref="ScriptException"/>.</summary>
    public void DoString(string code, string chunkName = "=string") => Run(Encoding.UTF8.GetBytes(code), chunkName, 0);

    /// <summary>Runs a chunk and returns its first result read as T.</summary>
    public T DoString<T>(string code, string chunkName = "=string")
    {
        nint L = MainThread;
        int top = Lua.lua_gettop(L);
        try
        {
            RunKeep(Encoding.UTF8.GetBytes(code), chunkName, 1);
            return ScriptStack.Read<T>(L, -1);
        }
        finally { Lua.lua_settop(L, top); }
    }

    /// <summary>Runs a script file found by the loader ("Logic/Main.lua", "Logic/Main" or "Logic.Main").</summary>
    public void DoFile(string fileName)
    {
        ThrowIfDisposed();
        // The miss names every place looked in, on one line.
        byte[] bytes = Loader.ReadFile(fileName)
            ?? throw new ScriptException($"cannot open {fileName}:{Loader.DescribeMiss(fileName).Replace("\n\t", " ")}");
        Run(ScriptLoader.SkipFirstLineComment(bytes), "@" + ScriptLoader.NormaliseName(fileName), 0);
    }

    /// <summary>require(name) through the script side; returns the module value.</summary>
    public object? Require(string name)
    {
        nint L = MainThread;
        int top = Lua.lua_gettop(L);
        try
        {
            EnterCall();
            ScriptStack.Push(L, "require");
            Lua.lua_rawget(L, Lua.GlobalsIndex);
            ScriptStack.Push(L, name);
            if (Lua.gh_pcall(L, 1, 1) != 0) throw TakeError(L, top);
            return ScriptStack.ReadVariant(L, -1);
        }
        finally
        {
            Lua.lua_settop(L, top);
            LeaveCall();
        }
    }

    private void Run(byte[] code, string chunkName, int nresults)
    {
        nint L = MainThread;
        int top = Lua.lua_gettop(L);
        try { RunKeep(code, chunkName, nresults); }
        finally { Lua.lua_settop(L, top); }
    }

    private void RunKeep(byte[] code, string chunkName, int nresults)
    {
        nint L = _l;
        int top = Lua.lua_gettop(L);
        EnterCall();
        try
        {
            byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
            int status;
            fixed (byte* p = code)
            fixed (byte* n = name)
                status = Lua.gh_dobuffer(L, p, (nuint)code.Length, n, nresults);
            if (status != 0) throw TakeError(L, top);
        }
        finally { LeaveCall(); }
    }

    private void RunEmbedded(string name)
    {
        using var s = typeof(ScriptState).Assembly.GetManifestResourceStream("Scripting.lua." + name)
                      ?? throw new InvalidOperationException($"missing runtime script {name}");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        Run(ms.ToArray(), "@" + name, 0);
    }

    // ---------------- globals ----------------

    /// <summary>The value at a dotted global name ("Network.OnSocket"); default when a part is missing.</summary>
    public T? GetGlobal<T>(string dottedName)
    {
        nint L = MainThread;
        int top = Lua.lua_gettop(L);
        try
        {
            if (!PushDotted(L, dottedName, top)) return default;
            return Lua.lua_type(L, -1) == Lua.TNil ? default : ScriptStack.Read<T>(L, -1);
        }
        finally { Lua.lua_settop(L, top); }
    }

    /// <summary>Sets a dotted global name; the tables on the way must exist.</summary>
    public void SetGlobal<T>(string dottedName, T value)
    {
        nint L = MainThread;
        int top = Lua.lua_gettop(L);
        try
        {
            int dot = dottedName.LastIndexOf('.');
            if (dot < 0) Lua.lua_pushvalue(L, Lua.GlobalsIndex);
            else if (!PushDotted(L, dottedName[..dot], top) || Lua.lua_type(L, -1) != Lua.TTable)
                throw new ScriptException($"cannot set {dottedName}: {dottedName[..dot]} is not a table");
            ScriptStack.Push(L, dot < 0 ? dottedName : dottedName[(dot + 1)..]);
            ScriptStack.Push(L, value);
            if (Lua.gh_psettable(L) != 0) throw TakeError(L, top);
        }
        finally { Lua.lua_settop(L, top); }
    }

    /// <summary>The function at a dotted global name, or null (logged when logMissing).</summary>
    public ScriptFunction? GetFunction(string dottedName, bool logMissing = true)
    {
        var v = GetGlobal<object?>(dottedName);
        if (v is ScriptFunction f) return f;
        (v as IDisposable)?.Dispose();
        if (logMissing) ScriptLog.Warning($"{dottedName} not a lua function");
        return null;
    }

    /// <summary>The table at a dotted global name, or null (logged when logMissing).</summary>
    public ScriptTable? GetTable(string dottedName, bool logMissing = true)
    {
        var v = GetGlobal<object?>(dottedName);
        if (v is ScriptTable t) return t;
        (v as IDisposable)?.Dispose();
        if (logMissing) ScriptLog.Warning($"Lua table {dottedName} not exists");
        return null;
    }

    private bool PushDotted(nint L, string dottedName, int top)
    {
        Lua.lua_pushvalue(L, Lua.GlobalsIndex);
        int start = 0;
        while (true)
        {
            int dot = dottedName.IndexOf('.', start);
            string part = dot < 0 ? dottedName[start..] : dottedName[start..dot];
            int t = Lua.lua_type(L, -1);
            if (t != Lua.TTable && t != Lua.TUserdata) return false;
            ScriptStack.Push(L, part);
            if (Lua.gh_pgettable(L) != 0) throw TakeError(L, top); // replaces the table with the value
            if (dot < 0) return true;
            start = dot + 1;
        }
    }

    /// <summary>
    /// Begins a call of the function at <paramref name="module"/>.<paramref name="name"/> (either part may be
    /// dotted; module null for a global name), as <see cref="ScriptFunction.BeginCall"/> does for a held one:
    /// push the arguments, invoke, end. The name is split and its parts kept in the state once; each call
    /// walks them again, so a script that replaces the function is seen at the next call. False, with nothing
    /// begun, when no function is there (logged as <see cref="GetFunction"/> logs it, when logMissing).
    /// </summary>
    public bool TryBeginCall(string? module, string name, out ScriptCall call, bool logMissing = true)
    {
        nint L = MainThread;
        int top = Lua.gh_begincall_path(L, TracebackRef, PathRef(L, module, name));
        if (top == -2)
        {
            // a step may run a metamethod (or the value is a callable userdata): the protected walk
            top = Lua.lua_gettop(L);
            Lua.lua_rawgeti(L, Lua.RegistryIndex, TracebackRef);
            if (!PushDotted(L, module is null ? name : module + "." + name, top) || Lua.lua_type(L, -1) != Lua.TFunction)
            {
                Lua.lua_settop(L, top);
                top = -3;
            }
        }
        if (top < 0)
        {
            if (top == -1) throw new ScriptException("script stack overflow");
            if (logMissing) ScriptLog.Warning($"{(module is null ? name : module + "." + name)} not a lua function");
            call = default;
            return false;
        }
        EnterCall();
        call = new ScriptCall(this, L, top);
        return true;
    }

    // The host names its functions with literals, so the same strings come back every call: a small table
    // keyed by their identity answers before the dictionary has to hash and compare their text.
    private readonly PathSlot[] _pathSlots = new PathSlot[64];

    private struct PathSlot
    {
        public string? Module;
        public string? Name;
        public int Ref;
    }

    private int PathRef(nint L, string? module, string name)
    {
        int slot = (RuntimeHelpers.GetHashCode(name) * 31 + (module is null ? 0 : RuntimeHelpers.GetHashCode(module))) & 63;
        ref PathSlot known = ref _pathSlots[slot];
        if (ReferenceEquals(known.Name, name) && ReferenceEquals(known.Module, module)) return known.Ref;
        int r = PathRefByText(L, module, name);
        known.Module = module;
        known.Name = name;
        known.Ref = r;
        return r;
    }

    private int PathRefByText(nint L, string? module, string name)
    {
        if (_paths.TryGetValue((module, name), out int r)) return r;
        string[] parts = (module is null ? name : module + "." + name).Split('.');
        Lua.lua_createtable(L, parts.Length, 0);
        for (int i = 0; i < parts.Length; i++)
        {
            ScriptStack.Push(L, parts[i]);
            Lua.lua_rawseti(L, -2, i + 1);
        }
        r = Lua.luaL_ref(L, Lua.RegistryIndex);
        _paths[(module, name)] = r;
        return r;
    }

    /// <summary>A new empty table.</summary>
    public ScriptTable NewTable()
    {
        nint L = MainThread;
        Lua.lua_newtable(L);
        var t = new ScriptTable(this, L, -1);
        Lua.lua_pop(L, 1);
        return t;
    }

    /// <summary>The shim's plain C function adding two numbers (the baseline of the call benchmarks).</summary>
    internal ScriptFunction RawCAddFunction()
    {
        nint L = MainThread;
        Lua.gh_push_raw_add(L);
        var f = new ScriptFunction(this, L, -1);
        Lua.lua_pop(L, 1);
        return f;
    }

    /// <summary>
    /// The shim's all-C stand-in of a host object (members Add, Value, Position dispatched as host objects are),
    /// set as a global: the floor the member benchmarks are read against.
    /// </summary>
    internal void SetCFloorObject(string name)
    {
        nint L = MainThread;
        Lua.lua_pushvalue(L, Lua.GlobalsIndex);
        ScriptStack.Push(L, name);
        Lua.gh_push_floor_object(L);
        Lua.lua_rawset(L, -3);
        Lua.lua_pop(L, 1);
    }

    // ---------------- memory ----------------

    /// <summary>A full collection cycle (pending releases first).</summary>
    public void Collect()
    {
        nint L = MainThread;
        ProcessReleases();
        int top = Lua.lua_gettop(L);
        if (Lua.gh_pgc(L, Lua.GcCollect, 0) != 0) throw TakeError(L, top);
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKb => Lua.lua_gc(MainThread, Lua.GcCount, 0);

    private long _memoryBudget;

    /// <summary>
    /// The most bytes the state may hold (0: no limit). Past it a script's allocation is refused and raises "not
    /// enough memory" in the script; the host then collects and logs the figures once (<see cref="CheckMemoryBudget"/>).
    /// </summary>
    public long MemoryBudget
    {
        get => _memoryBudget;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Lua.gh_set_budget(MainThread, (nuint)value);
            _memoryBudget = value;
        }
    }

    /// <summary>
    /// After a refused allocation: a full collection, so the garbage of the failed work does not keep the state at its
    /// budget, and one error line with the figures. Runs after every script error and once a frame (a script's own
    /// pcall may have caught the error). Returns whether anything had been refused.
    /// </summary>
    public bool CheckMemoryBudget()
    {
        nint L = _l;
        if (L == 0 || Lua.gh_take_refusals(L, out _, out nuint budget, out nuint at, out nuint size) == 0) return false;
        int top = Lua.lua_gettop(L);
        if (Lua.gh_pgc(L, Lua.GcCollect, 0) != 0) Lua.lua_settop(L, top);
        Lua.gh_take_refusals(L, out nuint after, out _, out _, out _);
        ScriptLog.Error($"Script memory budget of {Mib(budget)} reached: a request for {size} bytes was refused with " +
                        $"{Mib(at)} in use; after a full collection {Mib(after)} is in use");
        return true;
    }

    private static string Mib(nuint bytes) => (bytes / 1048576.0).ToString("0.0 MiB", System.Globalization.CultureInfo.InvariantCulture);

    // ---------------- references ----------------

    internal void OnReferenceCreated() => ReferenceCount++;

    internal void ReleaseReference(int r)
    {
        if (_l == 0) return;
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            QueueRelease(r);
            return;
        }
        Lua.luaL_unref(_l, Lua.RegistryIndex, r);
        ReferenceCount--;
    }

    /// <summary>From a finalizer or another thread: the main thread releases it later.</summary>
    internal void QueueRelease(int r)
    {
        if (_l == 0) return;
        _releaseQueue.Enqueue(r);
        Interlocked.Increment(ref _queued);
    }

    /// <summary>Releases a reference at the next release point (end of the frame, or the next call into the state).</summary>
    public void DelayRelease(ScriptReference reference)
    {
        if (reference.State != this) throw new ArgumentException("the reference belongs to another state", nameof(reference));
        lock (_delayed) _delayed.Add(reference);
    }

    /// <summary>Performs queued and delayed releases; the beat driver calls this once per frame.</summary>
    public void ProcessReleases()
    {
        if (_l == 0 || Environment.CurrentManagedThreadId != _threadId) return;
        while (_releaseQueue.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _queued);
            Lua.luaL_unref(_l, Lua.RegistryIndex, r);
            ReferenceCount--;
        }
        if (_delayed.Count == 0) return;
        ScriptReference[] batch;
        lock (_delayed)
        {
            batch = _delayed.ToArray();
            _delayed.Clear();
        }
        foreach (var r in batch) r.Dispose();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnterCall()
    {
        if (_callDepth++ == 0 && Volatile.Read(ref _queued) != 0) ProcessReleases();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveCall() => _callDepth--;

    // ---------------- errors ----------------

    internal void NoteHostException(Exception e) => _lastHostException = e;

    /// <summary>The error a failed protected call left on top, as an exception; restores the stack to top.</summary>
    internal ScriptException TakeError(nint L, int top)
    {
        string text = Lua.lua_type(L, -1) == Lua.TString ? ScriptStack.CheckString(L, -1)! : ScriptStack.TypeName(L, -1);
        Lua.lua_settop(L, top);
        string? traceback = null;
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (cut >= 0)
        {
            traceback = text[(cut + 1)..];
            text = text[..cut];
        }
        CheckMemoryBudget();
        Exception? inner = _lastHostException;
        _lastHostException = null;
        if (inner is not null && !text.Contains(inner.Message, StringComparison.Ordinal)) inner = null;
        return new ScriptException(text, traceback, inner);
    }

    private void Check(int status)
    {
        if (status != 0) throw TakeError(_l, Lua.lua_gettop(_l) - 1);
    }

    // ---------------- host objects ----------------

    internal void PushHostObject(nint L, object o)
    {
        if (Handles.TryGetHandle(o, out int h) && Lua.gh_pushcached(L, _weakRef, h) != 0) return;
        int classRef = Registrar.ClassRefFor(L, o.GetType());
        h = Handles.Add(o);
        Lua.gh_pushnew(L, _weakRef, h, classRef);
    }

    /// <summary>The host object behind a userdata at idx, or null.</summary>
    public object? ToHostObject(nint L, int idx)
    {
        int h = Lua.gh_tohandle(L, idx);
        return h >= 0 ? Handles.Get(h) : null;
    }

    [UnmanagedCallersOnly]
    internal static int ObjectGc(nint L)
    {
        try
        {
            int h = Lua.gh_tohandle(L, 1);
            if (h >= 0) TryFrom(L)?.Handles.Free(h);
            return 0;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "__gc"); }
    }

    [UnmanagedCallersOnly]
    internal static int ObjectToString(nint L)
    {
        try
        {
            object? o = From(L).ToHostObject(L, 1);
            ScriptStack.Push(L, o is Enum e ? e.ToString() : o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "__tostring"); }
    }

    [UnmanagedCallersOnly]
    internal static int ObjectEquals(nint L)
    {
        try
        {
            var s = From(L);
            object? a = s.ToHostObject(L, 1), b = s.ToHostObject(L, 2);
            Lua.lua_pushboolean(L, Equals(a, b) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "__eq"); }
    }

    // ---------------- loader ----------------

    private void InstallLoader()
    {
        // package.loaders[2] = our loader, so it runs right after the preload entries.
        nint L = _l;
        int top = Lua.lua_gettop(L);
        ScriptStack.Push(L, "package");
        Lua.lua_rawget(L, Lua.GlobalsIndex);
        ScriptStack.Push(L, "loaders");
        Lua.lua_rawget(L, -2);
        int n = (int)Lua.lua_objlen(L, -1);
        for (int i = n; i >= 2; i--)
        {
            Lua.lua_rawgeti(L, -1, i);
            Lua.lua_rawseti(L, -2, i + 1);
        }
        Lua.gh_pushmanaged(L, &LoaderSearcher, 0);
        Lua.lua_rawseti(L, -2, 2);
        Lua.lua_settop(L, top);
    }

    [UnmanagedCallersOnly]
    private static int LoaderSearcher(nint L)
    {
        try
        {
            var state = From(L);
            string name = ScriptStack.CheckString(L, 1) ?? "";
            byte[]? bytes = state.Loader.ReadFile(name);
            if (bytes is null)
            {
                ScriptStack.Push(L, state.Loader.DescribeMiss(name));
                return 1;
            }
            bytes = ScriptLoader.SkipFirstLineComment(bytes);
            byte[] chunk = Encoding.UTF8.GetBytes("@" + ScriptLoader.NormaliseName(name) + "\0");
            int status;
            fixed (byte* p = bytes)
            fixed (byte* c = chunk)
                status = Lua.luaL_loadbuffer(L, p, (nuint)bytes.Length, c);
            return status == 0 ? 1 : Lua.Error; // a syntax error is raised with its own message
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "require"); }
    }

    // The C library's exit would end the process on the spot, skipping quit hooks and the preference save; a
    // script's os.exit ends the run the way closing the window does instead, keeping the exit code.
    private static void ReplaceOsExit(nint L)
    {
        int top = Lua.lua_gettop(L);
        ScriptStack.Push(L, "os");
        Lua.lua_rawget(L, Lua.GlobalsIndex);
        if (Lua.lua_type(L, -1) == Lua.TTable)
        {
            ScriptStack.Push(L, "exit");
            Lua.gh_pushmanaged(L, &OsExit, 0);
            Lua.lua_rawset(L, -3);
        }
        Lua.lua_settop(L, top);
    }

    /// <summary>os.exit([code]): asks the engine of this thread to quit with the code (0 when absent, true 0, false 1).
    /// The script goes on to the end of its current call; the run ends after the frame.</summary>
    [UnmanagedCallersOnly]
    private static int OsExit(nint L)
    {
        try
        {
            int code = Lua.lua_type(L, 1) switch
            {
                Lua.TNone or Lua.TNil => 0,
                Lua.TBoolean => Lua.lua_toboolean(L, 1) != 0 ? 0 : 1,
                Lua.TNumber => (int)Lua.lua_tonumber(L, 1),
                _ => throw new ScriptArgumentException(1, "number", ScriptStack.TypeName(L, 1)),
            };
            var engine = Engine.EngineLoop.Current
                ?? throw new ScriptException("os.exit: no engine runs on this thread, so there is no run to end");
            engine.Quit(code);
            return 0;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "os.exit"); }
    }

    /// <summary>Adds an absolute folder to the loader's search paths (a relative one fails).</summary>
    public void AddSearchPath(string path) => Loader.AddSearchPath(path);

    // ---------------- end ----------------

    /// <summary>Closes the state; every later operation fails with <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        if (_l == 0) return;
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("a script state must be closed on the thread that created it");
        nint L = _l;
        Lua.gh_close(L); // runs every __gc (frees handles) while the managed state is still reachable
        _l = 0;
        Handles.Clear();
        Callbacks.Clear();
        _paths.Clear();
        Array.Clear(_pathSlots);
        _releaseQueue.Clear();
        lock (_delayed) _delayed.Clear();
        if (_self.IsAllocated) _self.Free();
        Registrar.OnClosed();
    }
}

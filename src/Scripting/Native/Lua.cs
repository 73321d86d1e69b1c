/*
 * Declares the calls into the Lua 5.1 library and the native shim, and sees to their loading.
 * EnsureLoaded has to run before the first import: it registers Resolve, which finds the shim on
 * disk, and then calls into the shim. Most Lua calls take operands from a state's stack and leave
 * results there, so callers must keep count of what each one pushes and pops. The small managed
 * helpers restate macros of lua.h, which a library cannot export.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>Lua 5.1 C API and our shim. Only calls that cannot raise a Lua error are made from managed code.</summary>
/// <remarks>
/// Calls marked with SuppressGCTransition neither allocate Lua memory (so no collection step can run a
/// finalizer that re-enters managed code) nor call back; anything else keeps the normal transition.
/// </remarks>
internal static unsafe partial class Lua
{
    public const string LuaLib = "liblua5.1.so.0";
    public const string ShimLib = "gamehost_luashim";

    /// <summary>
    /// Pseudo-indices from lua.h, which address the registry, the running C function's environment
    /// and the globals table instead of a stack slot. AbsIndex relies on RegistryIndex being the
    /// highest of them.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Operation codes for the what argument of lua_gc. GcCount gives whole kilobytes and GcCountB
    /// the remaining bytes, so 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int GcStop = 0, GcRestart = 1, GcCollect = 2, GcCount = 3, GcCountB = 4, GcStep = 5;

    public const int Error = -1;

    /// <summary>
    /// Upvalues sit below the globals pseudo-index: upvalue 1 is -10003 and upvalue 3 is -10005.
    /// Numbering starts at 1, since 0 would give GlobalsIndex itself.
    /// </summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    // ----- liblua5.1 -----
    [LibraryImport(LuaLib)] public static partial void lua_close(nint L);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    /// <summary>Grows the stack without running the collector, so no finalizer can re-enter managed code.</summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_checkstack(nint L, int extra);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    /// <summary>Only for values already known to be strings: on a number it would allocate.</summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial byte* lua_tolstring(nint L, int idx, out nuint len);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial nint lua_touserdata(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial nint lua_topointer(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, nint p);
    [LibraryImport(LuaLib)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    /// <summary>
    /// Replaces the key on top of the stack with the value found, without metamethods. The table's
    /// index is counted with the key already pushed, which is why NativeModules.Open passes -2 for
    /// a table just below it.
    /// </summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    /// <summary>
    /// Pops the key and the value, so a table just below them is at -3. A new key can make the
    /// table grow, which allocates.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(LuaLib)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(LuaLib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(LuaLib)] public static partial int lua_setmetatable(nint L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil, and pop only the value between steps so the key remains for the next one.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial int lua_next(nint L, int idx);
    [LibraryImport(LuaLib)] public static partial nint lua_newthread(nint L);
    [LibraryImport(LuaLib)] public static partial int lua_resume(nint L, int narg);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_status(nint L);
    [LibraryImport(LuaLib)] public static partial void lua_xmove(nint from, nint to, int n);
    /// <summary>Only for COUNT/COUNTB queries; collections go through gh_pgc.</summary>
    [LibraryImport(LuaLib)] public static partial int lua_gc(nint L, int what, int data);
    /// <summary>
    /// Pops the value and returns an integer key for it in table t. After luaL_unref the key can be
    /// handed out again, so a stale one may name another value.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(LuaLib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(LuaLib)] public static partial int luaL_loadbuffer(nint L, byte* buf, nuint len, byte* name);
    [LibraryImport(LuaLib)] public static partial void luaL_where(nint L, int level);
    [LibraryImport(LuaLib)] public static partial void lua_concat(nint L, int n);
    /// <summary>
    /// Pops the function and its arguments in either case. On failure it returns nonzero and leaves
    /// one error value, whatever nresults asks for.
    /// </summary>
    [LibraryImport(LuaLib)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);

    // ----- our shim -----
    [LibraryImport(ShimLib)] public static partial int gh_promote_lua();
    [LibraryImport(ShimLib)] public static partial nint gh_newstate(nint managed);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial nint gh_managed_state(nint L);
    /// <summary>lua_close, then the release of the state's own heap.</summary>
    [LibraryImport(ShimLib)] public static partial void gh_close(nint L);
    /// <summary>
    /// fn must point to a static method marked UnmanagedCallersOnly, and no managed exception may
    /// escape it, because its callers are native frames.
    /// </summary>
    [LibraryImport(ShimLib)] public static partial void gh_pushmanaged(nint L, delegate* unmanaged<nint, int> fn, int nup);
    [LibraryImport(ShimLib)] public static partial int gh_pcall(nint L, int nargs, int nresults);
    /// <summary>lua_pcall with the state's memory budget armed for the script code it runs.</summary>
    [LibraryImport(ShimLib)] public static partial int gh_pcall_at(nint L, int nargs, int nresults, int errfunc);
    /// <summary>The state's memory budget in bytes (0: none).</summary>
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial void gh_set_budget(nint L, nuint bytes);
    /// <summary>The memory figures; returns the requests refused since the last call, and counts afresh.</summary>
    [LibraryImport(ShimLib), SuppressGCTransition]
    public static partial int gh_take_refusals(nint L, out nuint used, out nuint budget, out nuint refusedAt, out nuint refusedSize);
    [LibraryImport(ShimLib)] public static partial int gh_traceback_ref(nint L);
    /// <summary>Grows the stack (no collection step) and pushes two registry values: safe without a transition.</summary>
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_begincall(nint L, int tbref, int fnref);
    /// <summary>Like gh_begincall, the function found by raw reads along a path of interned names: no allocation, no call.</summary>
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_begincall_path(nint L, int tbref, int pathref);
    [LibraryImport(ShimLib)] public static partial int gh_dobuffer(nint L, byte* buf, nuint len, byte* chunkname, int nresults);
    [LibraryImport(ShimLib)] public static partial int gh_pgettable(nint L);
    [LibraryImport(ShimLib)] public static partial int gh_psettable(nint L);
    [LibraryImport(ShimLib)] public static partial int gh_openlibs(nint L);
    [LibraryImport(ShimLib)] public static partial int gh_open_runtime(nint L);
    [LibraryImport(ShimLib)] public static partial int gh_pgc(nint L, int what, int data);
    /// <summary>
    /// Both strings must end in a zero byte. NativeModules.Open reads 0 as success with the module
    /// pushed on the stack, 1 as a file that could not be loaded, 2 as a missing open function, and
    /// any other result as an error to fetch with TakeError.
    /// </summary>
    [LibraryImport(ShimLib)] public static partial int gh_open_cmodule(nint L, byte* path, byte* symbol);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_tohandle(nint L, int idx);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial nint gh_toobject(nint L, int idx, int* handle);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_pushcached(nint L, int weakref, int handle);
    [LibraryImport(ShimLib)] public static partial void gh_pushnew(nint L, int weakref, int handle, int classref);
    [LibraryImport(ShimLib)] public static partial void gh_setup_class(nint L, int idx, byte* name);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial void gh_class_table(nint L, int idx, int which);
    [LibraryImport(ShimLib)] public static partial void gh_set_base(nint L, int childidx, int baseidx);
    [LibraryImport(ShimLib)] public static partial void gh_init_values(nint L);
    /// <summary>Makes a table (so it may collect): keeps the transition.</summary>
    [LibraryImport(ShimLib)] public static partial void gh_pushvec(nint L, int kind, double x, double y, double z, double w);
    /// <summary>Raw reads with the field names the state holds: no allocation, no call.</summary>
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_tovec(nint L, int idx, int kind, double* output);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_veckind(nint L, int idx);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_is_int64(nint L, int idx);
    [LibraryImport(ShimLib)] public static partial void gh_push_int64(nint L, long v);
    [LibraryImport(ShimLib)] public static partial void gh_push_uint64(nint L, ulong v);
    [LibraryImport(ShimLib), SuppressGCTransition] public static partial int gh_to_int64(nint L, int idx, out long v);
    [LibraryImport(ShimLib)] public static partial void gh_push_raw_add(nint L);
    [LibraryImport(ShimLib)] public static partial void gh_push_floor_object(nint L);

    // ----- the macros of lua.h -----
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    /// <summary>
    /// lua_type gives -1 for an index past the top and 0 for nil, so one comparison covers both;
    /// false gives 1 and does not match.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= TNil;

    /// <summary>Absolute form of a relative stack index (pseudo-indices unchanged).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int AbsIndex(nint L, int idx) => idx < 0 && idx > RegistryIndex ? lua_gettop(L) + idx + 1 : idx;

    /// <summary>
    /// Volatile, so a thread that reads true without taking the lock also sees the effects of the
    /// loading done before the write.
    /// </summary>
    private static volatile bool _loaded;
    private static readonly Lock LoadLock = new();

    /// <summary>Loads Lua with global symbols once per process, before the first state exists.</summary>
    public static void EnsureLoaded()
    {
        if (_loaded) return;
        lock (LoadLock)
        {
            if (_loaded) return;
            // Must come before the first shim call, or the runtime would look for the shim by its
            // default rules alone. The runtime accepts one resolver per assembly and throws on a
            // second, so two threads must not both reach this.
            NativeLibrary.SetDllImportResolver(typeof(Lua).Assembly, Resolve);
            if (gh_promote_lua() == 0)
                throw new DllNotFoundException("liblua5.1.so.0 could not be loaded with global symbols (install liblua5.1-0)");
            _loaded = true;
        }
    }

    /// <summary>
    /// Called by the runtime when an import of this assembly needs its library. The shim is looked
    /// for in the program's base directory first, then beside the assembly, which may have been
    /// loaded from another folder.
    /// </summary>
    private static nint Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        if (name == ShimLib)
        {
            // File.Exists comes before Load because Load throws on a missing file, which would cut
            // off the remaining places.
            string local = Path.Combine(AppContext.BaseDirectory, "libgamehost_luashim.so");
            if (File.Exists(local)) return NativeLibrary.Load(local);
            string beside = Path.Combine(Path.GetDirectoryName(assembly.Location) ?? "", "libgamehost_luashim.so");
            if (File.Exists(beside)) return NativeLibrary.Load(beside);
        }
        // Zero hands the name back to the runtime's default search, which is how LuaLib is found
        // and what a shim missing from both folders falls back to.
        return 0;
    }
}

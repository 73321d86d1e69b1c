/*
 * Times calls and property accesses between C# and Lua by running the same Lua loops through
 * several bindings. Three setup methods, each tied by its Targets list to a group of benchmarks,
 * build one runtime, load the shared Loops text into it and keep handles to its functions. The
 * benchmark methods then only call those handles, so loading and name lookup stay out of the
 * timings. In the script-side cases the loop runs in Lua and the host enters once per invocation.
 * In the HostToScript2Args and ObjectPush cases the loop is in C#, so every iteration enters Lua.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scripting;

namespace Benchmarks.Scripting;

/// <summary>
/// Costs of crossing between host and script, per operation (each invocation does 1000). Our runtime over
/// Lua 5.1 against a raw C function called from Lua (the baseline), against NLua over its Lua 5.4, and against a
/// hand-written KeraLua binding (<see cref="KeraLuaBinding"/>) over the same Lua 5.4.
/// Each case runs in its own process, so the two Lua libraries never share one.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallBenchmarks
{
    /// <summary>
    /// Must equal the literal 1000 written in the Lua loops: BenchmarkDotNet divides the time of an
    /// invocation by N, so changing only one of them skews the per-call figures.
    /// </summary>
    private const int N = 1000;

    private readonly BenchTarget _target = new();
    private ScriptState _state = null!;
    private ScriptFunction _raw = null!, _static = null!, _instance = null!, _get = null!, _set = null!, _add = null!, _sink = null!;
    private ScriptFunction _vget = null!, _vset = null!;
    /// <summary>
    /// Handles to the loops over "cobj", the userdata with C members, kept apart from those over
    /// "obj".
    /// </summary>
    private ScriptFunction _cInstance = null!, _cGet = null!, _cSet = null!, _cVget = null!, _cVset = null!;

    private KeraLuaBinding _kera = null!;
    /// <summary>
    /// Integer keys into the Lua registry, not function objects; KeraCall turns one back into a
    /// function on the stack.
    /// </summary>
    private int _kStatic, _kInstance, _kGet, _kSet, _kAdd, _kSink;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nStatic = null!, _nInstance = null!, _nGet = null!, _nSet = null!, _nAdd = null!, _nSink = null!;

    /// <summary>
    /// Each function copies its global into a local before looping, so the loop pays for the member
    /// access and not for a global lookup. Every function has to stay on one line, because
    /// SetupOurs splits this text at line ends and rewrites single lines. Vector3 is looked up only
    /// when run_vset runs, so the text also loads in the runtimes where that function is never
    /// called.
    /// </summary>
    private const string Loops = @"
        function run_static() local f = Bench.StaticAdd for i = 1, 1000 do f(i, 1) end end
        function run_instance() local o = obj for i = 1, 1000 do o:Add(i, 1) end end
        function run_get() local o, x = obj for i = 1, 1000 do x = o.Value end end
        function run_set() local o = obj for i = 1, 1000 do o.Value = i end end
        function run_vget() local o, v = obj for i = 1, 1000 do v = o.Position end end
        function run_vset() local o, v = obj, Vector3.New(1, 2, 3) for i = 1, 1000 do o.Position = v end end
        function add(a, b) return a + b end
        function sink(o) end";

    /// <summary>
    /// This setup runs only for the benchmarks named here; one left out of the list would start
    /// with _state and its function handles null.
    /// </summary>
    [GlobalSetup(Targets = [nameof(RawCFunction), nameof(StaticCall), nameof(InstanceCall), nameof(PropertyGet), nameof(PropertySet), nameof(HostToScript2Args), nameof(ObjectPush), nameof(Vector3PropertyGet), nameof(Vector3PropertySet),
        nameof(CFloorInstanceCall), nameof(CFloorPropertyGet), nameof(CFloorPropertySet), nameof(CFloorVector3Get), nameof(CFloorVector3Set)])]
    public void SetupOurs()
    {
        _state = new ScriptState();
        var r = _state.Registrar;
        r.BeginModule(null);
        BenchTargetWrap.Register(r);
        r.EndModule();
        // The scripts say Bench, while the class is registered under its own name, so the table
        // gets a second global name that suits all three runtimes.
        _state.SetGlobal("Bench", _state.GetGlobal<ScriptTable>("BenchTarget"));
        _state.SetGlobal("obj", _target);
        BenchNative.InstallRawAdd(_state, "rawadd");
        BenchNative.InstallCFloorObject(_state, "cobj");
        // run_raw is added here and not in Loops because "rawadd" is installed only in this state.
        _state.DoString(Loops + "\nfunction run_raw() local f = rawadd for i = 1, 1000 do f(i, 1) end end");
        // the same loops over the all-C object
        _state.DoString(string.Join("\n", Loops.Split('\n').Where(l => l.Contains("local o")).Select(l =>
            l.Replace("function run_", "function c_run_").Replace("= obj", "= cobj"))));
        // These names come from the rewrite above, which keeps the five lines containing "local
        // o": "function run_get() local o, x = obj" becomes "function c_run_get() local o, x =
        // cobj". run_static, add and sink do not match and get no second version.
        _cInstance = _state.GetFunction("c_run_instance")!;
        _cGet = _state.GetFunction("c_run_get")!;
        _cSet = _state.GetFunction("c_run_set")!;
        _cVget = _state.GetFunction("c_run_vget")!;
        _cVset = _state.GetFunction("c_run_vset")!;
        _raw = _state.GetFunction("run_raw")!;
        _static = _state.GetFunction("run_static")!;
        _instance = _state.GetFunction("run_instance")!;
        _get = _state.GetFunction("run_get")!;
        _set = _state.GetFunction("run_set")!;
        _vget = _state.GetFunction("run_vget")!;
        _vset = _state.GetFunction("run_vset")!;
        _add = _state.GetFunction("add")!;
        _sink = _state.GetFunction("sink")!;
    }

    [GlobalSetup(Targets = [nameof(NLuaStaticCall), nameof(NLuaInstanceCall), nameof(NLuaPropertyGet), nameof(NLuaPropertySet), nameof(NLuaHostToScript2Args), nameof(NLuaObjectPush)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua["obj"] = _target;
        // The table has to exist before the next line, which stores the function as a field of it
        // through the dotted path.
        _nlua.DoString("Bench = {}");
        _nlua.RegisterFunction("Bench.StaticAdd", typeof(BenchTarget).GetMethod(nameof(BenchTarget.StaticAdd)));
        _nlua.DoString(Loops);
        _nStatic = _nlua.GetFunction("run_static");
        _nInstance = _nlua.GetFunction("run_instance");
        _nGet = _nlua.GetFunction("run_get");
        _nSet = _nlua.GetFunction("run_set");
        _nAdd = _nlua.GetFunction("add");
        _nSink = _nlua.GetFunction("sink");
    }

    [GlobalSetup(Targets = [nameof(KeraLuaStaticCall), nameof(KeraLuaInstanceCall), nameof(KeraLuaPropertyGet), nameof(KeraLuaPropertySet), nameof(KeraLuaHostToScript2Args), nameof(KeraLuaObjectPush)])]
    public void SetupKeraLua()
    {
        _kera = new KeraLuaBinding();
        _kera.SetGlobal("obj", _target);
        var l = _kera.State;
        // DoString returns true on failure and leaves the error message on top of the stack.
        if (l.DoString(Loops)) throw new InvalidOperationException(l.ToString(-1));
        int Ref(string name)
        {
            // Ref pops the function that GetGlobal pushed and stores it in the registry, which
            // also keeps it from being collected.
            l.GetGlobal(name);
            return l.Ref(KeraLua.LuaRegistry.Index);
        }
        (_kStatic, _kInstance, _kGet, _kSet, _kAdd, _kSink) = (Ref("run_static"), Ref("run_instance"), Ref("run_get"), Ref("run_set"), Ref("add"), Ref("sink"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only one of the three setups has run in this process, so the other two fields are still
        // null.
        _state?.Dispose();
        _nlua?.Dispose();
        _kera?.Dispose();
    }

    /// <summary>
    /// Pushes the function by its registry key and calls it with no arguments and no results. The
    /// call consumes the function, so the stack ends at the height it started from.
    /// </summary>
    private void KeraCall(int fn)
    {
        var l = _kera.State;
        l.RawGetInteger(KeraLua.LuaRegistry.Index, fn);
        if (l.PCall(0, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "raw C function from Lua 5.1")]
    public void RawCFunction() => _raw.Call();

    /// <summary>
    /// One host call starts 1000 script-side calls, so the cost of entering Lua adds only a
    /// thousandth of itself to each operation. The same holds for the other benchmarks that call a
    /// run_ function.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)] public void StaticCall() => _static.Call();
    [Benchmark(OperationsPerInvoke = N)] public void InstanceCall() => _instance.Call();
    [Benchmark(OperationsPerInvoke = N)] public void PropertyGet() => _get.Call();
    [Benchmark(OperationsPerInvoke = N)] public void PropertySet() => _set.Call();
    [Benchmark(OperationsPerInvoke = N)] public void Vector3PropertyGet() => _vget.Call();
    [Benchmark(OperationsPerInvoke = N)] public void Vector3PropertySet() => _vset.Call();

    // The same member loops over a userdata dispatched as host objects are but with C members: what the C API
    // itself costs for each, below which no binding of members can go.
    [Benchmark(OperationsPerInvoke = N)] public void CFloorInstanceCall() => _cInstance.Call();
    [Benchmark(OperationsPerInvoke = N)] public void CFloorPropertyGet() => _cGet.Call();
    [Benchmark(OperationsPerInvoke = N)] public void CFloorPropertySet() => _cSet.Call();
    [Benchmark(OperationsPerInvoke = N)] public void CFloorVector3Get() => _cVget.Call();
    [Benchmark(OperationsPerInvoke = N)] public void CFloorVector3Set() => _cVset.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public double HostToScript2Args()
    {
        double sum = 0;
        // Adds i + 1 for i from 0 to 999, which gives 500500; returning the sum keeps the results
        // in use.
        for (int i = 0; i < N; i++) sum += _add.Invoke<double, double, double>(i, 1);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void ObjectPush()
    {
        for (int i = 0; i < N; i++) _sink.Call(_target);
    }

    [Benchmark(OperationsPerInvoke = N)] public void NLuaStaticCall() => _nStatic.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLuaInstanceCall() => _nInstance.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLuaPropertyGet() => _nGet.Call();
    [Benchmark(OperationsPerInvoke = N)] public void NLuaPropertySet() => _nSet.Call();

    [Benchmark(OperationsPerInvoke = N)]
    public double NLuaHostToScript2Args()
    {
        double sum = 0;
        // Both arguments are passed as doubles so that Lua 5.4 adds floats. Two integers would
        // give an integer result, which arrives boxed as a long, and the unboxing cast to double
        // would throw.
        for (int i = 0; i < N; i++) sum += (double)_nAdd.Call((double)i, 1.0)[0];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void NLuaObjectPush()
    {
        for (int i = 0; i < N; i++) _nSink.Call(_target);
    }

    [Benchmark(OperationsPerInvoke = N)] public void KeraLuaStaticCall() => KeraCall(_kStatic);
    [Benchmark(OperationsPerInvoke = N)] public void KeraLuaInstanceCall() => KeraCall(_kInstance);
    [Benchmark(OperationsPerInvoke = N)] public void KeraLuaPropertyGet() => KeraCall(_kGet);
    [Benchmark(OperationsPerInvoke = N)] public void KeraLuaPropertySet() => KeraCall(_kSet);

    [Benchmark(OperationsPerInvoke = N)]
    public double KeraLuaHostToScript2Args()
    {
        var l = _kera.State;
        double sum = 0;
        for (int i = 0; i < N; i++)
        {
            l.RawGetInteger(KeraLua.LuaRegistry.Index, _kAdd);
            l.PushNumber(i);
            l.PushNumber(1);
            if (l.PCall(2, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
            sum += l.ToNumber(-1);
            // Removes the result once it is read; otherwise the stack would grow by one slot per
            // iteration.
            l.Pop(1);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void KeraLuaObjectPush()
    {
        var l = _kera.State;
        for (int i = 0; i < N; i++)
        {
            l.RawGetInteger(KeraLua.LuaRegistry.Index, _kSink);
            // The global "obj" keeps this object's userdata alive, so its weak-table entry stays
            // and Push takes its short path, measuring the lookup and not the creation of a
            // userdata.
            KeraLuaBinding.Push(l, _target);
            if (l.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        }
    }
}

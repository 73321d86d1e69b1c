/*
 * Times one named event sent through the static EventManager against a plain loop over the same
 * delegates. Setup registers the delegates and Cleanup takes the same instances out again, so both
 * benchmarks run identical listener bodies.
 */
using BenchmarkDotNet.Attributes;
using Qz;
using EventHandler = Qz.EventHandler;

namespace Benchmarks;

/// <summary>Invoking a name with 8 listeners against calling the same 8 delegates from an array.</summary>
[MemoryDiagnoser]
public class EventManagerBenchmarks
{
    private const string Name = "bench.event";
    private readonly object?[] _values = [1, "two"];
    private EventHandler[] _listeners = null!;
    private int _sink;

    [GlobalSetup]
    public void Setup()
    {
        // One pass over the two values adds 8 × 2 for the argument counts and 0 + 1 + … + 7 = 28
        // for the indexes, 44 in all.
        _listeners = Enumerable.Range(0, 8).Select(i => (EventHandler)(values => _sink += values.Length + i)).ToArray();
        foreach (var listener in _listeners) EventManager.AddListener(Name, listener);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var listener in _listeners) EventManager.RemoveListener(Name, listener);
    }

    [Benchmark(Baseline = true)]
    public void DelegateArray()
    {
        foreach (var listener in _listeners) listener(_values);
    }

    [Benchmark]
    public bool EventManagerInvoke() => EventManager.Invoke(Name, _values);
}

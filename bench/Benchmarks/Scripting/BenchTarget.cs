using System.Numerics;
using Scripting;

namespace Benchmarks.Scripting;

/// <summary>The host object the script side calls in every case.</summary>
[ScriptClass]
public sealed class BenchTarget
{
    public double Value { get; set; }
    public Vector3 Position { get; set; }
    public static double StaticAdd(double a, double b) => a + b;
    public double Add(double a, double b) => a + b;
}

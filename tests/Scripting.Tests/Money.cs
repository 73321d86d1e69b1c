namespace Scripting.Tests;

/// <summary>A value type bound as a host object (boxed; value semantics on the host side).</summary>
[ScriptClass]
public readonly struct Money(long cents)
{
    public long Cents { get; } = cents;
    public string Format() => $"{Cents / 100}.{Math.Abs(Cents % 100):00}";
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
}

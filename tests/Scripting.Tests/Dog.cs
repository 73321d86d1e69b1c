/*
 * Offers the binding tests one member of each shape they call from scripts: overloads, optional
 * and out parameters, fields, properties, statics, arrays and a callback. Some members are
 * deliberately unbindable, and scripts must see those tested as nil.
 */
using System.Numerics;
using Engine;

namespace Scripting.Tests;

/// <summary>Bound before its base to show late linking.</summary>
[ScriptClass]
public class Dog : Animal
{
    public Dog() { }
    public Dog(string name) => Name = name;

    public const int MaxBarks = 3;
    public int Count;
    /// <summary>
    /// A script write to this field must raise the read-only error.
    /// </summary>
    public readonly int Fixed = 7;
    public Vector3 Position { get; set; }
    public Color Tint { get; set; } = Color.White;
    public Mood Mood { get; set; }
    public long Big { get; set; }
    public static double Gravity { get; set; } = 9.8;
    public static Dog? Last { get; private set; }
    public Dog? Friend { get; set; }

    public override string Speak() => "woof";
    public double Add(double a, double b) => a + b;
    public double Add(double a, double b, double c) => a + b + c;
    public string Describe(string s) => "string:" + s;
    public string Describe(Dog d) => "dog:" + d.Name;
    public string Describe(bool b) => "bool:" + b;
    /// <summary>
    /// Returns the running total, not this call's count: Bark(2) then Bark(3) gives 5.
    /// </summary>
    public int Bark(int times) { Count += times; return Count; }
    /// <summary>
    /// Scripts receive value as a second result. On unparsable text int.TryParse sets it to 0,
    /// hence "false0".
    /// </summary>
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);
    public string Greet(string who, string greeting = "hello") => greeting + " " + who;
    public void Fail() => throw new InvalidOperationException("the dog refuses");
    public byte[]? Echo(byte[]? data) => data;
    public int Sum(int[] values) => values.Sum();
    public int Apply(Func<int, int> f, int x) => f(x);
    /// <summary>
    /// Last is static, so it keeps the newest dog after the script state is gone.
    /// </summary>
    public static Dog Make(string name) { Last = new Dog(name); return Last; }
    public int Touch() => 1;
    // not bindable: left out by the generator, the class still binds
    public void TakesSpan(Span<int> s) { }
    public int this[int i] => i;
    public T Generic<T>(T x) => x;
    public event Action? Barked { add { } remove { } }
    /// <summary>
    /// The signature itself could be bound; only the attribute keeps it out.
    /// </summary>
    [ScriptIgnore] public void Hidden() { }
}

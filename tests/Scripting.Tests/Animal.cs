/*
 * Supplies inherited members, a virtual method and a static field for the binding tests.
 */
namespace Scripting.Tests;

public class Animal
{
    public string Name { get; set; } = "animal";
    public virtual string Speak() => "...";
    public static int Legs = 4;
}

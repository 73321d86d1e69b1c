namespace Scripting.Tests;

/// <summary>Registered only through a preload entry.</summary>
[ScriptClass]
public sealed class Widget
{
    public int Size { get; set; } = 5;
}

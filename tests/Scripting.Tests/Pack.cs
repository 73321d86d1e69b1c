namespace Scripting.Tests;

/// <summary>A class no script sees: what it declares reaches scripts through <see cref="Wolf"/>.</summary>
public class Pack<TMember> : Animal where TMember : new()
{
    public TMember Leader = new();
    public int Size { get; set; } = 3;
    public string Howl() => "awoo";
    public override string Speak() => "pack";
}

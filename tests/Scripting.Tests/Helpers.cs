namespace Scripting.Tests;

internal static class Helpers
{
    /// <summary>A state with the test classes bound in module "Game" (Dog before its base Animal).</summary>
    public static ScriptState BoundState()
    {
        var s = new ScriptState();
        var r = s.Registrar;
        r.BeginModule(null);
        r.BeginModule("Game");
        DogWrap.Register(r);
        AnimalWrap.Register(r);
        MoodWrap.Register(r);
        MathLibWrap.Register(r);
        MoneyWrap.Register(r);
        WolfWrap.Register(r);
        r.EndModule();
        r.EndModule();
        return s;
    }

    /// <summary>Runs code returning one value (errors as ScriptException).</summary>
    public static T Eval<T>(this ScriptState s, string code) => s.DoString<T>(code);
}

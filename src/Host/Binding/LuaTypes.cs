/// <summary>The script value types as <see cref="ScriptStack.TypeOf"/> reports them.</summary>
internal static class LuaTypes
{
    public const int None = -1, Nil = 0, Boolean = 1, Number = 3, String = 4, Table = 5, Function = 6, Userdata = 7;
}

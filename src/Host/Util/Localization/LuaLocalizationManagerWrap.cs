/*
 * Lets scripts call the text service through delegates that work on the script stack. Each
 * delegate checks the argument count and the types it relies on, reads its arguments from slot 1
 * up, calls the matching static function, pushes any result and returns how many values it pushed.
 * Register ties the delegates to the names scripts use. Trailing placeholder values pass through
 * Values, while GetInfos takes them as one table.
 */
using Scripting;

/// <summary>
/// The script registration of <see cref="LuaLocalizationManager"/>, written by hand because its text functions
/// take any number of values after the id, which the generated routines do not bind.
/// </summary>
internal static class LuaLocalizationManagerWrap
{
    public const string ScriptName = "LuaLocalizationManager";

    private static readonly ScriptHostFunction New = L =>
    {
        if (ScriptStack.Top(L) != 0) throw Invalid("New", ctor: true);
        ScriptStack.PushObject(L, new LuaLocalizationManager());
        return 1;
    };

    private static readonly ScriptHostFunction Init = L =>
    {
        if (ScriptStack.Top(L) != 0) throw Invalid("Init");
        LuaLocalizationManager.Init();
        return 0;
    };

    private static readonly ScriptHostFunction Get = L =>
    {
        int n = ScriptStack.Top(L);
        if (n < 1 || !ScriptStack.IsNumber(L, 1)) throw Invalid("Get");
        int id = ScriptStack.CheckInt32(L, 1);
        // A lone id takes the overload that only makes line breaks real. With Get(7, "a", 5), n is
        // 3, so slots 2 and 3 fill {0} and {1}.
        ScriptStack.Push(L, n == 1 ? LuaLocalizationManager.Get(id) : LuaLocalizationManager.Get(id, Values(L, 2, n)));
        return 1;
    };

    private static readonly ScriptHostFunction GetInfos = L =>
    {
        if (ScriptStack.Top(L) != 2 || !ScriptStack.IsNumber(L, 1) || !ScriptStack.IsTable(L, 2)) throw Invalid("GetInfos");
        int id = ScriptStack.CheckInt32(L, 1);
        object?[]? values = ScriptStack.CheckArray<object?>(L, 2);
        try
        {
            ScriptStack.Push(L, LuaLocalizationManager.GetInfos(id, values));
        }
        finally
        {
            // Table elements reach Fill as they are, not as text, so they must stay undisposed
            // until the call ends. The finally releases them even when Fill throws for a nil
            // value.
            if (values != null) foreach (var v in values) (v as IDisposable)?.Dispose();
        }
        return 1;
    };

    private static readonly ScriptHostFunction GetInfoByLevelNameID = L =>
    {
        int n = ScriptStack.Top(L);
        if (n < 1 || !ScriptStack.IsNumber(L, 1)) throw Invalid("GetInfoByLevelNameID");
        // With the id alone, Values gives an empty array, and Fill still makes line breaks real.
        ScriptStack.Push(L, LuaLocalizationManager.GetInfoByLevelNameID(ScriptStack.CheckInt32(L, 1), Values(L, 2, n)));
        return 1;
    };

    private static readonly ScriptHostFunction GetInfoByLevelDesID = L =>
    {
        int n = ScriptStack.Top(L);
        if (n < 1 || !ScriptStack.IsNumber(L, 1)) throw Invalid("GetInfoByLevelDesID");
        ScriptStack.Push(L, LuaLocalizationManager.GetInfoByLevelDesID(ScriptStack.CheckInt32(L, 1), Values(L, 2, n)));
        return 1;
    };

    private static readonly ScriptHostFunction SetLanguageType = L =>
    {
        if (ScriptStack.Top(L) != 1 || !ScriptStack.IsNumber(L, 1)) throw Invalid("SetLanguageType");
        LuaLocalizationManager.SetLanguageType(ScriptStack.CheckInt32(L, 1));
        return 0;
    };

    private static readonly ScriptHostFunction CurrentLanguage = L =>
    {
        if (ScriptStack.Top(L) != 0) throw Invalid("CurrentLanguage");
        ScriptStack.Push(L, LuaLocalizationManager.CurrentLanguage());
        return 1;
    };

    /// <summary>
    /// A delegate becomes callable only through its line here, between BeginClass and EndClass.
    /// </summary>
    public static void Register(ScriptRegistrar r)
    {
        r.BeginClass(typeof(LuaLocalizationManager), ScriptName, null);
        r.AddFunction("New", New);
        r.AddFunction("Init", Init);
        r.AddFunction("Get", Get);
        r.AddFunction("GetInfos", GetInfos);
        r.AddFunction("GetInfoByLevelNameID", GetInfoByLevelNameID);
        r.AddFunction("GetInfoByLevelDesID", GetInfoByLevelDesID);
        r.AddFunction("SetLanguageType", SetLanguageType);
        r.AddFunction("CurrentLanguage", CurrentLanguage);
        r.EndClass();
    }

    // Placeholder values keep only their text form, so no script reference outlives the call.
    private static object?[] Values(nint L, int from, int to)
    {
        if (to < from) return [];
        var values = new object?[to - from + 1];
        for (int i = from; i <= to; i++)
        {
            object? v = ScriptStack.ReadVariant(L, i);
            // Slot 2 lands at index 0, matching {0}. Numbers, strings and nil stay as they are; a
            // nil raises only if the text holds its placeholder.
            values[i - from] = v is IDisposable d ? DisposeToText(d) : v;
        }
        return values;
    }

    private static string DisposeToText(IDisposable d)
    {
        // The text is taken before Dispose, while the reference is still held; a null text becomes
        // empty, so Fill doesn't reject it as nil.
        string text = d.ToString() ?? string.Empty;
        d.Dispose();
        return text;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw at each call site visibly ends
    /// that path.
    /// </summary>
    private static InvalidOperationException Invalid(string function, bool ctor = false) =>
        new(ctor ? $"invalid arguments to ctor method: {ScriptName}.{function}" : $"invalid arguments to method: {ScriptName}.{function}");
}

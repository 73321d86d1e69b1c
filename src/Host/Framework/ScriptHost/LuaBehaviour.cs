using Engine;
using Engine.UI;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Drives a scene object from the script module named after it: the module's Create gives a table whose
/// functions receive the object's lifecycle events, with the table as first argument.
/// </summary>
[ScriptClass(Module = "LuaFramework")]
public class LuaBehaviour : View
{
    private ScriptTable? luaTable;
    private bool _useTriggerStay = true;
    private bool _useCollisionStay = true;
    private readonly Dictionary<int, List<LuaButtonEvent>> buttons = new();
    // The buttons behind the identifiers, so that the handlers can be taken off them again.
    private readonly Dictionary<int, Button> buttonObjects = new();

    /// <summary>The object's script table, or null when none is held (or it was released).</summary>
    public ScriptTable? LuaTable => luaTable != null && luaTable.IsAlive ? luaTable : null;

    public bool UseTriggerStay { get => _useTriggerStay; set => _useTriggerStay = value; }

    public bool UseCollisionStay { get => _useCollisionStay; set => _useCollisionStay = value; }

    protected override void OnCreate()
    {
        Init();
        CallMethod("Awake", SceneObject);
    }

    protected override void OnStart() => CallMethod("Start");

    protected override void OnEnable() => CallMethod("OnEnable");

    protected override void OnDisable() => CallMethod("OnDisable");

    protected override void OnDestroy()
    {
        CallMethod("OnDestroy");
        ClearLua();
        ClearClick();
    }

    protected override void OnApplicationFocus(bool focused) => CallMethod("OnApplicationFocus", focused);

    protected override void OnApplicationPause(bool paused) => CallMethod("OnApplicationPause", paused);

    protected override void OnApplicationQuit() => CallMethod("OnApplicationQuit");

    // Contact events reach components by method name (the engine's messages).

    [ScriptIgnore]
    public void OnTriggerEnter(Collider other) => CallMethod("OnTriggerEnter", other);

    [ScriptIgnore]
    public void OnTriggerExit(Collider other) => CallMethod("OnTriggerExit", other);

    [ScriptIgnore]
    public void OnCollisionEnter(object collision) => CallMethod("OnCollisionEnter", collision);

    [ScriptIgnore]
    public void OnCollisionExit(object collision) => CallMethod("OnCollisionExit", collision);

    /// <summary>Loads the module named after the object (without "(Clone)") and asks its Create for the table.</summary>
    [ScriptIgnore]
    public void Init()
    {
        if (LuaTable != null) return;
        var name = SceneObject.Name.Replace("(Clone)", "");
        if (!IsModuleName(name))
        {
            PrintLog("refused module name \"{0}\": it must not contain \"/\", \"\\\" or \"..\"", name);
            return;
        }
        var game = GetGameManager();
        if (game == null || !game.RequireLuaFile(name))
        {
            PrintLog("找不到这个{0}.lua脚本", name);
            return;
        }
        var result = Util.CallMethod(name, "Create", name);
        luaTable = result as ScriptTable;
        if (luaTable == null) (result as IDisposable)?.Dispose();
        CallMethod("OnLoaded");
        if (luaTable == null) PrintLog("找不到这个{0}.lua脚本的<Create>方法", name);
    }

    /// <summary>Retries <see cref="Init"/>; does nothing while a table is held.</summary>
    public void LoadLuaScript() => Init();

    /// <summary>Calls table.func(table, arg) when the table holds that function; otherwise nothing.</summary>
    [ScriptIgnore]
    public void CallMethod(string func, object? arg = null)
    {
        var table = LuaTable;
        if (table == null) return;
        using var function = table.GetFunction(func);
        if (function == null) return;
        if (arg == null)
        {
            function.Call(table);
            return;
        }
        foreach (var result in function.CallVariant(table, arg)) (result as IDisposable)?.Dispose();
    }

    [ScriptIgnore]
    public void PrintLog(string format, params object?[] args) => Engine.Log.Info(string.Format(format, args));

    /// <summary>Releases the table; forwarded events do nothing afterwards and a later Init makes a new one.</summary>
    [ScriptIgnore]
    public void ClearLua()
    {
        luaTable?.Dispose();
        luaTable = null;
    }

    /// <summary>Adds func to the button's clicks (called with go); a handler is attached at most once per button.</summary>
    public void AddClick(SceneObject? go, LuaButtonAction? func)
    {
        if (go == null || func == null || !go.IsAlive || go.GetComponent<Button>() is not { } button) return;
        var key = go.InstanceId;
        if (!buttons.TryGetValue(key, out var list)) buttons[key] = list = new List<LuaButtonEvent>();
        foreach (var entry in list)
            if (SameHandler(entry.luaAction, func)) return;
        UIAction uAction = () => func(go);
        button.OnClick.AddListener(uAction);
        list.Add(new LuaButtonEvent(uAction, func));
        buttonObjects[key] = button;
    }

    /// <summary>Takes one handler off the button.</summary>
    public void RemoveClick(SceneObject? go, LuaButtonAction? func)
    {
        if (go == null || func == null || go.GetComponent<Button>() is not { } button) return;
        if (!buttons.TryGetValue(go.InstanceId, out var list) || list.Count == 0) return;
        var i = list.FindIndex(e => SameHandler(e.luaAction, func));
        if (i < 0) return;
        button.OnClick.RemoveListener(list[i].uAction);
        list.RemoveAt(i);
    }

    /// <summary>Takes every handler this component added off the button.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go == null || go.GetComponent<Button>() is not { } button) return;
        var key = go.InstanceId;
        if (buttons.TryGetValue(key, out var list))
        {
            foreach (var entry in list) button.OnClick.RemoveListener(entry.uAction);
            list.Clear();
        }
        buttons.Remove(key);
        buttonObjects.Remove(key);
    }

    /// <summary>
    /// Takes every handler this component added off its buttons and lets go of them, so that no button calls
    /// into a destroyed object's script.
    /// </summary>
    [ScriptIgnore]
    public void ClearClick()
    {
        foreach (var (key, list) in buttons)
        {
            if (!buttonObjects.TryGetValue(key, out var button) || !button.IsAlive) continue;
            foreach (var entry in list) button.OnClick.RemoveListener(entry.uAction);
        }
        buttons.Clear();
        buttonObjects.Clear();
    }

    /// <summary>Handlers made from the same script function (and self table) count as the same.</summary>
    private static bool SameHandler(LuaButtonAction a, LuaButtonAction b) =>
        a == b || (a.Method == b.Method && Equals(a.Target, b.Target));

    /// <summary>The script table of the object's LuaBehaviour, or null.</summary>
    [ScriptIgnore]
    public static ScriptTable? GetLuaTable(SceneObject? go) => go?.GetComponent<LuaBehaviour>()?.LuaTable;

    private static bool IsModuleName(string name) =>
        name.Length > 0 && !name.Contains('/') && !name.Contains('\\') && !name.Contains("..");
}

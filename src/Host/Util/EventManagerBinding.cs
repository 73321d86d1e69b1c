using Scripting;

namespace Qz;

/// <summary>
/// The script class "EventManager": written by hand because scripts call <c>Invoke</c> with the name and any
/// number of values, which the generated routines do not read.
/// </summary>
internal static class EventManagerBinding
{
    private const string Name = "Qz.EventManager";

    public static void Register(ScriptRegistrar r)
    {
        r.BeginClass(typeof(EventManager), "EventManager");
        r.AddFunction("New", New);
        r.AddFunction("AddListener", AddListener);
        r.AddFunction("RemoveListener", RemoveListener);
        r.AddFunction("HaveListener", HaveListener);
        r.AddFunction("Invoke", Invoke);
        r.EndClass();
    }

    private static int New(nint L)
    {
        try
        {
            if (ScriptStack.Top(L) != 0) return ScriptStack.Raise(L, "invalid arguments to ctor method: " + Name + ".New");
            ScriptStack.PushObject(L, new EventManager());
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Raise(L, e, Name + ".New");
        }
    }

    private static int AddListener(nint L)
    {
        try
        {
            if (ScriptStack.Top(L) != 2) return ScriptStack.Raise(L, "invalid arguments to method: " + Name + ".AddListener");
            EventManager.AddListener(ScriptStack.CheckString(L, 1)!, ScriptStack.CheckDelegate<EventHandler>(L, 2)!);
            return 0;
        }
        catch (Exception e)
        {
            return ScriptStack.Raise(L, e, Name + ".AddListener");
        }
    }

    private static int RemoveListener(nint L)
    {
        try
        {
            if (ScriptStack.Top(L) != 2) return ScriptStack.Raise(L, "invalid arguments to method: " + Name + ".RemoveListener");
            EventManager.RemoveListener(ScriptStack.CheckString(L, 1)!, ScriptStack.CheckDelegate<EventHandler>(L, 2));
            return 0;
        }
        catch (Exception e)
        {
            return ScriptStack.Raise(L, e, Name + ".RemoveListener");
        }
    }

    private static int HaveListener(nint L)
    {
        try
        {
            if (ScriptStack.Top(L) != 1) return ScriptStack.Raise(L, "invalid arguments to method: " + Name + ".HaveListener");
            ScriptStack.Push(L, EventManager.HaveListener(ScriptStack.CheckString(L, 1)!));
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Raise(L, e, Name + ".HaveListener");
        }
    }

    // Invoke(name, ...): the values after the name become the listeners' array, in order.
    private static int Invoke(nint L)
    {
        try
        {
            var n = ScriptStack.Top(L);
            if (n < 1) return ScriptStack.Raise(L, "invalid arguments to method: " + Name + ".Invoke");
            var name = ScriptStack.CheckString(L, 1)!;
            var values = n == 1 ? [] : new object?[n - 1];
            for (var i = 2; i <= n; i++) values[i - 2] = ScriptStack.ReadVariant(L, i);
            ScriptStack.Push(L, EventManager.Invoke(name, values));
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Raise(L, e, Name + ".Invoke");
        }
    }
}

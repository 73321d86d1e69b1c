using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Gestures;
using Engine.Navigation;
using Engine.ScrollList;
using Engine.TextMesh;
using Engine.Tweening;
using Engine.UI;
using Engine.Video;
using LuaFramework;
using Scripting;
using QzEventHandler = Qz.EventHandler;

/// <summary>
/// Turns script functions (optionally with a self table) into host callbacks of the 72 callback types, and
/// removes script-bound entries from combined callbacks. Main thread only.
/// </summary>
public static class ScriptDelegateFactory
{
    private static readonly Dictionary<Type, ScriptDelegateCreator> Table = new();

    /// <summary>The callback types, in table order; the binding registry has one constructor for each.</summary>
    public static IReadOnlyList<CallbackRow> Rows { get; } =
    [
        /* 1 */ Row<Action, ActionCallbackTarget>(static t => t.Call, static t => t.CallWithSelf, static () => { }),
        /* 2 */ Row<UIAction, ActionCallbackTarget>(static t => t.Call, static t => t.CallWithSelf, static () => { }),
        /* 3 */ Row<Predicate<int>, FuncCallbackTarget<int, bool>>(static t => t.Call, static t => t.CallWithSelf, static _ => false),
        /* 4 */ Row<Action<int>, ActionCallbackTarget<int>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 5 */ Row<Comparison<int>, FuncCallbackTarget<int, int, int>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => 0),
        /* 6 */ Row<Func<int, int>, FuncCallbackTarget<int, int>>(static t => t.Call, static t => t.CallWithSelf, static _ => 0),
        // 7-34: a getter and a setter for each value a tween animates.
        Getter<float>(), Setter<float>(),
        Getter<double>(), Setter<double>(),
        Getter<int>(), Setter<int>(),
        Getter<uint>(), Setter<uint>(),
        Getter<long>(), Setter<long>(),
        Getter<ulong>(), Setter<ulong>(),
        Getter<string>(), Setter<string>(),
        Getter<Vector2>(), Setter<Vector2>(),
        Getter<Vector3>(), Setter<Vector3>(),
        Getter<Vector4>(), Setter<Vector4>(),
        Getter<Quaternion>(), Setter<Quaternion>(),
        Getter<Color>(), Setter<Color>(),
        Getter<Rect>(), Setter<Rect>(),
        Getter<RectOffset>(), Setter<RectOffset>(),
        /* 35 */ Row<TweenCallback, ActionCallbackTarget>(static t => t.Call, static t => t.CallWithSelf, static () => { }),
        /* 36 */ Row<TweenCallback<int>, ActionCallbackTarget<int>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 37 */ Row<CameraCallback, ActionCallbackTarget<Camera>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 38 */ Row<AdvertisingIdentifierCallback, ActionCallbackTarget<string, bool, string>>(static t => t.Call, static t => t.CallWithSelf, static (_, _, _) => { }),
        /* 39 */ Row<LowMemoryCallback, ActionCallbackTarget>(static t => t.Call, static t => t.CallWithSelf, static () => { }),
        /* 40 */ Row<LogCallback, ActionCallbackTarget<string, string, LogKind>>(static t => t.Call, static t => t.CallWithSelf, static (_, _, _) => { }),
        /* 41 */ Row<Action<bool>, ActionCallbackTarget<bool>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 42 */ Row<Action<string>, ActionCallbackTarget<string>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 43 */ Row<Func<bool>, FuncCallbackTarget<bool>>(static t => t.Call, static t => t.CallWithSelf, static () => false),
        /* 44 */ Row<PcmReaderCallback, ActionCallbackTarget<float[]>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 45 */ Row<PcmSetPositionCallback, ActionCallbackTarget<int>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 46 */ Row<Action<Operation>, ActionCallbackTarget<Operation>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 47 */ Row<ReapplyDrivenProperties, ActionCallbackTarget<RectTransform>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 48 */ Row<LuaButtonAction, ActionCallbackTarget<SceneObject>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 49 */ Row<Action<NotiData>, ActionCallbackTarget<NotiData>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 50 */ Row<Action<Asset[]>, ActionCallbackTarget<Asset[]>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 51 */ Row<Gesture.EventHandler, ActionCallbackTarget<Gesture>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 52 */ Row<Action<bool, string>, ActionCallbackTarget<bool, string>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => { }),
        /* 53 */ Row<Action<object>, ActionCallbackTarget<object>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 54 */ Row<NavMeshPreUpdate, ActionCallbackTarget>(static t => t.Call, static t => t.CallWithSelf, static () => { }),
        /* 55 */ Row<CanvasesWillDraw, ActionCallbackTarget>(static t => t.Call, static t => t.CallWithSelf, static () => { }),
        /* 56 */ Row<UIAction<bool>, ActionCallbackTarget<bool>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 57 */ Row<UIAction<int>, ActionCallbackTarget<int>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 58 */ Row<InputValidation, FuncCallbackTarget<string, int, char, char>>(static t => t.Call, static t => t.CallWithSelf, static (_, _, _) => '\0'),
        /* 59 */ Row<UIAction<string>, ActionCallbackTarget<string>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 60 */ Row<Action<TextInfo>, ActionCallbackTarget<TextInfo>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 61 */ Row<GestureRecognizer<DragGesture>.GestureEventHandler, ActionCallbackTarget<DragGesture>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 62 */ Row<VideoPlayer.EventHandler, ActionCallbackTarget<VideoPlayer>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 63 */ Row<VideoPlayer.ErrorEventHandler, ActionCallbackTarget<VideoPlayer, string>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => { }),
        /* 64 */ Row<VideoPlayer.TimeEventHandler, ActionCallbackTarget<VideoPlayer, double>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => { }),
        /* 65 */ Row<VideoPlayer.FrameReadyEventHandler, ActionCallbackTarget<VideoPlayer, long>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => { }),
        /* 66 */ Row<Action<ListView, ListItem>, ActionCallbackTarget<ListView, ListItem>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => { }),
        /* 67 */ Row<Func<ListView, int, ListItem>, FuncCallbackTarget<ListView, int, ListItem>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => null!),
        /* 68 */ Row<Action<ListItem, object>, ActionCallbackTarget<ListItem, object>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => { }),
        /* 69 */ Row<QzEventHandler, ParamsCallbackTarget>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 70 */ Row<Action<float>, ActionCallbackTarget<float>>(static t => t.Call, static t => t.CallWithSelf, static _ => { }),
        /* 71 */ Row<Action<long, long>, ActionCallbackTarget<long, long>>(static t => t.Call, static t => t.CallWithSelf, static (_, _) => { }),
        /* 72 */ Row<Action<BundleCode, long, long>, ActionCallbackTarget<BundleCode, long, long>>(static t => t.Call, static t => t.CallWithSelf, static (_, _, _) => { }),
    ];

    private static CallbackRow<T, TTarget> Row<T, TTarget>(Func<TTarget, T> call, Func<TTarget, T> callWithSelf, T empty)
        where T : Delegate where TTarget : FactoryCallbackTarget, IFactoryCallbackTarget<TTarget> =>
        new(call, callWithSelf, empty);

    private static CallbackRow Getter<TValue>() =>
        Row<TweenGetter<TValue>, FuncCallbackTarget<TValue>>(static t => t.Call, static t => t.CallWithSelf, EmptyGetter<TValue>.Instance);

    private static CallbackRow Setter<TValue>() =>
        Row<TweenSetter<TValue>, ActionCallbackTarget<TValue>>(static t => t.Call, static t => t.CallWithSelf, EmptySetter<TValue>.Instance);

    // One shared instance per value type, whatever rebuilds the rows.
    private static class EmptyGetter<TValue>
    {
        public static readonly TweenGetter<TValue> Instance = static () => default!;
    }

    private static class EmptySetter<TValue>
    {
        public static readonly TweenSetter<TValue> Instance = static _ => { };
    }

    /// <summary>Clears the table and registers every callback type: its creator in the table, and its creator,
    /// checker and pusher in the binding runtime's slots. Safe to call again; callbacks made earlier keep working.</summary>
    public static void Init()
    {
        Table.Clear();
        foreach (var row in Rows) Table[row.Type] = row.Creator;
        foreach (var row in Rows) row.InstallSlots();
    }

    /// <summary>Whether <see cref="Init"/> registered the type.</summary>
    public static bool IsRegistered(Type callbackType) => Table.ContainsKey(callbackType);

    /// <summary>
    /// A callback of the given type on the script function: the shared empty callback for null; a callback on
    /// the live target cached for this type and function, if any; otherwise a new target, entered in the cache.
    /// </summary>
    public static Delegate CreateDelegate(Type callbackType, ScriptFunction? func)
    {
        if (!Table.TryGetValue(callbackType, out var creator))
            throw new ScriptException($"Delegate {TypeNames.Of(callbackType)} not register");
        if (func is null) return creator(null, null, false);
        var cache = func.State.Callbacks;
        if (cache.TryGet(callbackType, func.Pointer, 0, false, out var cached) && cached.BoundMethod is { } method)
        {
            cached.AddHolder();
            return method.CreateDelegate(callbackType, cached);
        }
        var callback = creator(func, null, false);
        var target = (ScriptCallbackTarget)callback.Target!;
        target.AddHolder();
        cache.Add(callbackType, func.Pointer, 0, false, target);
        return callback;
    }

    /// <summary>The typed form of <see cref="CreateDelegate(Type, ScriptFunction?)"/>.</summary>
    public static T CreateDelegate<T>(ScriptFunction? func) where T : Delegate => (T)CreateDelegate(typeof(T), func);

    /// <summary>
    /// Removes the first entry bound to exactly this script function. Its function is handed to the delayed
    /// release only when no other callback made on the same target is still counted (its self table stays).
    /// Unchanged when nothing matches.
    /// </summary>
    public static T? RemoveDelegate<T>(T? callback, ScriptFunction func) where T : Delegate
    {
        if (callback is null) return null;
        var entries = callback.GetInvocationList();
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Target is not ScriptCallbackTarget t || t.Function is not { } f || !f.RefersToSame(func)) continue;
            if (t.RemoveHolder()) f.State.DelayRelease(f);
            return Without<T>(entries, i);
        }
        return callback;
    }

    /// <summary>
    /// Removes the first entry whose script target equals other's (same function, same self table) and, when
    /// no other callback on that target is still counted, hands its function and then its self table to the
    /// delayed release. A callback that is not script-bound is removed the ordinary way.
    /// </summary>
    public static T? RemoveDelegate<T>(T? callback, T other) where T : Delegate
    {
        if (callback is null) return null;
        if (other.Target is not ScriptCallbackTarget key) return (T?)Delegate.Remove(callback, other);
        var entries = callback.GetInvocationList();
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Target is not ScriptCallbackTarget t || t.Function is null || !t.Equals(key)) continue;
            if (t.RemoveHolder())
            {
                t.Function.State.DelayRelease(t.Function);
                if (t.Self is { } s) s.State.DelayRelease(s);
            }
            return Without<T>(entries, i);
        }
        return callback;
    }

    // The combined callback of every entry but one, in order (null when none is left).
    private static T? Without<T>(Delegate[] entries, int index) where T : Delegate
    {
        if (entries.Length == 1) return null;
        var rest = new Delegate[entries.Length - 1];
        Array.Copy(entries, 0, rest, 0, index);
        Array.Copy(entries, index + 1, rest, index, entries.Length - index - 1);
        return (T?)Delegate.Combine(rest);
    }
}

/*
 * Holds the scene graph's node: its component list, its place in a scene, its activity, and the
 * searching, cloning and destruction of whole subtrees. An object starts as an active root of the
 * active scene. Components are first attached by CreateComponent and get their creation hook
 * separately, which lets Clone build and fill a complete tree before any hook runs. Effective
 * activity is cached per object and pushed down from parent to child, so code that changes a flag
 * must also refresh the subtree. Destruction marks the tree, disables it, destroys it and finally
 * detaches it, in that order.
 */
namespace Engine;

/// <summary>An object in a scene: a name, flags, a transform and components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// Shared by all engines in the process and raised atomically, so ids differ even between
    /// objects created on different threads; the first id is 1.
    /// </summary>
    private static int _nextId;
    internal readonly EngineLoop Engine;
    /// <summary>
    /// Slot 0 holds the transform: the constructor puts it there, ReplaceTransform overwrites it in
    /// place, and DestroyImmediate refuses to remove it. CloneTree relies on this when it starts
    /// copying at index 1.
    /// </summary>
    private readonly List<Component> _components = new(2);
    private volatile bool _alive = true;
    /// <summary>
    /// The object's own switch, which says nothing about its parents; ActiveInHierarchyCached
    /// combines both.
    /// </summary>
    private bool _activeSelf = true;
    private int _layer;
    /// <summary>
    /// True when this object's own switch and its parent's cached value are both true.
    /// RefreshActive and FinishClone compute it from the parent, so the parent's value must be up
    /// to date first.
    /// </summary>
    internal bool ActiveInHierarchyCached;
    /// <summary>
    /// Set on the whole subtree before any teardown hook runs, so a hook that calls
    /// DestroyImmediate on an object of the same tree returns without starting a second teardown.
    /// </summary>
    internal bool Destroying;
    internal Scene SceneRef;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => _layer;
        // Both 0 and 31 are accepted; -1 or 32 throws and leaves the old layer in place.
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0..31");
    }
    public int InstanceId { get; }
    public Transform Transform { get; private set; }
    /// <summary>The scene this object's root belongs to.</summary>
    public Scene Scene => SceneRef;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached;
    /// <summary>False once destroyed; safe from any thread.</summary>
    public bool IsAlive => _alive;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, EngineLoop.Require()) { }

    /// <summary>
    /// Registers the object as a root at once, even when it is meant to be a child; CloneTree
    /// attaches it to its parent afterwards. No creation hook runs for the plain transform made
    /// here.
    /// </summary>
    private SceneObject(string name, EngineLoop engine)
    {
        Engine = engine;
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
        Transform = new Transform { Owner = this };
        _components.Add(Transform);
        SceneRef = engine.Scenes.Active;
        SceneRef.Roots.Add(this);
        ActiveInHierarchyCached = true;
    }

    internal List<Component> Components => _components;

    /// <summary>
    /// Loops that run component hooks or messages go over a copy, because such a call may add or
    /// remove components and would otherwise break the enumeration.
    /// </summary>
    internal Component[] ComponentsSnapshot() => _components.ToArray();

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its creation hook (and enable hook, when active and enabled) runs before this returns.</summary>
    public Component AddComponent(Type type)
    {
        var c = CreateComponent(type);
        c.Created();
        return c;
    }

    /// <summary>
    /// Attaches the component without running its creation hook, so the caller owes it a call to
    /// Created. AddComponent pays at once; CloneTree leaves it to FinishClone, after the state has
    /// been copied.
    /// </summary>
    internal Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_alive) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object \"{Name}\".");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        // An object has exactly one transform, so a transform type replaces the present one
        // instead of being appended.
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type)!;
        c.Owner = this;
        _components.Add(c);
        return c;
    }

    // A specialised transform (e.g. a UI rect transform) takes the place of the plain one.
    private Transform ReplaceTransform(Type type)
    {
        // Asking for the type already in place returns the existing transform. Only a plain
        // transform can be replaced: once specialised, a request for another type, the plain one
        // included, throws.
        if (Transform.GetType() == type) return Transform;
        if (Transform.GetType() != typeof(Transform))
            throw new InvalidOperationException($"\"{Name}\" already has a {Transform.GetType().Name}.");
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Owner = this;
        // Must run while the Transform property still refers to the old transform, since that is
        // the source handed over.
        t.TakeOver(Transform);
        _components[0] = t;
        Transform = t;
        return t;
    }

    /// <summary>
    /// Returns the first match in list order, so the transform is tested before the others. T may
    /// be an interface, since the constraint only asks for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, starting with this object. Without includeInactive, an inactive object
    /// ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } mine) return mine;
        foreach (var child in Transform.ChildList)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Fills one shared list through the recursion, with an object's own components ahead of its
    /// children's.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself, then climbs to the root; activity is not considered.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Calls <paramref name="method"/> on every component of this object that has it (no parameter, or one
    /// taking <paramref name="arg"/>). Logs a warning when no component has it.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        bool any = false;
        foreach (var c in ComponentsSnapshot())
        {
            if (c.Destroyed) continue;
            var (param, call) = MethodCache.OneArg(c.GetType(), method);
            // A null argument fits a reference or nullable parameter: it is passed to string or
            // int?, but not to int. Otherwise the runtime type must match without conversion, so a
            // boxed int does not fit a float parameter. When nothing fits, the parameterless
            // method is tried below.
            if (call is not null && (arg is null ? !param!.IsValueType || Nullable.GetUnderlyingType(param) is not null : param!.IsInstanceOfType(arg)))
            {
                // Set before the call, so a receiver that throws still counts as one and the
                // missing-receiver warning stays away. The exception is logged and the remaining
                // components still get the message.
                any = true;
                try { call(c, arg); } catch (Exception e) { Log.Exception(e, this); }
                // The one-argument form wins; a component having both forms is called once.
                continue;
            }
            if (MethodCache.Parameterless(c.GetType(), method) is { } call0)
            {
                any = true;
                try { call0(c); } catch (Exception e) { Log.Exception(e, this); }
            }
        }
        if (!any) Log.Warning($"SendMessage \"{method}\" has no receiver on \"{Name}\".", this);
    }

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !_alive) return;
        _activeSelf = value;
        RefreshActive();
        // Runs even if RefreshActive returned early, as it does when the parent is inactive and
        // only the own switch changed.
        Transform.HierarchyChanged();
    }

    /// <summary>
    /// Changes the switch without refreshing the cache or telling components; the caller must see
    /// to that, as Clone does through FinishClone.
    /// </summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal void RefreshActive()
    {
        // A root has no parent and counts as if under an active one. A child switched on below an
        // inactive parent gives true && false, so it stays inactive.
        bool now = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchyCached ?? true);
        // Children depend on this object only through the cached value, so if it is unchanged the
        // subtree needs no visit.
        if (now == ActiveInHierarchyCached) return;
        // Stored before the notifications, so components and children already read the new state.
        ActiveInHierarchyCached = now;
        foreach (var c in ComponentsSnapshot()) if (!c.Destroyed) c.HierarchyActiveChanged();
        foreach (var child in Transform.ChildList.ToArray()) child.SceneObject.RefreshActive();
    }

    // ---- finding ----

    /// <summary>Finds an active object by name, or by path from a root ("a/b/c"; a leading "/" is allowed).</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var engine = EngineLoop.Require();
        if (nameOrPath.Contains('/'))
        {
            // Splits off just the root's name: "/a/b/c" becomes "a" and "b/c", and the rest goes
            // to Transform.Find. "/a" leaves one part and matches roots only, whereas "a" without
            // a slash is searched at every depth.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var scene in engine.Scenes.AllScenes())
                foreach (var root in scene.Roots)
                {
                    // Several roots may share a name; if the path fails below one of them, the
                    // loop goes on to the next.
                    if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                    var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        return FindFirst(engine, o => o.Name == nameOrPath);
    }

    public static SceneObject? FindWithTag(string tag) => FindFirst(EngineLoop.Require(), o => o.Tag == tag);

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in EngineLoop.Require().Scenes.AllScenes())
            foreach (var root in scene.Roots) Walk(root, o => { if (o.Tag == tag) list.Add(o); return false; });
        return list.ToArray();
    }

    /// <summary>The first component of type T on an active object.</summary>
    public static T? FindFirstOfType<T>() where T : class
    {
        T? found = null;
        // The predicate stores its result as a side effect. The search stops at the first non-null
        // value, so found holds that component, or null after a search without a hit.
        FindFirst(EngineLoop.Require(), o => (found = o.GetComponent<T>()) is not null);
        return found;
    }

    /// <summary>
    /// Searches loaded scenes in order, then the keep-across-loads scene. Roots are copied first,
    /// so the list may change while a match runs.
    /// </summary>
    private static SceneObject? FindFirst(EngineLoop engine, Func<SceneObject, bool> match)
    {
        foreach (var scene in engine.Scenes.AllScenes())
            foreach (var root in scene.Roots.ToArray())
                if (Walk(root, match) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Visits a parent before its children and skips the whole branch below an inactive or
    /// destroyed object.
    /// </summary>
    private static SceneObject? Walk(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy || !o._alive) return null;
        if (match(o)) return o;
        foreach (var child in o.Transform.ChildList)
            if (Walk(child.SceneObject, match) is { } hit) return hit;
        return null;
    }

    /// <summary>Moves the object's root into the keep-across-loads scene.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        // Only roots can change scene, so asking to keep a child also keeps its ancestors and all
        // their other descendants.
        var root = obj.Transform.Root.SceneObject;
        root.MoveToScene(root.Engine.Scenes.Keep);
    }

    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException($"\"{Name}\" is not a root object.");
        if (SceneRef == target) return;
        SceneRef.Roots.Remove(this);
        target.Roots.Add(this);
        SetSceneRecursive(target);
    }

    /// <summary>
    /// Each object stores its own scene reference, so a move has to update every descendant.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        SceneRef = scene;
        foreach (var child in Transform.ChildList) child.SceneObject.SetSceneRecursive(scene);
    }

    // ---- cloning ----

    /// <summary>Copies a template object and its children; the copy is named template's name + "(Clone)".
    /// Components are copied through <see cref="Component.CopyTo"/>; their creation hooks run after all state is copied.
    /// The parent may lie inside the template: the copy holds the template as it was before the copy was attached.</summary>
    public static SceneObject Clone(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template._alive) throw new InvalidOperationException("Cannot clone a destroyed object.");
        // Maps each template object, transform and component to its copy. Keys compare by
        // identity, so a type that overrides Equals cannot merge two entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent, map);
        copy.Name = template.Name + "(Clone)";
        // A reference to something inside the template becomes its counterpart in the copy; a
        // reference to anything outside, or null, is returned unchanged.
        object? Remap(object? v) => v is not null && map.TryGetValue(v, out var m) ? m : v;
        // Starts only once the whole tree exists, so a component can refer to a child or sibling
        // copied after it. A failing CopyTo is logged and the other components are still copied.
        foreach (var (from, to) in map)
            // Plain transforms are copied by CopyLocal; specialised ones (UI rectangles) also copy their own state.
            if (from is Component fc && (from is not global::Engine.Transform || from.GetType() != typeof(global::Engine.Transform)))
            {
                try { fc.CopyTo((Component)to, Remap); } catch (Exception e) { Log.Exception(e, fc); }
            }
        // Activity and hooks follow, parents first.
        copy.SetActiveRaw(template._activeSelf);
        copy.ActiveInHierarchyCached = false;
        copy.FinishClone();
        return copy;
    }

    // The copy's root is the only copy that can sit among the template's children (when the parent lies inside the
    // template); it is skipped there, so the template is copied as it was before the copy was attached.
    private static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, SceneObject? root = null)
    {
        var o = new SceneObject(src.Name, src.Engine) { Tag = src.Tag, _layer = src._layer };
        root ??= o;
        // The specialised transform must be in place before the parent, local values and map entry
        // are set, as all three use o.Transform.
        if (src.Transform.GetType() != typeof(global::Engine.Transform)) o.CreateComponent(src.Transform.GetType());
        // The constructor made the object active; clearing the cache keeps the copy inactive until
        // FinishClone works out the real value.
        o.ActiveInHierarchyCached = false;
        o._activeSelf = src._activeSelf;
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.CopyLocal(src.Transform);
        map[src] = o;
        map[src.Transform] = o.Transform;
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (c.Destroyed) continue;
            var nc = o.CreateComponent(c.GetType());
            // Copies the enabled flag ahead of the creation hook, which runs later from
            // FinishClone.
            if (c is Behaviour b) ((Behaviour)nc).SetEnabledRaw(b.Enabled);
            map[c] = nc;
        }
        foreach (var child in src.Transform.ChildList.ToArray())
            if (child.SceneObject != root) CloneTree(child.SceneObject, o.Transform, map, root);
        return o;
    }

    /// <summary>
    /// Works parents first, because a child's activity reads its parent's cached value. The
    /// component list is copied so that one added to this object by a hook, already created by
    /// AddComponent, is not created twice.
    /// </summary>
    internal void FinishClone()
    {
        ActiveInHierarchyCached = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchyCached ?? true);
        foreach (var c in _components.ToArray()) if (c is not global::Engine.Transform && !c.Destroyed) c.Created();
        foreach (var child in Transform.ChildList.ToArray()) child.SceneObject.FinishClone();
    }

    // ---- destruction ----

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after
    /// <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0) => QueueDestroy(obj, delay);

    public static void Destroy(Component? component, float delay = 0) => QueueDestroy(component, delay);

    private static void QueueDestroy(object? target, float delay)
    {
        if (target is null) return;
        var engine = target is SceneObject o ? o.Engine : ((Component)target).Owner?.Engine;
        if (engine is null) return;
        // The due time is on the scaled clock: at 10 s a delay of 2.5 gives 12.5, and a negative
        // delay counts as 0. A null target or a component without an owner was dropped above.
        engine.Destroys.Add((target, engine.ScaledTime + Math.Max(0, delay)));
    }

    /// <summary>Destroys now: OnDisable then OnDestroy for every behaviour, children included.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || !obj._alive || obj.Destroying) return;
        // Each pass covers the whole tree before the next begins, so every behaviour goes through
        // its disable step before the first component is destroyed. Detaching comes last, after
        // the hooks have run.
        obj.MarkDestroying();
        obj.DisableTree();
        obj.DestroyTree();
        obj.Transform.DetachForDestroy();
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.Destroyed || component.Owner is null) return;
        if (component is global::Engine.Transform) throw new InvalidOperationException("A transform cannot be destroyed; destroy its object.");
        component.BeginDestroy();
        component.Destroyed = true;
        // Removed from the list here, whereas destroying a whole object leaves its components
        // listed and merely marked as destroyed.
        component.Owner._components.Remove(component);
    }

    private void MarkDestroying()
    {
        Destroying = true;
        foreach (var child in Transform.ChildList) child.SceneObject.MarkDestroying();
    }

    private void DisableTree()
    {
        foreach (var c in _components.ToArray()) if (c is Behaviour b) b.UpdateEnabledState();
        foreach (var child in Transform.ChildList.ToArray()) child.SceneObject.DisableTree();
    }

    /// <summary>
    /// Children go before their parent, the reverse of DisableTree, so a parent's components are
    /// still undestroyed while its children are torn down.
    /// </summary>
    private void DestroyTree()
    {
        foreach (var child in Transform.ChildList.ToArray()) child.SceneObject.DestroyTree();
        foreach (var c in _components.ToArray())
        {
            if (c.Destroyed) continue;
            c.BeginDestroy();
            c.Destroyed = true;
        }
        // Cleared after the object's own components are done, so IsAlive still reads true inside
        // their destroy hooks.
        _alive = false;
        ActiveInHierarchyCached = false;
    }

    public override string ToString() => Name;
}

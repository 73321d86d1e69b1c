using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component
{
    internal SceneObject? Owner;
    private volatile bool _destroyed;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    /// <summary>The name of the object.</summary>
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    /// <summary>False once the component or its object is destroyed; safe from any thread.</summary>
    public bool IsAlive => !_destroyed;

    internal bool Destroyed { get => _destroyed; set => _destroyed = value; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public void SendMessage(string method, object? arg = null) => SceneObject.SendMessage(method, arg);

    // Lifecycle plumbing for the engine; behaviours turn these into their hooks.
    internal virtual void Created() { }
    internal virtual void HierarchyActiveChanged() { }
    internal virtual void BeginDestroy() { }

    /// <summary>Copies this component's state into <paramref name="clone"/> (a new component of the same type) when
    /// its object is cloned. By default: every public settable instance field and property declared below
    /// Component/Behaviour, with references into the cloned hierarchy remapped to their copies.</summary>
    protected internal virtual void CopyTo(Component clone, Func<object?, object?> remap)
    {
        foreach (var m in CopyPlan.For(GetType())) m.Copy(this, clone, remap);
    }

    public override string ToString() => Owner is null ? GetType().Name : $"{Owner.Name} ({GetType().Name})";

    private sealed class CopyPlan
    {
        private static readonly ConcurrentDictionary<Type, CopyPlan[]> Plans = new();
        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;

        private CopyPlan(FieldInfo? f, PropertyInfo? p) { _field = f; _property = p; }

        public static CopyPlan[] For(Type t) => Plans.GetOrAdd(t, static type =>
        {
            var plan = new List<CopyPlan>();
            for (var c = type; c is not null && c != typeof(Behaviour) && c != typeof(Component); c = c.BaseType)
            {
                const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                foreach (var f in c.GetFields(F)) if (!f.IsInitOnly) plan.Add(new CopyPlan(f, null));
                foreach (var p in c.GetProperties(F))
                    if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.GetSetMethod() is not null && p.GetGetMethod() is not null)
                        plan.Add(new CopyPlan(null, p));
            }
            return plan.ToArray();
        });

        public void Copy(object from, object to, Func<object?, object?> remap)
        {
            if (_field is not null) _field.SetValue(to, remap(_field.GetValue(from)));
            else _property!.SetValue(to, remap(_property.GetValue(from)));
        }
    }
}

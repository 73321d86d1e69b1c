/*
 * Keeps an object's place in the scene tree and derives world placement from local values. Only
 * the local values and the links are stored; world matrices, positions and rotations are
 * recomputed by recursing up the parents at each read, so their cost grows with depth. A transform
 * with a parent sits in that parent's ChildList, while a root is listed through its SceneObject in
 * the scene's Roots. SetParent, TakeOver and DetachForDestroy keep both sides in step, and local
 * setters report through Changed, which subclasses can override.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of an object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }
    public int ChildCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>The index among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is null ? SceneObject.Scene.Roots.IndexOf(SceneObject) : _parent.ChildList.IndexOf(this);
        // Removal comes first, so the index is the final position: moving A in [A, B, C] to 1
        // gives [B, A, C]. The clamp uses the shortened count, so int.MaxValue lands at the end.
        set
        {
            if (_parent is null)
            {
                var roots = SceneObject.Scene.Roots;
                roots.Remove(SceneObject);
                roots.Insert(Math.Clamp(value, 0, roots.Count), SceneObject);
            }
            else
            {
                _parent.ChildList.Remove(this);
                _parent.ChildList.Insert(Math.Clamp(value, 0, _parent.ChildList.Count), this);
                _parent.HierarchyChanged();
            }
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    // Setting the value a transform already has is no change (a UI rectangle would lay its canvas out again).
    public Vector3 LocalPosition { get => _localPosition; set { if (value == _localPosition) return; _localPosition = value; Changed(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            Changed();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { if (value == _localScale) return; _localScale = value; Changed(); } }

    /// <summary>Local translation, rotation and scale as one matrix (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    /// <summary>
    /// A matrix without an inverse, for instance with a zero scale on the path, yields identity;
    /// the Position setter and InverseTransformPoint then pass world values through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter appends the inverse parent turn, which cancels out on reading back.
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Called when local values or the parent change; specialised transforms re-lay out.</summary>
    protected virtual void Changed() { }

    /// <summary>Called when a child joins, leaves or moves among the children, or this object's own activity flips.</summary>
    internal virtual void HierarchyChanged() { }

    /// <summary>Moves under <paramref name="newParent"/> (null: a root of the current scene), keeping the world
    /// placement when <paramref name="keepWorld"/>.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == _parent) return;
        // Starting at newParent itself also rejects self-parenting. This check and the next
        // precede every modification, so a throw leaves the hierarchy as it was.
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new ArgumentException($"Cannot parent \"{Name}\" under its own descendant.", nameof(newParent));
        if (newParent is not null && !newParent.IsAlive) throw new ArgumentException("The new parent is destroyed.", nameof(newParent));
        // Read while _parent is still the old one, because these getters work through it.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var obj = SceneObject;
        if (_parent is null) obj.SceneRef.Roots.Remove(obj);
        else { _parent.ChildList.Remove(this); _parent.HierarchyChanged(); }
        _parent = newParent;
        if (newParent is null)
        {
            obj.SceneRef.Roots.Add(obj);
        }
        else
        {
            newParent.ChildList.Add(this);
            if (newParent.SceneObject.SceneRef != obj.SceneRef) obj.SetSceneRecursive(newParent.SceneObject.SceneRef);
        }
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = _parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scaled 2 stores 3. The field is written directly
            // because Changed follows below; the Position and Rotation setters may already have
            // called it, so an override can run several times per move, at first with the old
            // scale.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
        obj.RefreshActive();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world scale is kept as the local one
    /// instead of becoming infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a descendant by path of child names ("a/b/c"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // The first live child of that name wins, without backtracking: if two are called "a"
            // and only the second holds "b", "a/b" gives null. An empty path returns the starting
            // transform.
            foreach (var c in t.ChildList) if (c.SceneObject.Name == part && c.IsAlive) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The path from the root, e.g. "Canvas/Panel/Button".</summary>
    public string GetPath() => _parent is null ? SceneObject.Name : _parent.GetPath() + "/" + SceneObject.Name;

    internal void CopyLocal(Transform from)
    {
        _localPosition = from._localPosition;
        _localRotation = from._localRotation;
        _localScale = from._localScale;
        Changed();
    }

    internal void TakeOver(Transform old)
    {
        CopyLocal(old);
        _parent = old._parent;
        // Replacing the slot keeps the sibling index. A root needs no swap, since Roots holds
        // scene objects rather than transforms.
        if (_parent is not null) _parent.ChildList[_parent.ChildList.IndexOf(old)] = this;
        // Children are relinked directly, in order and with their local values untouched, so they
        // get no Changed call.
        foreach (var c in old.ChildList) { c._parent = this; ChildList.Add(c); }
        old.ChildList.Clear();
        old._parent = null;
        old.Destroyed = true;
        HierarchyChanged();
    }

    /// <summary>
    /// The link is cleared last because the removal needs it; this transform's own children stay
    /// attached.
    /// </summary>
    internal void DetachForDestroy()
    {
        var obj = SceneObject;
        if (_parent is null) obj.SceneRef.Roots.Remove(obj);
        else { _parent.ChildList.Remove(this); _parent.HierarchyChanged(); }
        _parent = null;
    }
}

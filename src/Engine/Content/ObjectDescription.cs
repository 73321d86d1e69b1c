/*
 * Reads scene object trees from JSON and builds live objects from them, in two stages.
 * ObjectDescription.Parse validates a whole tree and looks up each component type and field
 * setter, so unknown names fail before anything is created. Instantiation.Build then creates the
 * objects and components, applies the recorded setters, and finishes the roots last. The
 * Instantiation also travels inside each FieldValue, where setters use it to resolve object paths
 * and asset names.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

/// <summary>One scene object of a prefab or scene description, checked against the component registry when read.</summary>
/// <remarks>{"name":"Chest","active":true,"tag":"Loot","layer":5,"position":[0,1,0],"rotation":[0,0,0,1] or "euler":[0,90,0],
/// "scale":[1,1,1],"components":[{"type":"Name","enabled":true,"fields":{"speed":2}}],"children":[...]}</remarks>
internal sealed class ObjectDescription
{
    /// <summary>
    /// Parse rejects a key outside this set, so a new property must be added here as well as read
    /// there.
    /// </summary>
    private static readonly HashSet<string> Keys = ["name", "active", "tag", "layer", "position", "rotation", "euler", "scale", "components", "children"];

    public string Name = "SceneObject";
    public bool Active = true;
    public string? Tag;
    /// <summary>
    /// Null in this and the other nullable fields means the description did not say, and Create
    /// then leaves the new object's own value.
    /// </summary>
    public int? Layer;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentDescription> Components = [];
    public readonly List<ObjectDescription> Children = [];

    /// <summary>
    /// Holds the setter already looked up, its value and the JSON path, so that an error raised
    /// while building can still point at the field.
    /// </summary>
    internal sealed record ComponentDescription(ComponentType Type, bool? Enabled, List<(Action<Component, FieldValue> Set, JsonElement Value, string At)> Fields);

    /// <summary>
    /// Calls itself for the children and extends the path on the way down, so an error deep in the
    /// tree reads like "$.children[0].components[1].type" when the caller starts with "$".
    /// </summary>
    public static ObjectDescription Parse(JsonElement e, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, $"{at}: expected a scene object");
        var d = new ObjectDescription();
        foreach (var p in e.EnumerateObject())
            if (!Keys.Contains(p.Name)) throw new ContentException(file, $"{at}.{p.Name}: unknown key of a scene object");
        d.Name = Json.OptionalString(e, "name", file, at) ?? d.Name;
        if (e.TryGetProperty("active", out var active))
            d.Active = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ContentException(file, $"{at}.active: expected true or false"),
            };
        d.Tag = Json.OptionalString(e, "tag", file, at);
        if (e.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out int l) || l is < 0 or > 31)
                throw new ContentException(file, $"{at}.layer: expected a layer 0..31");
            d.Layer = l;
        }
        if (e.TryGetProperty("position", out var pos)) d.Position = Vec3(pos, file, $"{at}.position");
        if (e.TryGetProperty("scale", out var scale)) d.Scale = Vec3(scale, file, $"{at}.scale");
        // When both keys are present, "rotation" wins and "euler" is not read. The quaternion is
        // scaled to unit length, so [0,0,0,2] becomes [0,0,0,1].
        if (e.TryGetProperty("rotation", out var rot))
        {
            var q = Json.Numbers(rot, 4, 4, file, $"{at}.rotation");
            d.Rotation = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        else if (e.TryGetProperty("euler", out var euler))
        {
            // Degrees become radians, and the arguments are reordered because yaw turns about Y,
            // pitch about X and roll about Z. For example, [0,90,0] gives a yaw of about 1.571 and
            // the quaternion (0, 0.707, 0, 0.707).
            var v = Vec3(euler, file, $"{at}.euler") * (MathF.PI / 180f);
            d.Rotation = Quaternion.CreateFromYawPitchRoll(v.Y, v.X, v.Z);
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(file, $"{at}.components: expected an array");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) d.Components.Add(ParseComponent(c, file, $"{at}.components[{i++}]"));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ContentException(file, $"{at}.children: expected an array");
            int i = 0;
            foreach (var c in children.EnumerateArray()) d.Children.Add(Parse(c, file, $"{at}.children[{i++}]"));
        }
        return d;
    }

    private static Vector3 Vec3(JsonElement e, string file, string at)
    {
        var v = Json.Numbers(e, 3, 3, file, at);
        return new Vector3(v[0], v[1], v[2]);
    }

    private static ComponentDescription ParseComponent(JsonElement c, string file, string at)
    {
        string typeName = Json.RequiredString(c, "type", file, at);
        // The lookup happens at parse time, so component types must be registered before a
        // description naming them is read.
        var type = ComponentRegistry.Find(typeName) ?? throw new ContentException(file, $"{at}.type: unknown component \"{typeName}\"");
        foreach (var p in c.EnumerateObject())
            if (p.Name is not ("type" or "enabled" or "fields")) throw new ContentException(file, $"{at}.{p.Name}: unknown key of a component");
        // Null keeps the state the component is created with.
        bool? enabled = null;
        if (c.TryGetProperty("enabled", out var en))
            enabled = en.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ContentException(file, $"{at}.enabled: expected true or false"),
            };
        var fields = new List<(Action<Component, FieldValue>, JsonElement, string)>();
        if (c.TryGetProperty("fields", out var fs))
        {
            if (fs.ValueKind != JsonValueKind.Object) throw new ContentException(file, $"{at}.fields: expected an object");
            // File order is kept, and a field given twice is listed twice, so its setter runs
            // again with the later value.
            foreach (var f in fs.EnumerateObject())
            {
                var set = type.Setter(f.Name);
                if (set is null) throw new ContentException(file, $"{at}.fields.{f.Name}: unknown field \"{f.Name}\" of component {type.Name}");
                // The clone does not depend on the JsonDocument, so the description can be built
                // after the document is disposed.
                fields.Add((set, f.Value.Clone(), $"{at}.fields.{f.Name}"));
            }
        }
        return new ComponentDescription(type, enabled, fields);
    }
}

/// <summary>Builds scene objects from descriptions: objects and components first (no hooks), then fields, then the
/// creation and enable hooks, parents first, as cloning does.</summary>
internal sealed class Instantiation
{
    /// <summary>
    /// Filled by Create in depth-first order: an object's components come before those of its
    /// children. Fields are set in this order.
    /// </summary>
    private readonly List<(Component Component, ObjectDescription.ComponentDescription Description)> _made = [];
    private readonly List<SceneObject> _roots = [];
    private readonly Bundle? _bundle;

    public Instantiation(string file, Bundle? bundle)
    {
        File = file;
        _bundle = bundle;
    }

    public string File { get; }

    /// <summary>The object a path is resolved against (the prefab's root, or the scene's roots by first name).</summary>
    private SceneObject? _root;

    /// <summary>Builds the trees. For a prefab (<paramref name="scene"/> null) paths start below its one root; in a
    /// scene the first segment of a path names one of its roots.</summary>
    public SceneObject[] Build(IReadOnlyList<ObjectDescription> roots, Transform? parent, Scene? scene, string? rootName)
    {
        try
        {
            foreach (var d in roots)
            {
                var o = Create(d, parent, root: true);
                // Renaming comes before the fields are set, so in a scene, paths must use the new
                // name.
                if (rootName is not null) o.Name = rootName;
                if (scene is not null && parent is null) o.MoveToScene(scene);
            }
            // Set only after creation. It stays null for a scene or for several roots, which makes
            // FindObject take the first path segment as a root's name.
            _root = scene is null && _roots.Count == 1 ? _roots[0] : null;
            // A separate pass, because a field may refer to an object or component that appears
            // later in the tree; by now they have all been created.
            foreach (var (component, desc) in _made)
                foreach (var (set, value, at) in desc.Fields)
                {
                    // A ContentException passes through unchanged, since FieldValue errors already
                    // carry the file and path; any other exception is wrapped to add them.
                    try { set(component, new FieldValue(value, at, this)); }
                    catch (ContentException) { throw; }
                    catch (Exception e) { throw new ContentException(File, $"{at}: {e.Message}", e); }
                }
        }
        catch
        {
            // The components never saw their creation hook, so they must not see a destroy hook either.
            foreach (var (component, _) in _made) component.Destroyed = true;
            foreach (var o in _roots) SceneObject.DestroyImmediate(o);
            throw;
        }
        // Reached only when every field has been set, so code run by FinishClone finds the
        // references between objects filled in.
        foreach (var o in _roots)
        {
            o.ActiveInHierarchyCached = false;
            o.FinishClone();
        }
        return [.. _roots];
    }

    private SceneObject Create(ObjectDescription d, Transform? parent, bool root)
    {
        var o = new SceneObject(d.Name);
        if (root) _roots.Add(o); // from here on a failure cleans it up
        o.ActiveInHierarchyCached = false;
        o.SetActiveRaw(d.Active);
        if (parent is not null) o.Transform.SetParent(parent, false);
        // Repeated after SetParent, so that the flag is false when components are added, whatever
        // parenting did to it.
        o.ActiveInHierarchyCached = false;
        if (d.Tag is not null) o.Tag = d.Tag;
        if (d.Layer is int layer) o.Layer = layer;
        if (d.Position is { } p) o.Transform.LocalPosition = p;
        if (d.Rotation is { } r) o.Transform.LocalRotation = r;
        if (d.Scale is { } s) o.Transform.LocalScale = s;
        foreach (var c in d.Components)
        {
            var component = c.Type.Create(o);
            // Applied before fields and hooks. On a component that is not a Behaviour, "enabled"
            // has no effect.
            if (c.Enabled is bool en && component is Behaviour b) b.SetEnabledRaw(en);
            _made.Add((component, c));
        }
        // Children are parented to this object and are not added to the roots, so Build neither
        // renames, moves nor finishes them directly.
        foreach (var child in d.Children) Create(child, o.Transform, root: false);
        return o;
    }

    /// <summary>
    /// Null means not found, which FieldValue reports as an error at the field.
    /// </summary>
    public SceneObject? FindObject(string path)
    {
        // With a single root the whole path lies below it: "Lid/Lock" starts at the root's child
        // and does not name the root.
        if (_root is not null) return path is "" or "." ? _root : _root.Transform.Find(path)?.SceneObject;
        // A scene has several roots: the first path segment names one.
        var parts = path.Split('/', 2);
        // "Chest/Lid/Lock" picks the root "Chest" and looks up "Lid/Lock" below it. The first root
        // of that name decides; a later one with the same name is not tried, even if the rest of
        // the path is missing.
        foreach (var r in _roots)
            if (r.Name == parts[0]) return parts.Length == 1 ? r : r.Transform.Find(parts[1])?.SceneObject;
        return null;
    }

    public object? FindAsset(string name, Type type)
    {
        // Asking for plain object passes no type to FromType, so the lookup is not tied to one
        // asset class.
        var kind = AssetKinds.FromType(type == typeof(object) ? null : type);
        // The description's own bundle comes first, so its assets win over others of the same
        // name. An unloaded bundle is skipped and the search goes on to the loaded bundles, then
        // to the built-in assets.
        if (_bundle is not null && !_bundle.IsUnloaded && _bundle.Resolve(name, kind) is { } own) return own;
        foreach (var b in Bundle.GetAllLoaded())
            if (b.Find(name, kind) is not null) return b.LoadAsset(name, type);
        // An ArgumentException from the built-in lookup counts as not found, so the caller can
        // report a missing asset with its file and path.
        try { return BuiltinAssets.Load(name, type); }
        catch (ArgumentException) { return null; }
    }
}

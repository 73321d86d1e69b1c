using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.UI;

namespace Qz;

public static partial class Utils
{
    /// <summary>A 3-vector carried as three numbers.</summary>
    public class Vector3Obj
    {
        public double x;
        public double y;
        public double z;

        public void SetVector(float x, float y, float z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }

        public Vector3 GetVector() => new((float)x, (float)y, (float)z);
    }

    /// <summary>A rotation carried as four numbers.</summary>
    public class QuaternionObj
    {
        public double x;
        public double y;
        public double z;
        public double w;
    }

    /// <summary>Destroys every direct child of the parent (at the end of the frame, with their descendants).</summary>
    public static void RemoveChildren(Transform parent)
    {
        var children = new List<Transform>(parent.ChildCount);
        for (var i = 0; i < parent.ChildCount; i++) children.Add(parent.GetChild(i));
        foreach (var child in children) SceneObject.Destroy(child.SceneObject);
    }

    /// <summary>Each object of the hierarchy by name, walked in pre-order; a later object of a name replaces an earlier one.</summary>
    public static Dictionary<string, SceneObject> CollectAllSceneObjects(SceneObject root)
    {
        var map = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        Collect(root, map);
        return map;
    }

    private static void Collect(SceneObject o, Dictionary<string, SceneObject> map)
    {
        map[o.Name] = o;
        for (var i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, map);
    }

    /// <summary>The first object of the name in the parent's hierarchy, in pre-order, inactive ones included.</summary>
    public static SceneObject? FindSceneObject(SceneObject? parent, string name)
    {
        if (parent == null) return null;
        if (parent.Name == name) return parent;
        for (var i = 0; i < parent.Transform.ChildCount; i++)
            if (FindSceneObject(parent.Transform.GetChild(i).SceneObject, name) is { } found) return found;
        return null;
    }

    /// <summary>Re-parents the target and resets its local placement.</summary>
    public static void SetSceneObjectParent(SceneObject target, SceneObject parent) => SetTransformParent(target.Transform, parent.Transform);

    public static void SetTransformParent(Transform target, Transform parent)
    {
        target.SetParent(parent, true);
        target.LocalPosition = Vector3.Zero;
        target.LocalRotation = Quaternion.Identity;
        target.LocalScale = Vector3.One;
    }

    /// <summary>Sets the layer of the root and its hierarchy (inactive descendants only when asked).</summary>
    public static void SetLayerDeep(SceneObject? root, int layer, bool includeInactive)
    {
        if (root == null) return;
        root.Layer = layer;
        SetLayerBelow(root, layer, includeInactive);
    }

    /// <summary>The same by layer name; a name that is no layer is an argument error naming it.</summary>
    public static void SetLayerDeep(SceneObject? root, string layerName, bool includeInactive)
    {
        if (root == null) return;
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0) throw new ArgumentException($"\"{layerName}\" is not the name of a layer.", nameof(layerName));
        SetLayerDeep(root, layer, includeInactive);
    }

    private static void SetLayerBelow(SceneObject o, int layer, bool includeInactive)
    {
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child.ActiveInHierarchy) continue;
            child.Layer = layer;
            SetLayerBelow(child, layer, includeInactive);
        }
    }

    /// <summary>Sets the sorting layer of every renderer in the hierarchy, inactive ones included.</summary>
    public static void SetSortingLayerName(SceneObject? root, string sortingLayerName)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true)) r.SortingLayerName = sortingLayerName;
    }

    /// <summary>Sets the render queue of the shared material of every renderer in the hierarchy (so of every user of it).</summary>
    public static void SetRenderQueue(SceneObject? root, int renderQueue)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
            if (r.SharedMaterial is { } m) m.RenderQueue = renderQueue;
    }

    /// <summary>Stops the camera drawing the layer (only its low five bits count).</summary>
    public static void SetCameraHideLayer(Camera? camera, int layer)
    {
        if (camera != null) camera.CullingMask &= ~(1 << (layer & 31));
    }

    /// <summary>Lets the camera draw the layer (only its low five bits count: 33 is layer 1).</summary>
    public static void SetCameraShowLayer(Camera? camera, int layer)
    {
        if (camera != null) camera.CullingMask |= 1 << (layer & 31);
    }

    public static void SetRigidbody(Rigidbody body, float mass, bool useGravity, bool isKinematic)
    {
        body.Mass = mass;
        body.UseGravity = useGravity;
        body.IsKinematic = isKinematic;
    }

    public static void SetBoxCollider(BoxCollider box, bool isTrigger, float centerX, float centerY, float centerZ, float sizeX, float sizeY, float sizeZ)
    {
        box.IsTrigger = isTrigger;
        box.Center = new Vector3(centerX, centerY, centerZ);
        box.Size = new Vector3(sizeX, sizeY, sizeZ);
    }

    /// <summary>Configures an agent and its obstacle: a capsule as tall as the agent and half as wide.</summary>
    public static void SetNavMesh(NavigationAgent agent, NavigationObstacle obstacle, float speed, float acceleration, float height, float radius)
    {
        agent.ObstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.Height = height;
        agent.Radius = radius;
        obstacle.Shape = NavigationObstacleShape.Capsule;
        obstacle.Center = new Vector3(0f, height * 0.5f, 0f);
        obstacle.Height = height;
        obstacle.Radius = radius * 0.5f;
    }

    /// <summary>Enables or disables agent and obstacle; the obstacle does not carve.</summary>
    public static void SetNavigation(NavigationAgent? agent, bool agentEnabled, NavigationObstacle? obstacle, bool obstacleEnabled)
    {
        if (agent != null) agent.Enabled = agentEnabled;
        if (obstacle == null) return;
        obstacle.Enabled = obstacleEnabled;
        obstacle.Carving = false;
    }

    /// <summary>Enables or disables agent and obstacle; an enabled obstacle carves, moving or not.</summary>
    public static void SetNavigation(NavigationAgent? agent, bool agentEnabled, NavigationObstacle? obstacle, bool obstacleEnabled,
        float carvingMoveThreshold, float carvingTimeToStationary)
    {
        if (agent != null) agent.Enabled = agentEnabled;
        if (obstacle == null) return;
        obstacle.Enabled = obstacleEnabled;
        obstacle.CarvingMoveThreshold = carvingMoveThreshold;
        obstacle.CarvingTimeToStationary = carvingTimeToStationary;
        obstacle.CarveOnlyStationary = false;
        obstacle.Carving = obstacleEnabled;
    }

    /// <summary>The image at its native size, scaled down (aspect kept) to the maximum height when taller.</summary>
    public static void setImageSize(Image? image, float maxHeight)
    {
        if (image == null) return;
        image.SetNativeSize();
        var size = image.RectTransform.SizeDelta;
        float w = size.X, h = size.Y;
        if (maxHeight < h) image.RectTransform.SizeDelta = new Vector2(w / (h / maxHeight), maxHeight);
    }

    /// <summary>
    /// Puts an underline ("Underline", a copy of the text stretched over it and shifted by the offset) under the
    /// text: as many underscores as fit the text's width, rounded half to even, plus one.
    /// </summary>
    public static void AddTextLine(Text? text, float offset)
    {
        if (text == null) return;
        // Cloned first, then placed: a copy made straight into the text would copy itself.
        var clone = SceneObject.Clone(text.SceneObject);
        clone.Transform.SetParent(text.Transform, false);
        clone.Name = "Underline";
        var line = clone.GetComponent<Text>()!;
        var rect = line.RectTransform;
        rect.LocalScale = Vector3.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.OffsetMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(0f, offset);
        line.Content = "_";
        var underscore = line.PreferredWidth;
        var width = text.PreferredWidth;
        // An underscore without width would ask for endless underscores.
        if (!(underscore > 0f)) return;
        var ratio = width / underscore;
        if (!float.IsFinite(ratio)) return;
        var n = (int)MathF.Round(ratio, MidpointRounding.ToEven);
        if (n >= 1) line.Content = "_" + new string('_', n);
    }

    /// <summary>Appends the texts as options of the drop-down.</summary>
    public static void Dropdown_AddOptions(Dropdown? dropdown, string[]? texts)
    {
        if (dropdown == null || texts == null || texts.Length == 0) return;
        dropdown.AddOptions(texts);
    }
}

using System.Numerics;
using Engine;
using Engine.Content;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Opens and closes UI panels for the scripts. Panel "X" is the template "XPanel" of bundle "x" + the bundle
/// extension; its copy goes under the UI root and is driven by the script module "XPanel".
/// </summary>
[ScriptClass]
public class PanelManager : Manager
{
    /// <summary>The tag of the scene object whose transform is the UI root.</summary>
    [ScriptIgnore]
    public const string UiRootTag = "GuiCamera";

    /// <summary>Suffix of a panel's template and copy names.</summary>
    [ScriptIgnore]
    public const string PanelSuffix = "Panel";

    // The layer named "Default".
    private const int DefaultLayer = 0;

    private Transform? parent;

    // Copy names (name + "Panel") whose template is being loaded: a second request meanwhile makes no second copy.
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    // Closed panels stay children until the end of the frame; they no longer count as open.
    private readonly HashSet<SceneObject> closing = new();

    /// <summary>The UI root: the transform of the object tagged "GuiCamera", or null when there is none.</summary>
    [ScriptIgnore]
    public Transform? Parent
    {
        get
        {
            if (parent == null || !parent.IsAlive) parent = SceneObject.FindWithTag(UiRootTag)?.Transform;
            return parent;
        }
    }

    /// <summary>
    /// Loads the panel and calls <paramref name="func"/> with its copy; returns at once. Does nothing while the
    /// panel is open or already loading. The function is released after its call (or when it will not be called).
    /// </summary>
    public void CreatePanel(string name, ScriptFunction? func)
    {
        string assetName;
        Transform root;
        try
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("CreatePanel: the panel name is empty", nameof(name));
            root = RequireParent("CreatePanel", name);
            assetName = name + PanelSuffix;
        }
        catch
        {
            func?.Dispose();
            throw;
        }
        if (FindChild(root, assetName) != null || loading.Contains(assetName))
        {
            func?.Dispose();
            return;
        }
        var resources = GetResourceManager();
        if (resources == null)
        {
            func?.Dispose();
            throw new InvalidOperationException($"CreatePanel(\"{name}\"): no resource manager is registered as \"{ManagerName.Resource}\"");
        }
        var abName = name.ToLowerInvariant() + AppConst.ExtName;
        loading.Add(assetName);
        try
        {
            resources.LoadTemplate(abName, assetName, objects => OnTemplate(name, assetName, abName, func, objects));
        }
        catch
        {
            loading.Remove(assetName);
            func?.Dispose();
            throw;
        }
    }

    /// <summary>Destroys the open panel of that name (its copy "name" + "Panel" under the UI root), if there is one.</summary>
    public void ClosePanel(string name)
    {
        var root = RequireParent("ClosePanel", name);
        var panel = FindChild(root, name + PanelSuffix);
        if (panel == null) return;
        closing.Add(panel.SceneObject);
        SceneObject.Destroy(panel.SceneObject);
    }

    private void OnTemplate(string name, string assetName, string abName, ScriptFunction? func, Asset[] objects)
    {
        loading.Remove(assetName);
        try
        {
            if (objects.Length == 0 || objects[0] is not Prefab template)
            {
                Log.Error($"CreatePanel(\"{name}\"): no template \"{assetName}\" from bundle \"{abName}\"; nothing was created");
                return;
            }
            var root = Parent;
            if (root == null)
            {
                Log.Error($"CreatePanel(\"{name}\"): the scene object tagged \"{UiRootTag}\" is gone; nothing was created");
                return;
            }
            var go = template.Instantiate();
            go.Name = assetName;
            go.Layer = DefaultLayer;
            go.Transform.SetParent(root, keepWorld: true);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            go.AddComponent<LuaBehaviour>();
            if (func != null && func.IsAlive) func.Call(go);
            Log.Warning("CreatePanel::>> " + name + " " + template);
        }
        finally
        {
            func?.Dispose();
        }
    }

    private Transform RequireParent(string operation, string name) =>
        Parent ?? throw new InvalidOperationException(
            $"{operation}(\"{name}\"): no scene object is tagged \"{UiRootTag}\", so there is no UI root for panels");

    private Transform? FindChild(Transform root, string childName)
    {
        if (closing.Count > 0) closing.RemoveWhere(static o => !o.IsAlive);
        foreach (var child in root.Children)
        {
            var o = child.SceneObject;
            if (o.Name == childName && o.IsAlive && !closing.Contains(o)) return child;
        }
        return null;
    }
}

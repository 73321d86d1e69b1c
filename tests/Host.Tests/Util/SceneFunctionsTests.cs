/*
 * Exercises the Qz.Utils helpers that search, re-layer, parent and configure scene objects,
 * renderers, cameras, physics, navigation and UI. Each test opens a HostScope first, because scene
 * objects are created inside it, and most then build either the small Tree or a single object with
 * the component in question. The helpers are called directly and their effect is read back from
 * the engine's own properties. Removal is the exception to immediate effect: it needs a frame to
 * run before the result can be seen. Several tests also pass null, which the helpers have to
 * tolerate.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Navigation;
using Engine.Rendering;
using Engine.UI;
using Qz;

namespace Host.Tests.Framework;

/// <summary>
/// The scene-object functions over one fixture: Root › A › (X1, Hidden (inactive) › X2), Root › X3; pre-order is
/// Root, A, X1, Hidden, X2, X3.
/// </summary>
public class SceneFunctionsTests
{
    private sealed class Tree
    {
        /// <summary>
        /// Three objects share the name "X", so a search by name shows which one the walk meets
        /// first and a collection by name shows which one is kept.
        /// </summary>
        public readonly SceneObject Root = new("Root"), A = new("A"), X1 = new("X"), Hidden = new("Hidden"), X2 = new("X"), X3 = new("X");

        public Tree()
        {
            A.Transform.SetParent(Root.Transform);
            X1.Transform.SetParent(A.Transform);
            Hidden.Transform.SetParent(A.Transform);
            X2.Transform.SetParent(Hidden.Transform);
            X3.Transform.SetParent(Root.Transform);
            Hidden.SetActive(false);
        }

        /// <summary>
        /// Lists the layers in pre-order, so the fourth and fifth numbers belong to Hidden and X2,
        /// the part of the tree that is inactive.
        /// </summary>
        public string Layers => string.Join(",", new[] { Root, A, X1, Hidden, X2, X3 }.Select(o => o.Layer));
    }

    [Fact]
    public void Find_and_collect_walk_in_pre_order_inactive_objects_included()
    {
        using var scope = new HostScope();
        var t = new Tree();
        Assert.Same(t.Root, Utils.FindSceneObject(t.Root, "Root"));
        Assert.Same(t.X1, Utils.FindSceneObject(t.Root, "X"));
        // Starting at Hidden gives X2, so the search stays within the given subtree and an
        // inactive starting object does not stop it.
        Assert.Same(t.X2, Utils.FindSceneObject(t.Hidden, "X"));
        Assert.Same(t.Hidden, Utils.FindSceneObject(t.Root, "Hidden"));
        Assert.Null(Utils.FindSceneObject(t.Root, "none"));
        Assert.Null(Utils.FindSceneObject(null, "X"));
        var all = Utils.CollectAllSceneObjects(t.Root);
        Assert.Equal(["A", "Hidden", "Root", "X"], all.Keys.Order(StringComparer.Ordinal));
        // Six objects give four keys. A later object replaces an earlier one of the same name, so
        // "X" ends as X3, the last in pre-order, whereas the search above returns the first.
        Assert.Same(t.X3, all["X"]);
    }

    [Fact]
    public void SetLayerDeep_reaches_inactive_objects_only_when_asked_and_takes_layer_names()
    {
        using var scope = new HostScope();
        var t = new Tree();
        Utils.SetLayerDeep(t.Root, 3, false);
        // Hidden and X2 keep layer 0. X2 is itself switched on but sits below an inactive parent,
        // and the walk does not go past that parent.
        Assert.Equal("3,3,3,0,0,3", t.Layers);
        Utils.SetLayerDeep(t.Root, 4, true);
        Assert.Equal("4,4,4,4,4,4", t.Layers);
        Utils.SetLayerDeep(t.Root, "UI", false);
        Assert.Equal("5,5,5,4,4,5", t.Layers);
        // Layer names are global to the engine, so the name is cleared in the finally block; the
        // unknown-name check below depends on that too.
        Engine.Layers.Set(9, "Board");
        try
        {
            Utils.SetLayerDeep(t.A, "Board", true);
            // Only A and what lies under it changes; Root and X3 keep 5 from the previous step.
            Assert.Equal("5,9,9,9,9,5", t.Layers);
        }
        finally
        {
            Engine.Layers.Set(9, "");
        }
        var e = Assert.Throws<ArgumentException>(() => Utils.SetLayerDeep(t.Root, "Board", true));
        Assert.Contains("\"Board\"", e.Message);
        Utils.SetLayerDeep(null, 1, true);
    }

    [Fact]
    public void Parenting_resets_the_local_placement_and_children_go_at_the_end_of_the_frame()
    {
        using var scope = new HostScope();
        var t = new Tree();
        var moved = new SceneObject("Moved");
        // Position and scale start away from their defaults so that the reset made by the
        // parenting call can be seen.
        moved.Transform.LocalPosition = new Vector3(1, 2, 3);
        moved.Transform.LocalScale = new Vector3(2, 2, 2);
        Utils.SetSceneObjectParent(moved, t.X3);
        Assert.Same(t.X3.Transform, moved.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (moved.Transform.LocalPosition, moved.Transform.LocalScale, moved.Transform.LocalRotation));

        Utils.RemoveChildren(t.Root.Transform);
        // Both children, A and X3, are still attached right after the call; they go when the frame
        // has run. Code that counts children in the same frame must allow for this.
        Assert.Equal(2, t.Root.Transform.ChildCount);
        scope.Engine.RunFrame();
        Assert.Equal(0, t.Root.Transform.ChildCount);
        // Destruction reaches deeper levels as well: X2 sits three levels below Root, and Moved
        // hangs under X3.
        Assert.False(t.X2.IsAlive);
        Assert.False(moved.IsAlive);
    }

    [Fact]
    public void Renderers_and_cameras_take_sorting_queues_and_layer_bits()
    {
        using var scope = new HostScope();
        var t = new Tree();
        var material = new Material("shared", "unlit");
        var shown = t.X1.AddComponent<MeshRenderer>();
        // This renderer is below the inactive Hidden, so the asserts also show that the setters
        // reach inactive objects.
        var hidden = t.X2.AddComponent<SpriteRenderer>();
        shown.SharedMaterial = material;
        hidden.SharedMaterial = material;
        // Stands outside the tree but uses the same material. Its sorting layer belongs to the
        // renderer and stays "Default", while the render queue belongs to the material and changes
        // with it.
        var other = new SceneObject("Other").AddComponent<MeshRenderer>();
        other.SharedMaterial = material;
        SortingLayers.Add("Front");
        Utils.SetSortingLayerName(t.Root, "Front");
        Utils.SetRenderQueue(t.Root, 3100);
        Assert.Equal(("Front", "Front", "Default"), (shown.SortingLayerName, hidden.SortingLayerName, other.SortingLayerName));
        Assert.Equal(3100, other.SharedMaterial!.RenderQueue); // shared: every user changes

        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.CullingMask = 0;
        // The layer number wraps as a C# int shift does: 33 & 31 is 1, so the mask becomes 1 << 1
        // = 2.
        Utils.SetCameraShowLayer(camera, 33);
        Assert.Equal(2, camera.CullingMask);
        // Showing layer 4 adds 16 to the mask, giving 18; hiding layer 1 then removes 2 and leaves
        // 16.
        Utils.SetCameraShowLayer(camera, 4);
        Utils.SetCameraHideLayer(camera, 1);
        Assert.Equal(16, camera.CullingMask);
        Utils.SetCameraShowLayer(null, 1);
    }

    [Fact]
    public void Physics_and_navigation_setters_set_exactly_their_properties()
    {
        using var scope = new HostScope();
        var o = new SceneObject("Unit");
        var body = o.AddComponent<Rigidbody>();
        Utils.SetRigidbody(body, 2.5f, false, true);
        Assert.Equal((2.5f, false, true), (body.Mass, body.UseGravity, body.IsKinematic));
        var box = o.AddComponent<BoxCollider>();
        Utils.SetBoxCollider(box, true, 1, 2, 3, 4, 5, 6);
        Assert.Equal((true, new Vector3(1, 2, 3), new Vector3(4, 5, 6)), (box.IsTrigger, box.Center, box.Size));

        var agent = o.AddComponent<NavigationAgent>();
        var obstacle = o.AddComponent<NavigationObstacle>();
        // The numbers are speed, acceleration, height and radius. The obstacle takes height 2 with
        // its centre at y = 1, half of that, and radius 0.5, half the agent's 1.
        Utils.SetNavMesh(agent, obstacle, 3, 4, 2, 1);
        Assert.Equal((ObstacleAvoidanceType.LowQuality, 3f, 4f, 2f, 1f), (agent.ObstacleAvoidanceType, agent.Speed, agent.Acceleration, agent.Height, agent.Radius));
        Assert.Equal((NavigationObstacleShape.Capsule, new Vector3(0, 1, 0), 2f, 0.5f), (obstacle.Shape, obstacle.Center, obstacle.Height, obstacle.Radius));

        // The agent and the obstacle are switched separately; carving follows the obstacle's flag,
        // and the last two numbers are the move threshold and the time to stationary.
        Utils.SetNavigation(agent, false, obstacle, true, 0.2f, 0.7f);
        Assert.Equal((false, true, true, false, 0.2f, 0.7f),
            (agent.Enabled, obstacle.Enabled, obstacle.Carving, obstacle.CarveOnlyStationary, obstacle.CarvingMoveThreshold, obstacle.CarvingTimeToStationary));
        Utils.SetNavigation(agent, true, obstacle, false);
        Assert.Equal((true, false, false), (agent.Enabled, obstacle.Enabled, obstacle.Carving));
        Utils.SetNavigation(null, true, null, true);
    }

    /// <summary>A measurer in which "_" is <c>Underscore</c> wide and every other character 1.</summary>
    private sealed class FixtureMeasurer(float underscore) : IFontMeasurer
    {
        /// <summary>
        /// The width ignores the font size, so five letters "a" measure 5 at any size and the
        /// expected counts can be worked out by hand.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Sum(c => c == '_' ? underscore : 1f), size);
    }

    /// <summary>
    /// Halves round to the even neighbour, which is why 2.5 goes down to 2 and 3.5 goes up to 4.
    /// </summary>
    [Theory]
    [InlineData(2f, 5, "___")]      // 2.5 underscores wide: rounds to 2, plus the first
    [InlineData(2f, 7, "_____")]    // 3.5: rounds to 4, plus the first
    [InlineData(0f, 5, "_")]        // changed: no width, no endless underscores
    [InlineData(10f, 2, "_")]       // 0.2 rounds to 0
    public void AddTextLine_puts_as_many_underscores_as_fit_under_the_text(float underscore, int letters, string expected)
    {
        using var scope = new HostScope();
        scope.Engine.FontMeasurer = new FixtureMeasurer(underscore);
        var text = new SceneObject("Label").AddComponent<Text>();
        text.Content = new string('a', letters);
        Utils.AddTextLine(text, -4f);
        var line = Assert.Single(text.Transform.Children).SceneObject;
        Assert.Equal("Underline", line.Name);
        var lineText = line.GetComponent<Text>()!;
        Assert.Equal(expected, lineText.Content);
        // The anchors span the whole parent, so the line follows the label's rectangle, and the
        // offset passed in becomes its y position.
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, -4)), (lineText.RectTransform.AnchorMin, lineText.RectTransform.AnchorMax, lineText.RectTransform.AnchoredPosition));
    }

    /// <summary>
    /// The sprite is 100 by 200. A maximum of 100 halves both sides to 50 by 100; a maximum of 300
    /// leaves the native size, since images are never enlarged here.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 100f)]
    [InlineData(300f, 100f, 200f)]
    public void An_image_is_scaled_down_from_its_native_size_to_the_maximum_height(float max, float width, float height)
    {
        using var scope = new HostScope();
        var image = new SceneObject("Picture").AddComponent<Image>();
        image.Sprite = new Sprite("s", new Texture(100, 200), new Rect(0, 0, 100, 200), new Vector2(0.5f, 0.5f));
        Utils.setImageSize(image, max);
        Assert.Equal(new Vector2(width, height), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Dropdown_AddOptions_appends_in_order()
    {
        using var scope = new HostScope();
        var dropdown = new SceneObject("Choice").AddComponent<Dropdown>();
        Utils.Dropdown_AddOptions(dropdown, ["a", "b"]);
        // An empty list and null both add nothing, and neither clears the options already present.
        Utils.Dropdown_AddOptions(dropdown, []);
        Utils.Dropdown_AddOptions(dropdown, null);
        Assert.Equal(["a", "b"], dropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void Vector_holders_carry_numbers()
    {
        var v = new Utils.Vector3Obj();
        v.SetVector(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), v.GetVector());
        // A fresh holder has w = 0, so it is not the identity rotation, whose w is 1.
        Assert.Equal(0d, new Utils.QuaternionObj().w);
    }
}

/*
 * Checks how canvases, stretched bars, cameras and anchored elements adapt to notched or unusually
 * long screens. ScreenRig sets the screen size and notch and has to exist before the components
 * are added, because they read the screen when they start. The Canvas helper builds a panel with
 * three children for the safe-area tests, and AnchorFix builds its scene from a JSON design. Later
 * changes go through the shared ScreenProfile instance, to which a safe-area canvas listens.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class SafeAreaTests
{
    /// <summary>A canvas (with or without a scaler of 1080 x 1920) and three children, then the component.</summary>
    private static (Canvas Canvas, CanvasScaler? Scaler, RectTransform[] Children) Canvas(bool withScaler = true, bool withCanvas = true)
    {
        var root = new SceneObject("Panel");
        root.AddComponent<RectTransform>();
        // Without a canvas the returned value is null despite its type, so a caller that passes
        // withCanvas: false must not use it.
        Canvas canvas = withCanvas ? root.AddComponent<Canvas>() : null!;
        CanvasScaler? scaler = null;
        if (withScaler)
        {
            scaler = root.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(1080, 1920);
        }
        var children = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("Child" + i).AddComponent<RectTransform>();
            child.SetParent(root.Transform, keepWorld: false);
            // The children get different positions (x = 0, 10 and 20), so the test can tell
            // whether moving them into a container kept each one's place and order.
            child.LocalPosition = new Vector3(10 * i, 5, 0);
            child.AnchoredPosition = new Vector2(i, -i);
            children[i] = child;
        }
        // Added last, because it does its work on being added: the canvas and children must
        // already be there, and the tests read the result without running a frame.
        root.AddComponent<SafeAreaCanvas>();
        return (canvas, scaler, children);
    }

    public sealed record CanvasCase(string Name, int Width, int Height, bool Notch, bool WithScaler, Vector2 Resolution, bool Container);

    /// <summary>
    /// The height 2360 is 1920 plus twice the 220 units of top and bottom inset (110 each). A long
    /// screen without a notch gets the larger resolution too, but no container for its children.
    /// </summary>
    public static TheoryData<CanvasCase> Cases => new()
    {
        new("notched", 1080, 1920, true, true, new(1080, 2360), true),
        new("long, no notch", 1080, 2340, false, true, new(1080, 2360), false),
        new("ordinary", 1080, 1920, false, true, new(1080, 1920), false),
        new("notched without a scaler", 1080, 1920, true, false, default, true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_safe_area_canvas_insets_by_the_screen_it_finds(CanvasCase c)
    {
        using var screen = new ScreenRig(c.Width, c.Height, notch: c.Notch);
        var (canvas, scaler, children) = Canvas(c.WithScaler);
        if (scaler is not null) Assert.Equal(c.Resolution, scaler.ReferenceResolution);
        var t = canvas.Transform;
        if (!c.Container)
        {
            Assert.Equal(children.Select(x => (Transform)x), t.Children);
            return;
        }
        // On a notched screen the canvas is left with one direct child, the container, which has
        // taken over the three original children in their old order.
        var safe = Assert.IsType<RectTransform>(Assert.Single(t.Children));
        Assert.Equal("SafeArea", safe.SceneObject.Name);
        Assert.Equal(children.Select(x => (Transform)x), safe.Children);
        Assert.Equal([new Vector3(0, 5, 0), new Vector3(10, 5, 0), new Vector3(20, 5, 0)], children.Select(x => x.LocalPosition));
        Assert.Equal((Vector2.Zero, Vector2.One), (safe.AnchorMin, safe.AnchorMax));
        // With the anchors stretched over the whole canvas, offsets are distances from its edges:
        // +110 lifts the bottom edge and -110 lowers the top edge, so both point inwards.
        Assert.Equal((new Vector2(0, 110), new Vector2(0, -110)), (safe.OffsetMin, safe.OffsetMax));
    }

    [Fact]
    public void A_safe_area_canvas_on_an_object_without_a_canvas_removes_itself()
    {
        using var screen = new ScreenRig(notch: true);
        var (_, _, children) = Canvas(withCanvas: false);
        // The root is reached through a child because there is no canvas to start from. A frame
        // then runs so that the removal is complete, and three direct children mean that no
        // container was inserted.
        var root = children[0].Parent!.SceneObject;
        screen.Rig.Engine.RunFrame();
        Assert.Null(root.GetComponent<SafeAreaCanvas>());
        Assert.Equal(3, root.Transform.ChildCount);
    }

    [Fact]
    public void A_profile_change_reaches_a_canvas_once_and_moves_only_the_offsets()
    {
        using var screen = new ScreenRig(notch: true);
        var (canvas, scaler, _) = Canvas();
        var safe = (RectTransform)canvas.Transform.GetChild(0);
        // The pairs are left and right (5, 6), then top and bottom (50, 40), which gives offsets
        // of (5, 40) and (-6, -50). The last argument multiplies the growth of the resolution:
        // 1080 + 2 * 11 * 2 = 1124 and 1920 + 2 * 90 * 2 = 2280, counted from the original size
        // and not from the already enlarged 2360.
        ScreenProfile.Instance.SetOverrides((5, 6), (50, 40), 2);
        Assert.Same(safe, canvas.Transform.GetChild(0));
        Assert.Equal((new Vector2(5, 40), new Vector2(-6, -50)), (safe.OffsetMin, safe.OffsetMax));
        Assert.Equal(new Vector2(1080 + 2 * 11 * 2, 1920 + 2 * 90 * 2), scaler!.ReferenceResolution);
        ScreenProfile.Instance.SetOverrides(null, (1, 1), null);
        Assert.Equal(new Vector2(5, 40), safe.OffsetMin); // unsubscribed after the first notification
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stretch_and_camera_helpers_act_only_on_a_notched_screen(bool notch)
    {
        using var screen = new ScreenRig(notch: notch);
        var parent = new SceneObject("Parent").AddComponent<RectTransform>();
        var rect = new SceneObject("Bar").AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SceneObject.AddComponent<SafeAreaStretch>();
        var camObject = new SceneObject("Cam");
        var camera = camObject.AddComponent<Camera>();
        camObject.AddComponent<SafeAreaCameraHelper>();
        screen.Rig.Engine.RunFrame();
        // On an ordinary screen both helpers remove themselves and the field of view stays at 60.
        // On a notched one they remain and the camera is widened to 90.
        Assert.Equal(notch, rect.SceneObject.GetComponent<SafeAreaStretch>() is not null);
        Assert.Equal(notch, camObject.GetComponent<SafeAreaCameraHelper>() is not null);
        Assert.Equal(notch ? 90f : 60f, camera.FieldOfView);
        // Unlike the canvas container, the bar is inset at the top only: its lower offset stays
        // zero.
        if (notch) Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -110)), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
    }

    public sealed record IphoneCase(int Width, int Height, float ReferenceHeight, Vector2 OffsetMin, Vector2 OffsetMax);

    /// <summary>
    /// Reference height equals screen height in all three rows, so one unit is one pixel. Upright,
    /// 132 goes to top and bottom; sideways, 132 goes to left and right and 63 to the bottom. The
    /// third size matches neither and stays untouched.
    /// </summary>
    public static TheoryData<IphoneCase> Iphones => new()
    {
        new(1125, 2436, 2436, new(0, 132), new(0, -132)),
        new(2436, 1125, 1125, new(132, 63), new(-132, 0)),
        new(1080, 1920, 1920, new(0, 0), new(0, 0)),
    };

    [Theory]
    [MemberData(nameof(Iphones))]
    public void The_anchor_fix_insets_only_the_two_exact_screen_sizes(IphoneCase c)
    {
        using var screen = new ScreenRig(c.Width, c.Height);
        var rect = AnchorFix(c.ReferenceHeight);
        // Offsets are compared to three decimal places because they are scaled floating-point
        // values.
        Assert.Equal(c.OffsetMin.X, rect.OffsetMin.X, 3);
        Assert.Equal(c.OffsetMin.Y, rect.OffsetMin.Y, 3);
        Assert.Equal(c.OffsetMax.X, rect.OffsetMax.X, 3);
        Assert.Equal(c.OffsetMax.Y, rect.OffsetMax.Y, 3);
    }

    /// <summary>A design of a canvas whose child "Top" stretches over it and carries the anchor fix (null: no "mCanvas").</summary>
    private static RectTransform AnchorFix(float? referenceHeight)
    {
        // The height goes into the JSON as text, so 2436 becomes [1000,2436]. A null height leaves
        // out the scaler as well as the "mCanvas" field.
        string scaler = referenceHeight is { } h ? ",{\"type\":\"CanvasScaler\",\"fields\":{\"referenceResolution\":[1000," + h + "]}}" : "";
        string canvasField = referenceHeight is null ? "" : "\"mCanvas\":{\"path\":\"\"}";
        string json = "{\"name\":\"Root\",\"components\":[{\"type\":\"RectTransform\"},{\"type\":\"Canvas\"}" + scaler + "],"
            + "\"children\":[{\"name\":\"Top\",\"components\":["
            + "{\"type\":\"RectTransform\",\"fields\":{\"anchorMin\":[0,0],\"anchorMax\":[1,1],\"offsetMin\":[0,0],\"offsetMax\":[0,0]}},"
            + "{\"type\":\"AutoSetAnchorPosForIphonex\",\"fields\":{" + canvasField + "}}]}]}";
        var root = Engine.Content.Prefab.Parse("Root", System.Text.Encoding.UTF8.GetBytes(json), "Root.prefab.json", null).Instantiate();
        return (RectTransform)root.Transform.Find("Top")!;
    }

    [Fact]
    public void The_anchor_fix_without_a_canvas_warns_once_naming_its_object_and_changes_nothing()
    {
        // This size would normally be inset by 132, so zero offsets can only come from the missing
        // canvas reference. The warning has to name "Top", the object carrying the component, and
        // appear exactly once.
        using var screen = new ScreenRig(1125, 2436);
        var rect = AnchorFix(null);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.OffsetMin, rect.OffsetMax));
        Assert.Equal(1, screen.Rig.CountLogs(LogKind.Warning, "\"Top\""));
    }
}

/*
 * Enlarges a canvas scaler's reference resolution by the screen profile's insets and, for a notch,
 * gathers the canvas's children under one stretched, inset container. Creation records the
 * authored resolution, applies the insets, then listens for a profile change; that change runs the
 * same method, which stops listening first. Each pass computes from the recorded resolution and
 * reuses a living container, so a later pass replaces the earlier result instead of adding to it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// On a UI canvas: enlarges the scaler's reference resolution by the profile's insets and, on a notched screen,
/// moves the canvas content into an inset "SafeArea" container.
/// </summary>
public sealed class SafeAreaCanvas : Behaviour
{
    public Canvas? canvas;
    public Transform? canvasTransform;
    public CanvasScaler? scaler;
    public Vector2 baseReferenceResolution;
    public SceneObject? safeAreaObject;
    public RectTransform? safeAreaRect;

    private bool subscribed;

    protected override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        if (canvas is null)
        {
            SceneObject.Destroy(this);
            return;
        }
        canvasTransform = canvas.Transform;
        scaler = canvas.GetComponent<CanvasScaler>();
        // Must be read before the first apply, which overwrites the scaler's value.
        if (scaler is not null) baseReferenceResolution = scaler.ReferenceResolution;
        ApplySafeArea();
        // Subscribing comes after the apply because ApplySafeArea drops the subscription as its
        // first step.
        ScreenProfile.Instance.ProfileChanged += ApplySafeArea;
        subscribed = true;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Insets for a notch (with the container) or a long screen (resolution only); otherwise nothing.</summary>
    public void ApplySafeArea()
    {
        // A component reacts to at most one change notification after its creation.
        Unsubscribe();
        var profile = ScreenProfile.Instance;
        var (l, r) = profile.GetHorizontalInsets();
        var (t, b) = profile.GetVerticalInsets();
        if (profile.HasNotch()) ResizeSafeArea(l, r, t, b, withContainer: true);
        else if (profile.IsLongScreen()) ResizeSafeArea(l, r, t, b, withContainer: false);
    }

    private void ResizeSafeArea(float l, float r, float t, float b, bool withContainer)
    {
        if (scaler is not null)
        {
            float s = ScreenProfile.Instance.GetInsetScale();
            // With the default insets (sides 0, top and bottom 110) and scale 1, a 1080 x 1920
            // base becomes 1080 x 2360.
            scaler.ReferenceResolution = new Vector2(baseReferenceResolution.X + 2 * (l + r) * s, baseReferenceResolution.Y + 2 * (t + b) * s);
        }
        if (!withContainer || canvasTransform is null) return;
        if (safeAreaObject is not { IsAlive: true })
        {
            // Copied before the container joins the canvas, so the container is not moved into
            // itself and reparenting cannot disturb the loop.
            var children = canvasTransform.Children.ToArray();
            safeAreaObject = new SceneObject("SafeArea");
            safeAreaRect = safeAreaObject.AddComponent<RectTransform>();
            safeAreaRect.SetParent(canvasTransform, keepWorld: false);
            safeAreaRect.LocalScale = Vector3.One;
            safeAreaRect.LocalPosition = Vector3.Zero;
            safeAreaRect.AnchorMin = Vector2.Zero;
            safeAreaRect.AnchorMax = Vector2.One;
            safeAreaRect.OffsetMin = Vector2.Zero;
            safeAreaRect.OffsetMax = Vector2.Zero;
            foreach (var child in children) child.SetParent(safeAreaRect, keepWorld: false);
        }
        // The anchors span the whole canvas, so the offsets act as margins: a top inset of 110
        // gives OffsetMax.Y = -110.
        safeAreaRect!.OffsetMax = new Vector2(-r, -t);
        safeAreaRect.OffsetMin = new Vector2(l, b);
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        ScreenProfile.Instance.ProfileChanged -= ApplySafeArea;
        subscribed = false;
    }
}

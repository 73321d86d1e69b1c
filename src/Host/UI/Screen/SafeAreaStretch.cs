using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>On a UI rectangle: on a notched screen, stretches it over its parent, inset from the top.</summary>
public sealed class SafeAreaStretch : Behaviour
{
    private bool subscribed;

    protected override void OnCreate()
    {
        if (!ScreenProfile.Instance.HasNotch())
        {
            SceneObject.Destroy(this);
            return;
        }
        ApplyStretch();
        ScreenProfile.Instance.ProfileChanged += ApplyStretch;
        subscribed = true;
    }

    protected override void OnDestroy() => Unsubscribe();

    public void ApplyStretch()
    {
        Unsubscribe();
        var profile = ScreenProfile.Instance;
        if (!profile.HasNotch() || Transform is not RectTransform rect) return;
        var (l, r) = profile.GetHorizontalInsets();
        float t = profile.GetVerticalInsets().Top;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // The sides are pushed outwards by their insets (zero by default); only the top moves in.
        rect.OffsetMax = new Vector2(r, -t);
        rect.OffsetMin = new Vector2(-l, 0);
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        ScreenProfile.Instance.ProfileChanged -= ApplyStretch;
        subscribed = false;
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>On a UI rectangle: on screens of exactly 1125 x 2436 or 2436 x 1125 pixels, insets it by the notch.</summary>
public sealed class AutoSetAnchorPosForIphonex : Behaviour
{
    /// <summary>The canvas whose scaler's reference height sets the inset size.</summary>
    public Canvas? mCanvas;

    protected override void OnCreate()
    {
        int w = Screen.Width, h = Screen.Height;
        bool portrait = w == 1125 && h == 2436, landscape = h == 1125 && w == 2436;
        if (!portrait && !landscape) return;
        if (Transform is not RectTransform rect) return;
        var scaler = mCanvas is { IsAlive: true } ? mCanvas.GetComponent<CanvasScaler>() : null;
        if (scaler is null)
        {
            // Without a reference height there is no inset size to compute; the layout stays as authored.
            Log.Warning($"AutoSetAnchorPosForIphonex on \"{SceneObject.Name}\": mCanvas is empty or has no canvas scaler; left as it is");
            return;
        }
        float refHeight = scaler.ReferenceResolution.Y;
        if (portrait)
        {
            float d = refHeight * 0.054187194f;
            rect.OffsetMin = new Vector2(0, d);
            rect.OffsetMax = new Vector2(0, -d);
        }
        else
        {
            float a = refHeight / 1125f * 132f;
            rect.OffsetMin = new Vector2(a, refHeight * 0.056f);
            rect.OffsetMax = new Vector2(-a, 0);
        }
    }
}

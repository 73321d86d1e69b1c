using Engine;
using Engine.Tweening;
using Engine.UI;
using Scripting;

/// <summary>One-call fades and colour tweens of the UI image on the same object, for scripts.</summary>
[ScriptClass]
public sealed class ImageTween : Behaviour
{
    [ScriptIgnore]
    public Image? image;

    protected override void OnCreate() => image = GetComponent<Image>();

    /// <summary>Fades the image's alpha to <paramref name="endValue"/>; nil when there is no image.</summary>
    public Tween? DOFade(float endValue, float duration) => image?.TweenFade(endValue, duration);

    /// <summary>Tweens the image's whole colour; nil when there is no image.</summary>
    public Tween? DOColor(Color endValue, float duration) => image?.TweenColor(endValue, duration);
}

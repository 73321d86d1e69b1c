using Engine;
using Engine.Tweening;
using Engine.UI;
using Scripting;

/// <summary>One-call fades and colour tweens of the UI text on the same object, for scripts.</summary>
[ScriptClass]
public sealed class TextTween : Behaviour
{
    [ScriptIgnore]
    public Text? text;

    protected override void OnCreate() => text = GetComponent<Text>();

    /// <summary>Fades the label's alpha to <paramref name="endValue"/>; nil when there is no label.</summary>
    public Tween? DOFade(float endValue, float duration) => text?.TweenFade(endValue, duration);

    /// <summary>Tweens the label's whole colour; nil when there is no label.</summary>
    public Tween? DOColor(Color endValue, float duration) => text?.TweenColor(endValue, duration);
}

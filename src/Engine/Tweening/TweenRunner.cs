namespace Engine.Tweening;

/// <summary>Advances its engine's tweens in the update stage.</summary>
internal sealed class TweenRunner : Behaviour
{
    internal TweenManager? Manager;

    protected override void OnUpdate() => Manager?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
}

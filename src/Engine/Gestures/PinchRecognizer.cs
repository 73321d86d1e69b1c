namespace Engine.Gestures;

/// <summary>Recognises a pinch, on the desktop the mouse wheel (one notch is <see cref="PixelsPerNotch"/> of finger
/// gap), and sends a <see cref="PinchGesture"/> to its object by <see cref="MessageName"/> as it starts, moves and ends.</summary>
public sealed class PinchRecognizer : Behaviour
{
    private readonly PinchGesture _gesture = new();

    public string MessageName { get; set; } = "OnPinch";

    public float PixelsPerNotch { get; set; } = 20f;

    protected override void OnUpdate()
    {
        float notches = Input.MouseScroll.Y;
        bool active = _gesture.Phase is ContinuousGesturePhase.Started or ContinuousGesturePhase.Updated;
        if (notches == 0)
        {
            if (!active) return;
            _gesture.Delta = 0;
            Report(ContinuousGesturePhase.Ended);
            return;
        }
        if (!active)
        {
            _gesture.StartPosition = Input.MousePosition;
            _gesture.ElapsedTime = 0;
            _gesture.Gap = 200f;
        }
        else _gesture.ElapsedTime += Time.DeltaTime;
        _gesture.Position = Input.MousePosition;
        _gesture.Delta = notches * PixelsPerNotch;
        _gesture.Gap = Math.Max(1f, _gesture.Gap + _gesture.Delta);
        Report(active ? ContinuousGesturePhase.Updated : ContinuousGesturePhase.Started);
    }

    private void Report(ContinuousGesturePhase phase)
    {
        _gesture.Phase = phase;
        SceneObject.SendMessage(MessageName, _gesture);
    }
}

namespace Engine.Gestures;

/// <summary>Recognises a one-finger drag (the mouse with its left button held, past a few pixels) and sends a
/// <see cref="DragGesture"/> to its object by <see cref="MessageName"/> as it starts, moves and ends.</summary>
public sealed class DragRecognizer : Behaviour
{
    private readonly DragGesture _gesture = new();
    private bool _pressed;

    public string MessageName { get; set; } = "OnDrag";

    /// <summary>Pixels the pointer must move before a press becomes a drag.</summary>
    public float MoveTolerance { get; set; } = 5f;

    protected override void OnUpdate()
    {
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = true;
            _gesture.StartPosition = _gesture.Position = pointer;
            _gesture.ElapsedTime = 0;
            _gesture.Phase = ContinuousGesturePhase.None;
            return;
        }
        if (!_pressed) return;
        _gesture.ElapsedTime += Time.DeltaTime;
        if (!Input.GetMouseButton(0))
        {
            _pressed = false;
            if (_gesture.Phase == ContinuousGesturePhase.None) return;
            Report(ContinuousGesturePhase.Ended, pointer);
            return;
        }
        if (_gesture.Phase == ContinuousGesturePhase.None)
        {
            if (System.Numerics.Vector2.Distance(pointer, _gesture.StartPosition) < MoveTolerance) return;
            Report(ContinuousGesturePhase.Started, pointer);
        }
        else if (pointer != _gesture.Position) Report(ContinuousGesturePhase.Updated, pointer);
    }

    private void Report(ContinuousGesturePhase phase, System.Numerics.Vector2 pointer)
    {
        _gesture.Phase = phase;
        _gesture.DeltaMove = pointer - _gesture.Position;
        _gesture.TotalMove = pointer - _gesture.StartPosition;
        _gesture.Position = pointer;
        SceneObject.SendMessage(MessageName, _gesture);
    }
}

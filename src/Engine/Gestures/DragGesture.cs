using System.Numerics;

namespace Engine.Gestures;

/// <summary>A one-finger drag: movement since the last report and since the start.</summary>
public sealed class DragGesture : ContinuousGesture
{
    public Vector2 DeltaMove { get; set; }
    public Vector2 TotalMove { get; set; }
}

namespace Engine.Gestures;

/// <summary>The phase of a gesture that lasts over several frames.</summary>
public enum ContinuousGesturePhase { None, Started, Updated, Ended }

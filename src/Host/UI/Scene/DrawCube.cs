/// <summary>A marker for the scene editor's debug drawing; it does nothing in the running program.</summary>
public sealed class DrawCube : GizmoColor;

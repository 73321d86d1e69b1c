using Engine;

/// <summary>A component without fields or behaviour, kept for the scenes that place it.</summary>
public sealed class ZELQAIronSourceManager : Component;

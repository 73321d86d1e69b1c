using System.Numerics;

namespace Engine.Navigation;

/// <summary>The outline an obstacle cuts into the navigation mesh.</summary>
public enum NavigationObstacleShape { Capsule, Box }

/// <summary>
/// An obstacle's navigation settings. Data only, like <see cref="NavigationAgent"/>: nothing is carved.
/// </summary>
public sealed class NavigationObstacle : Behaviour
{
    public NavigationObstacleShape Shape { get; set; } = NavigationObstacleShape.Box;
    public Vector3 Center { get; set; }
    public float Height { get; set; } = 1f;
    public float Radius { get; set; } = 0.5f;
    public bool Carving { get; set; }
    public float CarvingMoveThreshold { get; set; } = 0.1f;
    public float CarvingTimeToStationary { get; set; } = 0.5f;
    public bool CarveOnlyStationary { get; set; } = true;
}

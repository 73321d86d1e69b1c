namespace Engine.Navigation;

/// <summary>How carefully an agent steers around others.</summary>
public enum ObstacleAvoidanceType { None, LowQuality, MedQuality, GoodQuality, HighQuality }

/// <summary>
/// An agent's navigation settings. Data only: our engine has no navigation meshes or path finding, so the
/// settings are kept for scripts that set them and nothing moves because of them.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQuality;
    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    public float Height { get; set; } = 2f;
    public float Radius { get; set; } = 0.5f;
}

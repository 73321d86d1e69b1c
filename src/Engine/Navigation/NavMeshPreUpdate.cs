namespace Engine.Navigation;

/// <summary>Called before the navigation system updates its agents.</summary>
public delegate void NavMeshPreUpdate();

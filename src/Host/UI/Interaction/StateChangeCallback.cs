/// <summary>A change of the scene's interactive state, from one state id to another.</summary>
public delegate void StateChangeCallback(int from, int to);

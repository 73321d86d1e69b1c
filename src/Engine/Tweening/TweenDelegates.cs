namespace Engine.Tweening;

/// <summary>Reads the current value a tween animates.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Writes a value a tween produced.</summary>
public delegate void TweenSetter<in T>(T value);

/// <summary>A tween life-cycle callback (start, update, step, completion, kill).</summary>
public delegate void TweenCallback();

/// <summary>A tween callback with one argument (for example a waypoint index).</summary>
public delegate void TweenCallback<in T>(T value);

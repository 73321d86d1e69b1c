namespace Qz;

/// <summary>A named-event listener: takes the event's values, in order.</summary>
public delegate void EventHandler(params object?[] args);

/// <summary>One entry of the SDK dispatcher's queue.</summary>
public readonly record struct DelayedAction(Action action, ActionTiming timing);

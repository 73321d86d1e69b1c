/// <summary>A callback of <see cref="MethodInvoker"/>, given the arguments it was queued with.</summary>
public delegate void InvokedMethod(object?[]? args);

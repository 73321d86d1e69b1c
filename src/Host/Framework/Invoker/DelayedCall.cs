/// <summary>One call waiting in <see cref="MethodInvoker"/>.</summary>
public sealed class DelayedCall
{
    public InvokedMethod? callback;

    /// <summary>Per-frame steps still to count; the call happens when it reaches 0.</summary>
    public int framesLeft;

    public object?[]? args;

    public bool invoked;
}

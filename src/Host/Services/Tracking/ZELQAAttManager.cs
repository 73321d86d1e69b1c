using Engine;
using Platform;

/// <summary>Holds one tracking-authorisation request and delivers its answer: <see cref="StartAuthorization"/>
/// records the handler and asks the platform's tracking service, which answers through
/// <see cref="CompleteAuthorization"/>.</summary>
public sealed class ZELQAAttManager : Behaviour
{
    public const string ObjectName = "ZELQAAttManager";

    /// <summary>Takes the answer of a request.</summary>
    public delegate void AuthorizationHandler(TrackingAuthorizationStatus status);

    private static ZELQAAttManager? instance;
    private static AuthorizationHandler? pending;

    public static ZELQAAttManager Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
                instance = SceneObject.FindFirstOfType<ZELQAAttManager>() ?? new SceneObject(ObjectName).AddComponent<ZELQAAttManager>();
            return instance;
        }
    }

    protected override void OnCreate()
    {
        if (instance is null || !instance.IsAlive) instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Records <paramref name="handler"/> and asks for authorisation; one request at a time.</summary>
    public void StartAuthorization(AuthorizationHandler handler)
    {
        if (pending is not null) throw new InvalidOperationException("Login called while another login is in progress");
        pending = handler;
        PlatformServices.Tracking.RequestAuthorization(status => CompleteAuthorization((TrackingAuthorizationStatus)status));
    }

    /// <summary>The service's answer: calls the pending handler once, then forgets it.</summary>
    public static void CompleteAuthorization(TrackingAuthorizationStatus status)
    {
        var handler = pending;
        if (handler is null) return;
        pending = null;
        handler(status);
    }

    internal static void ResetForTests()
    {
        instance = null;
        pending = null;
    }
}

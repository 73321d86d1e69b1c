namespace Platform.Ads;

/// <summary>The process's ad-mediation SDK: the simulated network unless the program or a test installs another.</summary>
public static class MediationSdk
{
    private static IMediationSdk? _current;

    public static IMediationSdk Current
    {
        get => Volatile.Read(ref _current) ?? Install(new SimulatedMediationSdk(new Settings.AdsSettings()));
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Forgets the installed SDK; the next use creates the default simulated one.</summary>
    public static void Reset()
    {
        if (Interlocked.Exchange(ref _current, null) is IDisposable d) d.Dispose();
    }

    private static IMediationSdk Install(IMediationSdk sdk)
    {
        Interlocked.CompareExchange(ref _current, sdk, null);
        return _current!;
    }
}

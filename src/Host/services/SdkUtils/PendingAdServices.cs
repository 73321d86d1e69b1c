/// <summary>
/// What the consent bridge and the SDK utilities read from the ad stack, in one place until the ad settings and
/// the tracking status type are part of this build: the two debug switches (both off) and the tracking status,
/// carried as its number.
/// </summary>
internal static class PendingAdServices
{
    /// <summary>Whether the consent bridge's own log lines are written.</summary>
    public static bool OpenDebugLog => false;

    /// <summary>The switch handed to an ad auto-test helper at start-up.</summary>
    public static bool AdAutoTestHelperOpen => false;

    /// <summary>The name of a tracking status number, as the status type shows it.</summary>
    public static string TrackingStatusName(int status) => status switch
    {
        0 => "NotDetermined",
        1 => "Restricted",
        2 => "Denied",
        3 => "Authorized",
        4 => "LowVersion",
        _ => status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

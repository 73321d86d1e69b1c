/// <summary>
/// The tracking-authorisation status as the consent bridge and the SDK utilities carry it, by its number, until
/// the status type is part of this build.
/// </summary>
internal static class PendingAdServices
{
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

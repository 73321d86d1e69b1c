/// <summary>
/// Where the game's time service answers: the service base (a setting of the build; on the desktop the content
/// server the program is pointed at) followed by "/timezone". Without a base no request is made.
/// </summary>
public static class TimeZoneEndpoint
{
    public const string Path = "/timezone";

    private static string? serviceBase;

    /// <summary>The service base, or null for none. Only https, or http to a loopback host, is accepted: the game's
    /// clock must not follow a reply anyone on the network path could forge.</summary>
    /// <exception cref="ArgumentException">Not an absolute https URL, nor http to a loopback host.</exception>
    public static string? ServiceBase
    {
        get => serviceBase;
        set
        {
            if (string.IsNullOrEmpty(value)) { serviceBase = null; return; }
            if (!IsAllowed(value)) throw new ArgumentException($"time service \"{value}\" must be an https URL, or http on a loopback host", nameof(value));
            serviceBase = value.TrimEnd('/');
        }
    }

    /// <summary>The time service URL, or null when no service base is set.</summary>
    public static string? GetUrl() => serviceBase == null ? null : serviceBase + Path;

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);

    internal static void ResetForTests() => serviceBase = null;
}

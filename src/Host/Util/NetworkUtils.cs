using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

namespace Qz;

/// <summary>Address helpers: an IP-literal test, the device's own address, and DNS resolution into a URL.</summary>
public static class NetworkUtils
{
    public enum ADDRESSFAM { IPv4 = 0, IPv6 = 1 }

    /// <summary>The resolver (tests replace it); blocks the calling thread.</summary>
    internal static Func<string, IPAddress[]> Resolve = Dns.GetHostAddresses;

    /// <summary>Whether the host of the URL (or the text itself when it is no URL) is an IPv4 or IPv6 literal.</summary>
    public static bool IsIpAddress(string hostName) => IsLiteral(HostOf(hostName, out _));

    /// <summary>The last unicast address of the family over all interfaces, the empty text when none; null when IPv6 is asked and unsupported.</summary>
    public static string? GetLocalIP(ADDRESSFAM type)
    {
        if (type == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6) return null;
        var family = type == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var result = string.Empty;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            foreach (var address in nic.GetIPProperties().UnicastAddresses)
                if (address.Address.AddressFamily == family) result = address.Address.ToString();
        return result;
    }

    /// <summary>
    /// The URL with its host replaced by the host's first IPv4 address. Never raises: an empty text, an IP host, a
    /// name without IPv4 addresses or a failed lookup give the input back (the last two with an information line).
    /// </summary>
    public static string GetIPFromDns(string? hostName)
    {
        if (string.IsNullOrEmpty(hostName))
        {
            Log.Info("Error parsing host name IsNullOrEmpty");
            return hostName!;
        }
        var host = HostOf(hostName, out var hostAt);
        if (IsLiteral(host)) return hostName;
        try
        {
            var v4 = Resolve(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (v4 == null)
            {
                Log.Info(string.Format("Error parsing host name: {0}, use hostName", hostName));
                return hostName;
            }
            // Only the host part changes: the same text in the path or the query stays as it is.
            return hostName[..hostAt] + v4 + hostName[(hostAt + host.Length)..];
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log.Info(string.Format("Exception Error parsing host name: {0}, use hostName", hostName));
            return hostName;
        }
    }

    // The host of an absolute URL (brackets of an IPv6 literal removed) and where it stands in the text; else the text.
    private static string HostOf(string hostName, out int at)
    {
        at = 0;
        if (!Uri.TryCreate(hostName, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return hostName;
        var host = uri.Host.Trim('[', ']');
        var authority = hostName.IndexOf("://", StringComparison.Ordinal);
        var from = authority < 0 ? 0 : authority + 3;
        at = hostName.IndexOf(host, from, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
        {
            at = 0;
            return hostName;
        }
        return hostName.Substring(at, host.Length);
    }

    // A literal of four dotted decimal parts, or an IPv6 literal (IPAddress alone also takes "1" as 0.0.0.1).
    private static bool IsLiteral(string host)
    {
        if (!IPAddress.TryParse(host, out var address)) return false;
        return address.AddressFamily == AddressFamily.InterNetworkV6 || host.Split('.').Length == 4;
    }
}

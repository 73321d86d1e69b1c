using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Platform.Analytics;

/// <summary>The install-attribution SDK on the desktop: a stable device id derived from the machine's identifier,
/// and each call as one line of the event file (sdk "AppsFlyer"). A customer user id goes only to the file.</summary>
public sealed class DesktopAttribution(EventFile file)
{
    public const string Sdk = "AppsFlyer";

    public EventFile File { get; } = file;

    /// <summary>The SDK's device id: the same on every run of this machine, never the machine's own identifier.</summary>
    public string GetAppsFlyerId()
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("attribution:" + Device.UniqueIdentifier));
        ulong a = BitConverter.ToUInt64(hash, 0) % 10_000_000_000_000UL, b = BitConverter.ToUInt64(hash, 8) % 10_000_000_000_000_000_000UL;
        return $"{a:D13}-{b:D19}";
    }

    public void LogEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        File.Append(Sdk, "logEvent", eventName, values.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));

    public void SetCustomerUserId(string id) => File.Append(Sdk, "setCustomerUserId", null, [new("customerUserId", id)]);
}

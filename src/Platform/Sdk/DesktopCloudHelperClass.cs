using System.Globalization;
using Platform.Java;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>
/// The cloud-configuration class on the desktop: a value is looked up in the <c>cloudConfig.values</c> settings
/// under "group.key", then under "key"; a missing or unreadable value answers the caller's default. Data texts
/// come from <c>cloudConfig.data</c> by key ("" when missing).
/// </summary>
public sealed class DesktopCloudHelperClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.internalpush.CloudHeplerProxy";

    public DesktopCloudHelperClass(CloudConfigSettings settings) : base(Name)
    {
        string? Find(object?[] x)
        {
            var group = (string?)x[1] ?? "";
            var key = (string?)x[2] ?? "";
            return settings.Values.TryGetValue(group + "." + key, out var v) || settings.Values.TryGetValue(key, out v) ? v : null;
        }
        var c = CultureInfo.InvariantCulture;
        Type i = typeof(int), s = typeof(string);
        Method("getStringValue", x => Find(x) ?? (string?)x[3] ?? "", i, s, s, s);
        Method("getIntValue", x => int.TryParse(Find(x), NumberStyles.Integer, c, out var v) ? v : (int)x[3]!, i, s, s, i);
        Method("getLongValue", x => long.TryParse(Find(x), NumberStyles.Integer, c, out var v) ? v : (long)x[3]!, i, s, s, typeof(long));
        Method("getDoubleValue", x => double.TryParse(Find(x), NumberStyles.Float, c, out var v) ? v : (double)x[3]!, i, s, s, typeof(double));
        Method("getBooleanValue", x => bool.TryParse(Find(x)?.Trim(), out var v) ? v : (bool)x[3]!, i, s, s, typeof(bool));
        Method("getData", x => settings.Data.TryGetValue((string?)x[1] ?? "", out var v) ? v : "", i, s);
    }
}

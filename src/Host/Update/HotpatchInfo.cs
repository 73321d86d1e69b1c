using System.Collections;

/// <summary>What "HotpatchConfig.json" says for one application version.</summary>
public class HotpatchInfo
{
    public string applicationVersion = string.Empty;
    public string? bundleVersion;
    public int isNewUpdate;
    public string appUrl = string.Empty;
    public int downloadSize = -1;

    /// <summary>Reads one member: "BundleVersion" always (missing: null), the others only when present. A value of
    /// another type than the table says throws <see cref="InvalidCastException"/> naming the member.</summary>
    public void Load(string version, Hashtable table)
    {
        applicationVersion = version;
        bundleVersion = Read<string>(table, "BundleVersion", version);
        if (table.ContainsKey("AppUrl")) appUrl = Read<string>(table, "AppUrl", version) ?? string.Empty;
        if (table.ContainsKey("DownloadSize")) downloadSize = Read<int>(table, "DownloadSize", version);
        if (table.ContainsKey("IsNewUpdate")) isNewUpdate = Read<int>(table, "IsNewUpdate", version);
    }

    private static T? Read<T>(Hashtable table, string key, string version)
    {
        object? value = table[key];
        if (value == null) return default;
        if (value is T t) return t;
        throw new InvalidCastException($"\"{version}\".\"{key}\" is {value.GetType().Name} {value}, not {typeof(T).Name}");
    }
}

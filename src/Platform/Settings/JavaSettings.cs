using System.Text.Json;

namespace Platform.Settings;

/// <summary>The desktop Java side: classes taken out of the registry to run the "not found" paths.</summary>
public sealed class JavaSettings
{
    public string[] MissingClasses { get; set; } = [];

    internal static JavaSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new JavaSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "missingClasses": s.MissingClasses = r.Strings(v, key); return true;
                default: return false;
            }
        });
        return s;
    }
}

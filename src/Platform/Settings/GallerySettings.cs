using System.Text.Json;

namespace Platform.Settings;

/// <summary>Where pictures saved "to the gallery" go: a folder, relative paths under the data folder.</summary>
public sealed class GallerySettings
{
    public string Folder { get; set; } = "gallery";

    internal static GallerySettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new GallerySettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "folder":
                    s.Folder = r.String(v, key);
                    if (s.Folder.Length == 0) throw r.Bad(key, "must not be empty");
                    return true;
                default: return false;
            }
        });
        return s;
    }
}

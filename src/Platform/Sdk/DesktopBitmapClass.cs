using Engine;
using Platform.Java;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>
/// The maker's bitmap class on the desktop: pictures "saved to the gallery" go into the gallery folder under
/// names of our own (a time stamp). Only PNG and JPEG bytes are taken, a path is read only inside the data folder,
/// and each file is written to a temporary name first and then moved into place.
/// </summary>
public sealed class DesktopBitmapClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.base.util.BitmapUtil";

    private readonly GallerySettings _settings;

    public DesktopBitmapClass(GallerySettings settings) : base(Name)
    {
        _settings = settings;
        var a = typeof(JavaObject);
        Method("saveImageToGalleryByFilePath", x => Save((byte[]?)x[1], "bytes"), a, typeof(byte[]));
        Method("saveImageToGalleryByFilePath", x => SavePath((string?)x[1]), a, typeof(string));
        Method("saveImageToGalleryByBase64Data", x => SaveBase64((string?)x[1]), a, typeof(string));
    }

    /// <summary>The gallery folder: the setting, relative paths under the data folder.</summary>
    public string Folder => Path.GetFullPath(Path.Combine(Application.PersistentDataPath, _settings.Folder));

    private bool SavePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return Refuse("no path given");
        var data = Path.GetFullPath(Application.PersistentDataPath);
        var full = Path.GetFullPath(Path.Combine(data, path));
        if (!full.StartsWith(data.TrimEnd('/') + "/", StringComparison.Ordinal))
            return Refuse($"\"{path}\" is outside the data folder");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Refuse($"cannot read \"{path}\": {e.Message}"); }
        return Save(bytes, path);
    }

    private bool SaveBase64(string? base64)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64 ?? ""); }
        catch (FormatException) { return Refuse("the base64 text does not decode"); }
        return Save(bytes, "base64 data");
    }

    private bool Save(byte[]? bytes, string what)
    {
        var ext = bytes is null ? null : KindOf(bytes);
        if (ext is null) return Refuse($"{what} is not a PNG or JPEG picture");
        var folder = Folder;
        var temp = "";
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = DateTime.Now.ToString("yyyyMMdd_HHmmss_fff", System.Globalization.CultureInfo.InvariantCulture);
            var target = Path.Combine(folder, $"IMG_{stamp}{ext}");
            for (int n = 1; File.Exists(target); n++) target = Path.Combine(folder, $"IMG_{stamp}_{n}{ext}");
            temp = target + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes!);
                f.Flush(true);
            }
            File.Move(temp, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (temp.Length > 0) File.Delete(temp); } catch (IOException) { }
            return Refuse($"cannot write into {folder}: {e.Message}");
        }
    }

    /// <summary>".png" or ".jpg" by the picture's signature, else null.</summary>
    public static string? KindOf(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }

    private static bool Refuse(string why)
    {
        Log.Warning("BitmapUtil: picture not saved to the gallery: " + why);
        return false;
    }
}

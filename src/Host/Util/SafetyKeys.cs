using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The DES key and IV of the enciphered preferences: settings, never constants in the source. A build gives them
/// as the properties SystemSafetyKey and SystemSafetyIV (to read an earlier build's preferences, give its values);
/// otherwise a pair of 8 random digits each is made once per data folder and kept in "safety-keys.json" there,
/// readable by the user only.
/// </summary>
internal static class SafetyKeys
{
    public const string KeySetting = "SystemSafetyKey";
    public const string IvSetting = "SystemSafetyIV";
    public const string FileName = "safety-keys.json";

    private static readonly Dictionary<string, (string Key, string Iv)> Generated = new(StringComparer.Ordinal);
    private static readonly object GeneratedLock = new();

    /// <summary>Replaces the settings (tests); null restores the build's or the generated pair.</summary>
    internal static (string Key, string Iv)? Override { get; set; }

    /// <summary>The pair in force, checked: a setting that is not 8 ASCII characters fails here, naming it.</summary>
    public static (string Key, string Iv) Current
    {
        get
        {
            if (Override is { } o) return Checked(o.Key, o.Iv, "the test settings");
            var key = BuildValue(KeySetting);
            var iv = BuildValue(IvSetting);
            if (key != null || iv != null)
            {
                if (key == null || iv == null)
                    throw new InvalidOperationException($"The build gives only one of the settings {KeySetting} and {IvSetting}; give both.");
                return Checked(key, iv, "the build");
            }
            var path = Path.Combine(Application.PersistentDataPath, FileName);
            lock (GeneratedLock)
            {
                if (Generated.TryGetValue(path, out var pair)) return pair;
                pair = LoadOrCreate(path);
                Generated[path] = pair;
                return pair;
            }
        }
    }

    private static string? BuildValue(string name)
    {
        foreach (var a in typeof(SafetyKeys).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == name && !string.IsNullOrEmpty(a.Value)) return a.Value;
        return null;
    }

    private static (string Key, string Iv) Checked(string key, string iv, string source)
    {
        Check(key, KeySetting, source);
        Check(iv, IvSetting, source);
        return (key, iv);
    }

    private static void Check(string value, string name, string source)
    {
        if (value.Length != 8 || !Ascii.IsValid(value))
            throw new InvalidOperationException($"The setting {name} from {source} must be exactly 8 ASCII characters.");
        if (name == KeySetting)
        {
            using var des = DES.Create();
            try
            {
                des.Key = Encoding.UTF8.GetBytes(value);
            }
            catch (CryptographicException e)
            {
                throw new InvalidOperationException($"The setting {name} from {source} is not a usable DES key: {e.Message}", e);
            }
        }
    }

    private static (string Key, string Iv) LoadOrCreate(string path)
    {
        if (File.Exists(path)) return Load(path);
        var pair = (Digits(), Digits());
        var text = new JsonObject { ["key"] = pair.Item1, ["iv"] = pair.Item2 }.ToJsonString();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            // Another process may have made its pair meanwhile: the first one in place wins, and both use it.
            File.Move(temp, path, overwrite: false);
            return pair;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Load(path);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static (string Key, string Iv) Load(string path)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            var key = root?["key"]?.GetValue<string>();
            var iv = root?["iv"]?.GetValue<string>();
            if (key == null || iv == null) throw new InvalidOperationException($"\"{path}\" lacks \"key\" or \"iv\".");
            return Checked(key, iv, "\"" + path + "\"");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidOperationException($"The key file \"{path}\" of the enciphered preferences is unreadable ({e.Message}); " +
                "restore it or delete it (values stored under it are then lost).", e);
        }
    }

    private static string Digits() => RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);

    internal static void ResetForTests()
    {
        Override = null;
        lock (GeneratedLock) Generated.Clear();
    }
}

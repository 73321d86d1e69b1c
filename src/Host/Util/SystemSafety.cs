using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Qz;
using Scripting;

/// <summary>
/// Preferences kept enciphered: the value's text (invariant culture) under DES-CBC with PKCS#7, as Base64, under
/// the caller's key. Key and IV come from <see cref="SafetyKeys"/>. Beside them, locked whole-file reads and
/// writes for scripts and for the localisation tables.
/// </summary>
[ScriptClass]
public static class SystemSafety
{
    private static readonly ReaderWriterLockSlim fileLock = new(LockRecursionPolicy.SupportsRecursion);

    // ---- enciphered preferences ----

    /// <summary>Stores the value's text enciphered under the key (not yet on disk). A null value is an error.</summary>
    [ScriptIgnore]
    public static void SetValue<T>(string key, T value)
    {
        if (value is null) throw new ArgumentNullException(nameof(value), $"SystemSafety.SetValue(\"{key}\"): the value is nil.");
        var (desKey, desIv) = SafetyKeys.Current;
        var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        Preferences.SetString(key, EncryptDES(text, desKey, desIv));
    }

    /// <summary>
    /// The stored value of the key as the default's type (T when the default is null), or the default when the key
    /// is missing or its text does not parse as that type (with two error lines).
    /// </summary>
    [ScriptIgnore]
    public static T GetValue<T>(string key, T defaultValue)
    {
        if (!Preferences.HasKey(key)) return defaultValue;
        var (desKey, desIv) = SafetyKeys.Current;
        var plain = DecryptDES(Preferences.GetString(key, string.Empty), desKey, desIv);
        var target = defaultValue?.GetType() ?? typeof(T);
        object? value;
        try
        {
            if (!TryConvert(plain, target, out value))
            {
                Debugger.AssertColor(false, "red", " unknow type !!!");
                return defaultValue;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error(e.Message);
            Debugger.LogErrorFormatColor("red", "Key:{0} failed to Parse Safety String", key);
            return defaultValue;
        }
        return (T)value!;
    }

    // False for a type that has no text form here.
    private static bool TryConvert(string p, Type target, out object? value)
    {
        var c = CultureInfo.InvariantCulture;
        value = Type.GetTypeCode(target) switch
        {
            TypeCode.String => p,
            TypeCode.Object when target == typeof(object) => p,
            TypeCode.Boolean => bool.Parse(p),
            TypeCode.Char => char.Parse(p),
            TypeCode.Byte => byte.Parse(p, c),
            TypeCode.Int16 => short.Parse(p, c),
            TypeCode.UInt16 => ushort.Parse(p, c),
            TypeCode.Int32 => int.Parse(p, c),
            TypeCode.UInt32 => uint.Parse(p, c),
            TypeCode.Int64 => long.Parse(p, c),
            TypeCode.UInt64 => ulong.Parse(p, c),
            TypeCode.Single => float.Parse(p, c),
            TypeCode.Double => double.Parse(p, c),
            TypeCode.DateTime => DateTime.Parse(p, c),
            _ => Unknown,
        };
        return !ReferenceEquals(value, Unknown);
    }

    private static readonly object Unknown = new();

    /// <summary>The Base64 cipher text, or the text itself when enciphering fails (logged with its length only).</summary>
    [ScriptIgnore]
    public static string EncryptDES(string text, string keyText, string ivText)
    {
        try
        {
            using var des = DES.Create();
            des.Key = Encoding.UTF8.GetBytes(keyText);
            return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(ivText), PaddingMode.PKCS7));
        }
        catch (Exception)
        {
            Log.Error("String Encrypt By DES is error!!!! : <a text of " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters>");
            return text;
        }
    }

    /// <summary>The plain text, or the cipher text itself when deciphering fails (a value stored in the clear).</summary>
    [ScriptIgnore]
    public static string DecryptDES(string cipherText, string keyText, string ivText)
    {
        try
        {
            using var des = DES.Create();
            des.Key = Encoding.UTF8.GetBytes(keyText);
            var plain = des.DecryptCbc(Convert.FromBase64String(cipherText), Encoding.UTF8.GetBytes(ivText), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception)
        {
            Log.Error("String Decrypt By DES is error!!!! : " + cipherText);
            return cipherText;
        }
    }

    // ---- the script library ----

    public static bool HasKey(string key) => Preferences.HasKey(key);

    /// <summary>The plain (not enciphered) integer preference of the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public static void LuaSetValue(string key, object? value) => SetValue(key, value);

    public static object? LuaGetValue(string key) => GetValue<object?>(key, null);

    public static object? LuaGetValue(string key, object? defaultValue) => GetValue(key, defaultValue);

    public static void Save() => Preferences.Save();

    public static void Test() => Log.Error("SystemSafety Test");

    // ---- files ----

    /// <summary>
    /// Replaces the file with the bytes under the exclusive file lock. A target outside the data folder or in a
    /// missing folder raises; a failed write answers false and leaves the old file whole.
    /// </summary>
    public static bool WriteAllBytes(string path, byte[] bytes)
    {
        var target = DataFolderGuard.Check(path);
        Utils.RequireFolder(target, path);
        fileLock.EnterWriteLock();
        try
        {
            AtomicFile.Write(target, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            fileLock.ExitWriteLock();
        }
    }

    /// <summary>All bytes of the file under the shared file lock; an empty array when it cannot be read. A file
    /// that cannot be opened raises.</summary>
    public static byte[] ReadBytes(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        fileLock.EnterReadLock();
        try
        {
            return stream.CanRead ? FileUtils.ReadToEnd(stream) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            return [];
        }
        finally
        {
            stream.Dispose();
            fileLock.ExitReadLock();
        }
    }

    public static string ReadString(string path) => Encoding.UTF8.GetString(ReadBytes(path));

    /// <summary>Deletes the folder tree depth first (links as links); errors raise, leaving what was deleted.</summary>
    public static void DeleteFolder(string path) => FileUtils.DeleteTree(DataFolderGuard.Check(path), tolerant: false);

    /// <summary>Relative names ("/" between levels) of the files below the folder ending with one of the suffixes.</summary>
    public static string[] GetFolderFiles(string path, string[]? suffixes) => CollectFolderFiles(path, string.Empty, suffixes).ToArray();

    [ScriptIgnore]
    public static List<string> CollectFolderFiles(string root, string relative, string[]? suffixes) =>
        FileUtils.GetFilesList(root, relative, suffixes);
}

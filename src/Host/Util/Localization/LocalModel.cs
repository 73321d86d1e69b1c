using Engine;
using Engine.Content;
using LuaFramework;

namespace TableTool;

/// <summary>
/// One localisation table in memory: its rows in file order and a map by key (the last row with a key wins).
/// Constructing a model reads its file; a missing or damaged file leaves the rows read before the fault.
/// </summary>
public abstract class LocalModel<T, K> where T : LocalBean, new() where K : notnull
{
    /// <summary>Part of the stem of the table packaged with the program rather than downloaded.</summary>
    public const string PackagedStem = "LanguageExtra_languagetable";

    protected List<T> _BeanList;
    protected Dictionary<K, T> _BeanMap;

    protected LocalModel()
    {
        _BeanList = new List<T>();
        _BeanMap = new Dictionary<K, T>();
        Initialise();
    }

    /// <summary>The table's file stem.</summary>
    public abstract string Filename { get; }

    public abstract K GetBeanKey(T bean);

    protected virtual void ArrangeBeans()
    {
        foreach (var bean in _BeanList) _BeanMap[GetBeanKey(bean)] = bean;
    }

    protected void Initialise()
    {
        ReadFromFile();
        ArrangeBeans();
    }

    /// <summary>Where the table lives: a packaged asset path, or the downloaded file under the data folder.</summary>
    protected string FullPath => Filename.Contains(PackagedStem, StringComparison.Ordinal)
        ? "ExcelData/" + Filename
        : Application.PersistentDataPath + "/" + BundleUtils.PlatformFolder + "/ExcelData/" + Filename + ".bytes";

    /// <summary>The live list of rows (not a copy).</summary>
    public List<T> GetAllBeans() => _BeanList;

    public T? GetBeanById(K key) => _BeanMap.TryGetValue(key, out var bean) ? bean : null;

    protected T CreateBean() => new();

    protected bool ReadFromFile()
    {
        string location = FullPath;
        int row = 0, count = 0;
        try
        {
            byte[] bytes;
            if (Filename.Contains(PackagedStem, StringComparison.Ordinal))
            {
                var asset = ResourceCache.Load<TextAsset>(location, ".bytes")
                    ?? throw new NullReferenceException($"packaged table \"{location}\" is missing");
                bytes = asset.Bytes;
            }
            else
            {
                bytes = ReadShared(location);
            }

            count = GetBeanCount(bytes);
            if (count < 1) return true;
            // The count comes from the file: it drives the loop only, so a damaged one cannot make us allocate.
            int offset = 4;
            for (int i = 0; i < count; i++)
            {
                row = i + 1;
                var bean = CreateBean();
                offset = bean.readFromBytes(bytes, offset);
                _BeanList.Add(bean);
            }
            return true;
        }
        catch (Exception e)
        {
            // The error's own words, after the file and the row they are about (a failed open names its file already).
            string where = e.Message.Contains(location, StringComparison.Ordinal) ? "" : location + ": ";
            Log.Error(where + (row > 0 ? $"row {row} of {count}: " : "") + e.Message);
            return false;
        }
    }

    /// <summary>The row count: the first four bytes, big-endian.</summary>
    protected int GetBeanCount(byte[] bytes)
    {
        if (bytes.Length < 4) throw new IndexOutOfRangeException($"table \"{Filename}\" has {bytes.Length} bytes, fewer than its four-byte row count");
        return (bytes[0] << 24) | (bytes[1] << 16) | (bytes[2] << 8) | bytes[3];
    }

    // Under the shared side of the file lock, so a table a content update is writing is never seen half-written.
    // Opening raises (a missing file becomes the model's error line); a stream that cannot be read gives no bytes.
    private static byte[] ReadShared(string path) => SystemSafety.ReadBytes(path);
}

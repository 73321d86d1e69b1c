using Scripting;

namespace LuaFramework;

/// <summary>The script file loader of the script host: the search paths, or script bundles in bundle mode.</summary>
public class LuaLoader : ScriptLoader
{
    public LuaLoader()
    {
        BeZip = false;
    }

    /// <summary>Loads the script bundle file at the data folder + name (lower case); a missing or unreadable one is skipped.</summary>
    public void AddBundle(string bundleName)
    {
        var path = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var bundle = ScriptBundle.FromZip(bytes);
        if (bundle == null) return;
        var name = bundleName.Replace("lua/", "").Replace(AppConst.ExtName, "").ToLowerInvariant();
        AddBundle(name, bundle);
    }

    /// <summary>The full path of the first search-path file that holds the script, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (BeZip) return null;
        var name = NormaliseName(fileName);
        if (name.StartsWith('/') || name.Split('/').Contains("..")) return null;
        foreach (var dir in SearchPaths)
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}

using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;

namespace Scripting;

/// <summary>Debian's Lua 5.1 C modules, opened through their luaopen_* functions.</summary>
public static unsafe class NativeModules
{
    /// <summary>The modules the host opens, in order ("cjson" and "cjson.safe" are stored in package.loaded).</summary>
    public static readonly string[] Standard = ["pb", "sproto.core", "protobuf.c", "lpeg", "bit", "socket.core", "cjson", "cjson.safe"];

    private static readonly HashSet<string> Reported = new();

    // Debian names its shared objects liblua5.1-<package>.so.N; the module folder holds links to them.
    private static readonly Dictionary<string, string> DebianPackage = new()
    {
        ["lpeg"] = "lpeg", ["bit"] = "bitop", ["cjson"] = "cjson", ["socket"] = "socket", ["mime"] = "mime",
    };

    /// <summary>Folders searched for module files (the Lua 5.1 C-module folders of this machine).</summary>
    public static IReadOnlyList<string> SearchFolders { get; } = BuildFolders();

    private static List<string> BuildFolders()
    {
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => "x86_64-linux-gnu",
        };
        return [$"/usr/lib/{triplet}/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1", $"/usr/lib/{triplet}", "/usr/lib"];
    }

    /// <summary>The shared object that holds a module, or null.</summary>
    public static string? Find(string name)
    {
        string[] parts = name.Split('.');
        foreach (var dir in SearchFolders)
        {
            // "socket.core" -> socket/core.so; "cjson.safe" lives in cjson.so
            string nested = Path.Combine(dir, Path.Combine(parts) + ".so");
            if (File.Exists(nested)) return nested;
            string top = Path.Combine(dir, parts[0] + ".so");
            if (File.Exists(top)) return top;
        }
        if (DebianPackage.TryGetValue(parts[0], out var pkg))
        {
            foreach (var dir in SearchFolders)
            {
                if (!Directory.Exists(dir)) continue;
                var hit = Directory.EnumerateFiles(dir, $"liblua5.1-{pkg}.so*").OrderBy(f => f.Length).FirstOrDefault();
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    /// <summary>Opens every standard module; a missing one is reported once (warning) and skipped.</summary>
    public static void OpenStandard(ScriptState state)
    {
        foreach (var name in Standard) Open(state, name);
    }

    /// <summary>Opens a module and stores it in package.loaded[name]; false when it is not installed.</summary>
    public static bool Open(ScriptState state, string name)
    {
        nint L = state.MainThread;
        string? path = Find(name);
        if (path is null)
        {
            ReportMissing(name, "is not installed");
            return false;
        }
        int top = Lua.lua_gettop(L);
        byte[] p = Encoding.UTF8.GetBytes(path + "\0");
        byte[] sym = Encoding.UTF8.GetBytes("luaopen_" + name.Replace('.', '_') + "\0");
        int status;
        fixed (byte* pp = p)
        fixed (byte* ps = sym)
            status = Lua.gh_open_cmodule(L, pp, ps);
        try
        {
            switch (status)
            {
                case 0:
                    // package.loaded[name] = module, so require finds it
                    ScriptStack.Push(L, "package");
                    Lua.lua_rawget(L, Lua.GlobalsIndex);
                    ScriptStack.Push(L, "loaded");
                    Lua.lua_rawget(L, -2);
                    ScriptStack.Push(L, name);
                    Lua.lua_pushvalue(L, top + 1);
                    Lua.lua_rawset(L, -3);
                    return true;
                case 1:
                    ReportMissing(name, $"could not be loaded from {path}");
                    return false;
                case 2:
                    ReportMissing(name, $"has no open function in {path}");
                    return false;
                default:
                    throw state.TakeError(L, top);
            }
        }
        finally { Lua.lua_settop(L, top); }
    }

    private static void ReportMissing(string name, string why)
    {
        lock (Reported)
            if (!Reported.Add(name)) return;
        ScriptLog.Warning($"Lua module \"{name}\" {why}; skipped");
    }
}

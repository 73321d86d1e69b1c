/*
 * Answers questions about the machine by looking first at the current engine's override profile
 * and only then asking the operating system or using a fixed default. Overrides and the vibration
 * count belong to one engine, reached through EngineLoop.Require() on each access, while the
 * machine hash and processor text are computed once and shared by the whole process. Override
 * merges a new profile into the one in force, and ClearOverrides empties it.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Insets of the unsafe screen edges, in pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom);

/// <summary>Overrides of device facts; null members keep the desktop's value.</summary>
public sealed record DeviceProfile
{
    public int? MemoryMb { get; init; }
    public int? ProcessorCount { get; init; }
    public long? FreeDiskBytes { get; init; }
    public string? Model { get; init; }
    public string? Name { get; init; }
    public string? UniqueIdentifier { get; init; }
    public string? Language { get; init; }
    public bool? HasNotch { get; init; }
    public Insets? SafeAreaInsets { get; init; }
    public NetworkReachability? Reachability { get; init; }
    public string? GraphicsApi { get; init; }
    public int? GraphicsMemoryMb { get; init; }
    public string? ProcessorType { get; init; }
}

internal sealed class DeviceFacts(DeviceProfile? initial)
{
    /// <summary>
    /// Replaced as a whole rather than edited, since the profile's members are init-only.
    /// </summary>
    public DeviceProfile Profile = initial ?? new DeviceProfile();
    public Insets SafeAreaInsets => Profile.SafeAreaInsets ?? default;
    /// <summary>
    /// A field rather than a property because Interlocked and Volatile take it by reference.
    /// </summary>
    public int Vibrations;
}

/// <summary>Facts about the device, from the desktop unless overridden.</summary>
public static class Device
{
    private static DeviceProfile P => EngineLoop.Require().DeviceFacts.Profile;
    /// <summary>
    /// Computed on first use and then kept; an engine that overrides the identifier doesn't trigger
    /// it.
    /// </summary>
    private static readonly Lazy<string> MachineHash = new(ComputeId);
    private static readonly Lazy<string> CpuModel = new(ReadCpuModel);

    /// <summary>
    /// Divides as a long before narrowing to int: 8589934592 bytes become 8192.
    /// </summary>
    public static int MemoryMb => P.MemoryMb ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static int ProcessorCount => P.ProcessorCount ?? Environment.ProcessorCount;
    /// <summary>
    /// The fallback rereads the system file on each call, unlike the cached processor text.
    /// </summary>
    public static string Model => P.Model ?? ReadDmi() ?? "Desktop";
    public static string Name => P.Name ?? Environment.MachineName;
    /// <summary>A stable identifier of this machine for this program (a hash, never the raw machine id).</summary>
    public static string UniqueIdentifier => P.UniqueIdentifier ?? MachineHash.Value;
    public static string Language => P.Language ?? CultureInfo.CurrentUICulture.Name;
    public static bool HasNotch => P.HasNotch ?? false;
    public static Insets SafeAreaInsets => P.SafeAreaInsets ?? default;
    /// <summary>The graphics API in use, e.g. "OpenGL 3.3" (the window backend draws through OpenGL).</summary>
    public static string GraphicsApi => P.GraphicsApi ?? "OpenGL 3.3";
    /// <summary>Graphics memory in MB; 0 where the desktop does not tell.</summary>
    public static int GraphicsMemoryMb => P.GraphicsMemoryMb ?? 0;
    /// <summary>The processor's model text, from /proc/cpuinfo where readable.</summary>
    public static string ProcessorType => P.ProcessorType ?? CpuModel.Value;
    /// <summary>
    /// Without an override, any available network counts as a local area network; the kind of
    /// connection is not examined.
    /// </summary>
    public static NetworkReachability Reachability => P.Reachability ??
        (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>Free bytes on the file system holding <paramref name="path"/>.</summary>
    public static long FreeDiskBytes(string path)
    {
        // An override applies to every path, which is then not even resolved.
        if (P.FreeDiskBytes is { } v) return v;
        var full = Path.GetFullPath(path);
        DriveInfo? best = null;
        foreach (var d in DriveInfo.GetDrives())
        {
            // The try sits inside the loop so that a drive that fails to answer is skipped and the
            // others are still considered.
            try
            {
                if (!d.IsReady) continue;
                var root = d.RootDirectory.FullName;
                // Picks the longest mount root containing the path: for /home/a, both / and /home
                // match and /home wins. The added slash keeps /home from matching /home2.
                if ((full == root.TrimEnd('/') || full.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal) || root == "/")
                    && (best is null || root.Length > best.RootDirectory.FullName.Length)) best = d;
            }
            catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // Gives 0 when no drive matched or the chosen one cannot be read.
        try { return best?.AvailableFreeSpace ?? 0; } catch (IOException) { return 0; }
    }

    /// <summary>Overrides facts of the current engine; null members of <paramref name="profile"/> leave earlier values.</summary>
    public static void Override(DeviceProfile profile)
    {
        var f = EngineLoop.Require().DeviceFacts;
        var o = f.Profile;
        // Every member must be listed here, or an override of it is lost. After MemoryMb = 2048,
        // overriding only HasNotch keeps 2048; a null cannot reset a value, but false or 0
        // replaces it.
        f.Profile = new DeviceProfile
        {
            MemoryMb = profile.MemoryMb ?? o.MemoryMb, ProcessorCount = profile.ProcessorCount ?? o.ProcessorCount,
            FreeDiskBytes = profile.FreeDiskBytes ?? o.FreeDiskBytes, Model = profile.Model ?? o.Model, Name = profile.Name ?? o.Name,
            UniqueIdentifier = profile.UniqueIdentifier ?? o.UniqueIdentifier, Language = profile.Language ?? o.Language,
            HasNotch = profile.HasNotch ?? o.HasNotch, SafeAreaInsets = profile.SafeAreaInsets ?? o.SafeAreaInsets,
            Reachability = profile.Reachability ?? o.Reachability, GraphicsApi = profile.GraphicsApi ?? o.GraphicsApi,
            GraphicsMemoryMb = profile.GraphicsMemoryMb ?? o.GraphicsMemoryMb, ProcessorType = profile.ProcessorType ?? o.ProcessorType,
        };
    }

    /// <summary>
    /// Also drops the profile the engine was started with; the vibration count stays.
    /// </summary>
    public static void ClearOverrides() => EngineLoop.Require().DeviceFacts.Profile = new DeviceProfile();

    /// <summary>One short vibration. The desktop has no motor: the request is counted and logged.</summary>
    public static void Vibrate()
    {
        Interlocked.Increment(ref EngineLoop.Require().DeviceFacts.Vibrations);
        Log.Info("Device.Vibrate: a short vibration (the desktop has no motor)");
    }

    /// <summary>Vibrations requested from this engine so far.</summary>
    public static int VibrationCount => Volatile.Read(ref EngineLoop.Require().DeviceFacts.Vibrations);

    private static string? ReadDmi()
    {
        // Blank text and any read failure both become null, so the caller moves on to its default.
        try { var s = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim(); return s.Length > 0 ? s : null; }
        catch (Exception) { return null; }
    }

    private static string ReadCpuModel()
    {
        try
        {
            // Reads lazily and stops at the first match: "model name : Foo" gives "Foo".
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var i and > 0) return line[(i + 1)..].Trim();
        }
        catch (Exception) { }
        // Reached when the file is unreadable or has no such line; gives the architecture, such as
        // "X64".
        return System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string ComputeId()
    {
        string seed;
        // With the machine name as seed, renaming the machine changes the identifier.
        try { seed = File.ReadAllText("/etc/machine-id").Trim(); } catch (Exception) { seed = Environment.MachineName; }
        // The prefix is part of the hashed text, so changing it changes every computed identifier.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("gamehost-device:" + seed));
        // Keeps the first 16 of the 32 hash bytes, giving 32 lowercase hex digits.
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}

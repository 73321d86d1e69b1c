/*
 * Carries optional device facts from JSON to the engine. Read sets a property only when its name
 * occurs in the object, and ToProfile then hands the lot to a DeviceProfile. Null means "not set"
 * throughout, so a real zero or false stays distinct from an absent value.
 */
using System.Text.Json;
using Engine;

namespace Platform.Settings;

/// <summary>Device facts to pretend (null keeps the machine's own), fed into the engine's device profile.</summary>
public sealed class DeviceSettings
{
    public int? MemoryMb { get; set; }
    public int? ProcessorCount { get; set; }
    public long? FreeDiskBytes { get; set; }
    public string? Model { get; set; }
    public string? Language { get; set; }
    public bool? HasNotch { get; set; }
    public string? GraphicsApi { get; set; }
    public int? GraphicsMemoryMb { get; set; }
    public string? ProcessorType { get; set; }

    /// <summary>
    /// Nulls are passed on as they are, and later changes to these settings do not reach a profile
    /// already made. A new fact needs a property, a case in Read and an assignment here.
    /// </summary>
    public DeviceProfile ToProfile() => new()
    {
        MemoryMb = MemoryMb, ProcessorCount = ProcessorCount, FreeDiskBytes = FreeDiskBytes, Model = Model, Language = Language,
        HasNotch = HasNotch, GraphicsApi = GraphicsApi, GraphicsMemoryMb = GraphicsMemoryMb, ProcessorType = ProcessorType,
    };

    internal static DeviceSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new DeviceSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "memoryMb": s.MemoryMb = r.Int(v, key, 1); return true;
                case "processorCount": s.ProcessorCount = r.Int(v, key, 1); return true;
                case "freeDiskBytes": s.FreeDiskBytes = r.Long(v, key); return true;
                case "model": s.Model = r.String(v, key); return true;
                case "language": s.Language = r.String(v, key); return true;
                case "hasNotch": s.HasNotch = r.Bool(v, key); return true;
                case "graphicsApi": s.GraphicsApi = r.String(v, key); return true;
                // The bound given here is 0, while memory and processor count are given 1.
                case "graphicsMemoryMb": s.GraphicsMemoryMb = r.Int(v, key, 0); return true;
                case "processorType": s.ProcessorType = r.String(v, key); return true;
                default: return false;
            }
        });
        return s;
    }
}

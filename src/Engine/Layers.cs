namespace Engine;

/// <summary>
/// The names of the 32 object layers (the indices scene objects and camera masks use). Layers 0, 1, 2, 4 and 5 are
/// built in; a project names others with <see cref="Set"/>.
/// </summary>
public static class Layers
{
    private static readonly object Gate = new();
    private static readonly string[] Names = NewNames();

    private static string[] NewNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate) return Array.IndexOf(Names, name);
    }

    /// <summary>The layer's name; the empty text for an unnamed layer or an index outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (Gate) return Names[layer];
    }

    /// <summary>Names a layer (the empty text clears the name).</summary>
    public static void Set(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(layer, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        lock (Gate) Names[layer] = name ?? "";
    }
}

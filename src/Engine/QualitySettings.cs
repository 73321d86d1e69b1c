namespace Engine;

/// <summary>Which shadows the renderers cast.</summary>
public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>A screen size with its refresh rate.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}

/// <summary>The named quality levels the program declares, the one selected, and the shadow setting.</summary>
public static class QualitySettings
{
    private static EngineLoop E => EngineLoop.Require();

    /// <summary>The level names, by index.</summary>
    public static IReadOnlyList<string> Names => E.Options.QualityLevels;

    /// <summary>The index of the selected level.</summary>
    public static int GetQualityLevel() => E.QualityLevel;

    /// <summary>Selects a level by index; an index outside the list fails. Our renderers have no costly per-level
    /// state, so <paramref name="applyExpensiveChanges"/> changes nothing.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= Names.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"no quality level {index} (there are {Names.Count})");
        E.QualityLevel = index;
    }

    /// <summary>How many lights may light per pixel. A plain setting: our renderers light nothing per pixel.</summary>
    public static int PixelLightCount
    {
        get => E.PixelLightCount;
        set => E.PixelLightCount = Math.Max(0, value);
    }

    public static ShadowQuality Shadows
    {
        get => E.Shadows;
        set => E.Shadows = value;
    }
}

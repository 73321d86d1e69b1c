using Engine;

/// <summary>
/// Answers the screen-adaptation components: does the screen have a notch (the platform's report or a model known
/// to have one), is it a long screen, and by how much the UI must be inset. Created on first use; the answers of
/// the model tests and of the long-screen test are kept for the life of the process.
/// </summary>
public sealed class ScreenProfile
{
    private static ScreenProfile? instance;

    private bool? isLongScreen;
    private bool? isOppoNotchModel;
    private bool? isVivoX21;
    private bool? isVivoY85;
    private bool? isHuaweiP20;
    private bool? isOppoPbcm30;

    private (float Left, float Right)? horizontalInsetsOverride;
    private (float Top, float Bottom)? verticalInsetsOverride;
    private float? insetScaleOverride;

    /// <summary>The profile, created on first use (main thread).</summary>
    public static ScreenProfile Instance => instance ??= new ScreenProfile();

    /// <summary>Raised when the insets change; the safe-area components re-apply once.</summary>
    public event Action? ProfileChanged;

    /// <summary>The platform's report (asked on every call) or one of the known notched models.</summary>
    public bool HasNotch()
    {
        // While the application shuts down there is no channel component to ask; the model list still answers.
        bool platform = CNChannelTools.Instance?.IsHeteromorphismScreen() ?? false;
        return platform || IsOppoNotchModel() || IsVivoX21() || IsVivoY85() || IsHuaweiP20() || IsOppoPbcm30();
    }

    /// <summary>Width over height of the screen at the first call, at most 0.56; kept from then on.</summary>
    public bool IsLongScreen() => isLongScreen ??= (float)Screen.Width / Screen.Height <= 0.56f;

    public (float Left, float Right) GetHorizontalInsets() => horizontalInsetsOverride ?? (0f, 0f);

    public (float Top, float Bottom) GetVerticalInsets() => verticalInsetsOverride ?? (110f, 110f);

    public float GetInsetScale() => insetScaleOverride ?? 1f;

    public bool IsOppoNotchModel() => isOppoNotchModel ??= ModelHas("oppo") && (ModelHas("pacm00") || ModelHas("pact00"));

    public bool IsVivoX21() => isVivoX21 ??= ModelHas("vivo") && ModelHas("x21");

    public bool IsVivoY85() => isVivoY85 ??= ModelHas("vivo") && ModelHas("y85");

    public bool IsHuaweiP20() => isHuaweiP20 ??= ModelHas("huawei") && ModelHas("p20");

    public bool IsOppoPbcm30() => isOppoPbcm30 ??= ModelHas("oppo") && ModelHas("pbcm30");

    /// <summary>Overrides the insets and the scale (null keeps the default) and tells the subscribers.</summary>
    internal void SetOverrides((float Left, float Right)? horizontal, (float Top, float Bottom)? vertical, float? scale)
    {
        horizontalInsetsOverride = horizontal;
        verticalInsetsOverride = vertical;
        insetScaleOverride = scale;
        ProfileChanged?.Invoke();
    }

    /// <summary>Forgets the kept answers and overrides (tests run many devices in one process).</summary>
    internal static void Reset() => instance = null;

    private static bool ModelHas(string part) => Device.Model.ToLowerInvariant().Contains(part, StringComparison.Ordinal);
}

namespace Engine;

/// <summary>Values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// <summary>Facts about the window of the current engine.</summary>
public static class Screen
{
    private static EngineLoop E => EngineLoop.Require();

    public static int Width => E.ScreenWidth;
    /// <summary>The screen's current size and refresh rate.</summary>
    public static Resolution CurrentResolution => new(E.ScreenWidth, E.ScreenHeight, E.Options.RefreshRate);
    public static int Height => E.ScreenHeight;
    public static float Dpi => E.Dpi;

    /// <summary>The screen minus the device's insets (notch, rounded corners), top-left origin.</summary>
    public static Rect SafeArea
    {
        get
        {
            var i = E.DeviceFacts.SafeAreaInsets;
            return new Rect(i.Left, i.Top, Math.Max(0, Width - i.Left - i.Right), Math.Max(0, Height - i.Top - i.Bottom));
        }
    }

    /// <summary>Seconds before the screen dims, or <see cref="Engine.SleepTimeout.NeverSleep"/> / <see cref="Engine.SleepTimeout.SystemSetting"/>.</summary>
    public static int SleepTimeout { get => E.SleepTimeout; set => E.SleepTimeout = value; }
    public static ScreenOrientation Orientation { get => E.Orientation; set => E.Orientation = value; }
}

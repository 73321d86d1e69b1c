/// <summary>Hooks the phone's native screen code offers; they have no effect on this platform.</summary>
public static class ScreenNativeStubs
{
    public static void SetFullScreen(bool on) { }

    public static void SetCutoutMode(bool on) { }

    public static void SetStatusBarHidden(bool hidden) { }
}

using Scripting;

/// <summary>
/// The build flags scripts read, with the values of the shipped Android build: the desktop host takes the
/// Android road everywhere (as <see cref="LuaFramework.Util.IsAndroidPlatform"/> does).
/// </summary>
[ScriptClass]
public static class PlatformDefine
{
    public static bool BUILD_ANDROID => true;
    public static bool BUILD_IOS => false;
    public static bool BUILD_EDITOR => false;
    public static bool BUILD_STANDALONE => false;
    public static bool CHINARelease => false;
    public static bool BUILD_DEBUG => false;
    public static bool DISBLE_PLATFORM => false;
    public static bool UNLOCKALLLEVEL => false;
    public static bool BUILD_EDITOR_WIN => false;
    public static bool BUILD_EDITOR_OSX => false;
}

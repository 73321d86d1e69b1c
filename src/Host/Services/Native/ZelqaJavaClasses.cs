using Platform.Java;

/// <summary>The maker's SDK Java class names the device bridge uses, and their lookup.</summary>
public static class ZelqaJavaClasses
{
    public const string NativeUtil = "com.zelqa.base.util.ZelqaNativeUtil";
    public const string BitmapUtil = "com.zelqa.base.util.BitmapUtil";
    public const string Commons = "com.zelqa.base.util.Commons";
    public const string ApkDownloadManager = "com.zelqa.base.util.ApkDownload.ApkDownloadManager";

    /// <summary>The device class.</summary>
    public static JavaClass? NativeUtilClass => FindClass(NativeUtil);

    /// <summary>The bitmap (gallery) class.</summary>
    public static JavaClass? BitmapUtilClass => FindClass(BitmapUtil);

    /// <summary>The commons class (toasts, clipboard, key hash).</summary>
    public static JavaClass? CommonsClass => FindClass(Commons);

    /// <summary>The APK download class.</summary>
    public static JavaClass? ApkDownloadManagerClass => FindClass(ApkDownloadManager);

    /// <summary>A handle on the named class once "forName" has confirmed it exists; else nothing and a warning.</summary>
    public static JavaClass? FindClass(string className)
    {
        try
        {
            JavaBridge.Current.CallStatic("java.lang.Class", "forName", className);
            return new JavaClass(className);
        }
        catch (JavaBridgeException)
        {
            ZelqaNativeUtil.Warn("class not found " + className);
            return null;
        }
    }
}

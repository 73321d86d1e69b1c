using Platform.Java;

namespace Platform.Sdk;

/// <summary>The attribution SDK's Java class on the desktop: its instance answers the attribution stand-in's device id.</summary>
public sealed class DesktopAppsFlyerLibClass : DesktopJavaClass
{
    public const string Name = "com.appsflyer.AppsFlyerLib";

    public DesktopAppsFlyerLibClass() : base(Name)
    {
        Method("getInstance", _ => new JavaObject(Name));
        InstanceMethod("getAppsFlyerUID", _ => PlatformServices.Attribution.GetAppsFlyerId(), typeof(JavaObject));
    }
}

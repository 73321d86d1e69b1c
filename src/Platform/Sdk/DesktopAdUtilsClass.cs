using Engine;
using Platform.Java;

namespace Platform.Sdk;

/// <summary>The maker's ad utility class on the desktop: its network-change receiver tells the named object
/// "onNetWorkAviable" with "wifi" or "mobile" whenever reachability comes back.</summary>
public sealed class DesktopAdUtilsClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.ad.AdUtils";

    public DesktopAdUtilsClass() : base(Name)
    {
        Method("registeredNetWorkChangeReceiver", x => { Register((string?)x[1] ?? ""); return null; }, typeof(JavaObject), typeof(string));
    }

    private static void Register(string objectName)
    {
        var host = new SceneObject("[NetworkChangeReceiver]");
        SceneObject.KeepAcrossLoads(host);
        host.AddComponent<NetworkChangeReceiver>().Target = objectName;
    }
}

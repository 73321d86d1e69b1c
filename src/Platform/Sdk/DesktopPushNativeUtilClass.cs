using Engine;
using Platform.Java;

namespace Platform.Sdk;

/// <summary>The promotion SDK's own device class on the desktop: the network status, 0 none, 1 local network, 2 carrier data.</summary>
public sealed class DesktopPushNativeUtilClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.internalpush.ZelqaNativeUtil";

    public DesktopPushNativeUtilClass() : base(Name) =>
        Method("getCurrentNetStatue", _ => Application.InternetReachability switch
        {
            NetworkReachability.ReachableViaLocalAreaNetwork => 1,
            NetworkReachability.ReachableViaCarrierDataNetwork => 2,
            _ => 0,
        });
}

using Engine;
using Platform.Java;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>The domestic channel's utility class on the desktop: capability answers from the channel settings,
/// the notch answer from the device facts.</summary>
public sealed class DesktopChannelClass : DesktopJavaClass
{
    public const string Name = "com.cnzelqa.cnchannel.nativeutil.ChannelNativeUtility";

    public DesktopChannelClass(ChannelSettings settings) : base(Name)
    {
        var a = typeof(JavaObject);
        Method("ChannelToolsIsHeteromorphismScreen", _ => Device.HasNotch, a);
        Method("ChannelToolsIsSupportRemoveAd", _ => settings.SupportRemoveAd, a);
        Method("ChannelToolsIsShowThirdPartGameCenter", _ => settings.ShowThirdPartGameCenter, a);
        Method("ChannelToolsShowThirdPartGameCenter", _ => null, a);
        Method("ChannelToolsIsSupportShared", _ => settings.SupportShared, a);
        Method("ChannelToolsIsAdAvaiable", _ => settings.AdAvailable, a);
        Method("ChannelToolsIsSupportThirdSdkQuit", _ => settings.SupportThirdSdkQuit, a);
        Method("ChannelToolsGetChannelName", _ => settings.Name, a);
        Method("ChannelToolsGetDataConfig", x => x[1] is string key && settings.Data.TryGetValue(key, out var v) ? v : "", a, typeof(string));
    }
}

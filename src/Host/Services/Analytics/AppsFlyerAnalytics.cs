using Platform;
using Qz;
using Scripting;

/// <summary>Scripts' custom events and customer user id for the install-attribution SDK.</summary>
[ScriptClass]
public static class AppsFlyerAnalytics
{
    public static void sendEvent(string eventName, ScriptTable table)
    {
        Utils.DebugLog(string.Format("AppsFlyerAnalytics Track：{0}", eventName));
        PlatformServices.Attribution.LogEvent(eventName, ScriptTableMaps.Texts(table));
    }

    public static void setCustomerUserId(string customUserId) => PlatformServices.Attribution.SetCustomerUserId(customUserId);
}
